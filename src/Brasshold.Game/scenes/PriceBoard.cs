using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Scenes;

/// <summary>
/// Ties a carousel board to the coin lock button on it: a purchase opens the board for good, and a
/// click that passes the lock (the item was open already, or the cheat is on) takes the board away
/// too — for good when the store says the item is open, for this run when only the cheat opened it.
/// </summary>
public sealed class PriceBoard : Component
{
    public AdsLockTablo? board;
    public ZButtonLock? lockButton;

    protected override void Start()
    {
        if (board == null || lockButton == null) return;
        ZButtonLock.buyEvent.Where(lockButton, static (name, b) => string.Equals(name, b.nameObject, StringComparison.Ordinal))
            .Subscribe(this, static (_, p) => p.board!.OnLock()).AddTo(this);
        ZButtonLock.onClickLockButton.Where(lockButton, static (clicked, b) => clicked == b)
            .Subscribe(this, static (_, p) => p.Passed()).AddTo(this);
    }

    void Passed()
    {
        if (board is not { IsAlive: true } b || lockButton == null) return;
        if (PreferenceStore.GetInt(lockButton.idText, 0) == 0)
        {
            b.OnLock();
            return;
        }
        if (StartScreen.Inst is { } screen && Alive(screen.playBtn)) screen.playBtn.sceneObject.SetActive(true);
        Destroy(b.sceneObject);
    }
}
