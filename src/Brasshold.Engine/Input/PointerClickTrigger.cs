using R3;

namespace Brasshold.Engine.Input;

/// <summary>Press and release on this object. Added by <see cref="PointerTriggerExtensions"/>.</summary>
public sealed class PointerClickTrigger : Component, IPointerClickHandler
{
    Subject<PointerEventData>? _subject;

    public Observable<PointerEventData> onPointerClick => _subject ??= new Subject<PointerEventData>();

    public void OnPointerClick(PointerEventData eventData) => _subject?.OnNext(eventData);

    protected internal override void OnDestroy() => _subject?.Dispose();
}
