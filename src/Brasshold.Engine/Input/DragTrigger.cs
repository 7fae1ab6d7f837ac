/*
 * Turns the drag calls delivered to this component into R3 streams, each created when first asked
 * for.
 */
using R3;

namespace Brasshold.Engine.Input;

/// <summary>Drag events of this object. Added by <see cref="PointerTriggerExtensions"/>.</summary>
public sealed class DragTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Null until its stream is requested; events before that are dropped.
    /// </summary>
    Subject<PointerEventData>? _begin, _drag, _end;

    public Observable<PointerEventData> onBeginDrag => _begin ??= new Subject<PointerEventData>();
    public Observable<PointerEventData> onDrag => _drag ??= new Subject<PointerEventData>();
    public Observable<PointerEventData> onEndDrag => _end ??= new Subject<PointerEventData>();

    public void OnBeginDrag(PointerEventData eventData) => _begin?.OnNext(eventData);
    /// <summary>
    /// Subscribers receive the pooled event data itself, so they must read it during the call.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => _drag?.OnNext(eventData);
    public void OnEndDrag(PointerEventData eventData) => _end?.OnNext(eventData);

    protected internal override void OnDestroy()
    {
        // Disposing an R3 subject completes its subscribers, so subscriptions end with the
        // component.
        _begin?.Dispose();
        _drag?.Dispose();
        _end?.Dispose();
    }
}
