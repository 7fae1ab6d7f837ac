using R3;

namespace Brasshold.Engine.Input;

/// <summary>The release of a press this object took. Added by <see cref="PointerTriggerExtensions"/>.</summary>
public sealed class PointerUpTrigger : Component, IPointerUpHandler
{
    Subject<PointerEventData>? _subject;

    public Observable<PointerEventData> onPointerUp => _subject ??= new Subject<PointerEventData>();

    public void OnPointerUp(PointerEventData eventData) => _subject?.OnNext(eventData);

    protected internal override void OnDestroy() => _subject?.Dispose();
}
