using Ads;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.Catalogue;

/// <summary>
/// One tile of the background picker: the thumbnail, the button that chooses the background and,
/// while locked, a lock button that opens it after a rewarded video. The open state is kept under
/// "lock_" + <see cref="nameLock"/>, where only 1 means open.
/// </summary>
public class BackgroundUISet : Component
{
    public const string LockPrefix = "lock_";

    public Button btn = null!;
    public Image image = null!;
    public string nameLock = "";
    public Button? btnLock;

    /// <summary>Called by the main screen for a locked tile.</summary>
    public void SetStart()
    {
        if (btnLock is not { IsAlive: true } lockButton) return;
        lockButton.AddListener(AskForVideo);
    }

    void AskForVideo()
    {
        ZAdsPopup.Init(3, 0, 0, 0);
        ZAdsPopup.eventOk.Take(1).Subscribe(this, static (_, t) => t.OnLock()).AddTo(ZAdsPopup.disPopup);
    }

    public void OnLock()
    {
        PreferenceStore.SetInt(LockPrefix + nameLock, 1);
        if (Alive(btnLock)) Destroy(btnLock!.sceneObject);
        if (Alive(image)) image.color = Color.white;
    }
}
