using R3;

namespace Brasshold.Engine.Input;

/// <summary>A press on this object (or bubbled up to it). Added by <see cref="PointerTriggerExtensions"/>.</summary>
public sealed class PointerDownTrigger : Component, IPointerDownHandler
{
    Subject<PointerEventData>? _subject;

    public Observable<PointerEventData> onPointerDown => _subject ??= new Subject<PointerEventData>();

    public void OnPointerDown(PointerEventData eventData) => _subject?.OnNext(eventData);

    protected internal override void OnDestroy() => _subject?.Dispose();
}
