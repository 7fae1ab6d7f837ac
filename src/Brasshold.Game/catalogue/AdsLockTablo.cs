using Ads;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.Catalogue;

/// <summary>
/// The board over a locked gun of the carousel. A rewarded video opens it for good: the open state
/// is kept under "lock_" + <see cref="nameLock"/> (1 = open), the board goes and the play button shows.
/// </summary>
public class AdsLockTablo : Component
{
    public const string LockPrefix = "lock_";

    public string nameLock = "";
    public Button? btnLock;

    bool isOpened => PreferenceStore.GetInt(LockPrefix + nameLock, 0) == 1;

    // A board opened in an earlier run leaves before anything starts, so the carousel's first
    // check at start-up already finds no board and shows the play button.
    protected override void Awake()
    {
        if (!isOpened) return;
        sceneObject.SetActive(false);
        Destroy(sceneObject);
    }

    protected override void Start()
    {
        if (isOpened)
        {
            Destroy(sceneObject);
            return;
        }
        if (!Alive(btnLock)) btnLock = GetComponent<Button>() ?? GetComponentInChildren<Button>();
        btnLock?.AddListener(AskForVideo);
    }

    void AskForVideo()
    {
        ZAdsPopup.Init(3, 0, 0, 0);
        ZAdsPopup.eventOk.Take(1).Subscribe(this, static (_, b) => b.OnLock()).AddTo(ZAdsPopup.disPopup);
    }

    public void OnLock()
    {
        PreferenceStore.SetInt(LockPrefix + nameLock, 1);
        if (StartScreen.Inst is { } screen && Alive(screen.playBtn)) screen.playBtn.sceneObject.SetActive(true);
        Destroy(sceneObject);
    }
}
