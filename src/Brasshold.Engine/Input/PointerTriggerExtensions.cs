using R3;

namespace Brasshold.Engine.Input;

/// <summary>
/// Pointer events of any UI object as streams: the first call adds the matching trigger component
/// to the object, which then also stops the event from bubbling past it. Streams complete when the
/// object is destroyed; pair them with <c>TakeUntilDisable</c> or <c>AddTo</c> for shorter lives.
/// </summary>
public static class PointerTriggerExtensions
{
    public static Observable<PointerEventData> OnPointerDownAsObservable(this Component component) => Get<PointerDownTrigger>(component).onPointerDown;
    public static Observable<PointerEventData> OnPointerUpAsObservable(this Component component) => Get<PointerUpTrigger>(component).onPointerUp;
    public static Observable<PointerEventData> OnPointerClickAsObservable(this Component component) => Get<PointerClickTrigger>(component).onPointerClick;
    public static Observable<PointerEventData> OnBeginDragAsObservable(this Component component) => Get<DragTrigger>(component).onBeginDrag;
    public static Observable<PointerEventData> OnDragAsObservable(this Component component) => Get<DragTrigger>(component).onDrag;
    public static Observable<PointerEventData> OnEndDragAsObservable(this Component component) => Get<DragTrigger>(component).onEndDrag;
    public static Observable<PointerEventData> OnPointerEnterAsObservable(this Component component) => Get<PointerHoverTrigger>(component).onPointerEnter;
    public static Observable<PointerEventData> OnPointerExitAsObservable(this Component component) => Get<PointerHoverTrigger>(component).onPointerExit;

    static T Get<T>(Component component) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.sceneObject.GetComponent<T>() ?? component.sceneObject.AddComponent<T>();
    }
}
