/*
 * Relays pointer enter and exit calls into two independent R3 streams, each backed by a subject
 * created when its property is first read.
 */
using R3;

namespace Brasshold.Engine.Input;

/// <summary>The pointer entering and leaving this object or its children. Added by <see cref="PointerTriggerExtensions"/>.</summary>
public sealed class PointerHoverTrigger : Component, IPointerEnterHandler, IPointerExitHandler
{
    Subject<PointerEventData>? _enter, _exit;

    public Observable<PointerEventData> onPointerEnter => _enter ??= new Subject<PointerEventData>();
    public Observable<PointerEventData> onPointerExit => _exit ??= new Subject<PointerEventData>();

    /// <summary>
    /// With no subject yet, the event is dropped and not replayed to later subscribers.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => _enter?.OnNext(eventData);
    public void OnPointerExit(PointerEventData eventData) => _exit?.OnNext(eventData);

    protected internal override void OnDestroy()
    {
        _enter?.Dispose();
        _exit?.Dispose();
    }
}
