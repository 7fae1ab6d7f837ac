using System.Globalization;
using Ads;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using Brasshold.UI;
using R3;

namespace Brasshold.Catalogue;

/// <summary>
/// A button for one lockable item. While the item is locked it shows a padlock (video) or a coin
/// price, and a click offers to open it through the rewarded-unlock popup; once open, clicks pass
/// and go out on <see cref="onClickLockButton"/>. Screens that respect the lock listen there
/// (<see cref="AsObservable"/>), not on the plain click stream, which carries every click.
/// Everything is recomputed from the store on each enable.
/// </summary>
public class ZButtonLock : ZButton
{
    public enum TypeButtonLock
    {
        /// <summary>Per gun: the composite key starts with the chosen gun.</summary>
        openOne = 0,

        /// <summary>One state for all guns: the composite key starts with 0.</summary>
        openAllChoose = 1,

        /// <summary>As <see cref="openAllChoose"/>, but each watched video lets one click through and opens nothing for good.</summary>
        openConstantly = 2,
    }

    public const int Open = 0, LockedForVideo = 1, LockedForCoins = 2;

    static Subject<ZButtonLock>? s_onClickLockButton;
    static Subject<string>? s_buyEvent;

    static ZButtonLock() => GameEngine.RegisterStaticReset(static () =>
    {
        s_onClickLockButton = null;
        s_buyEvent = null;
    });

    public Image? lockImage;
    public SceneObject? coinObj;
    public Text? costText;
    public TypeButtonLock typeButton;
    public int typeNum;
    public string idText = "";
    public int cost;
    public int chooseNum;
    public ObservableValue<int> numLock = new(0);

    /// <summary>Every click that passed its lock.</summary>
    public static Observable<ZButtonLock> onClickLockButton => s_onClickLockButton ??= new Subject<ZButtonLock>();

    /// <summary>The <see cref="ZButton.nameObject"/> of each item just bought with coins.</summary>
    public static Observable<string> buyEvent => s_buyEvent ??= new Subject<string>();

    static Subject<ZButtonLock> passed => s_onClickLockButton ??= new Subject<ZButtonLock>();
    static Subject<string> bought => s_buyEvent ??= new Subject<string>();

    /// <summary>Calls <paramref name="action"/> for every passed click of a lock button named <paramref name="name"/>.</summary>
    public static void AsObservable(string name, Action<ZButtonLock> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onClickLockButton.Where(name, static (b, n) => string.Equals(b.nameObject, n, StringComparison.Ordinal))
            .Subscribe(action, static (b, a) => a(b));
    }

    protected override void OnEnable()
    {
        SetOnEnable();
        var setting = Setting.Inst!;
        chooseNum = typeButton == TypeButtonLock.openOne ? setting.choose : 0;
        cost = idText.Length > 0 ? setting.GetCostItem(idText) : setting.GetCostItem(chooseNum, typeNum, id);
        numLock.TakeUntilDisable(this).Subscribe(this, static (_, b) => b.SetView());
        var locked = IsLocked(setting);
        numLock.Value = !locked ? Open : cost > 0 ? LockedForCoins : LockedForVideo;
        onClick.Where(this, static (b, self) => string.Equals(b.nameObject, self.nameObject, StringComparison.Ordinal) && b.id == self.id)
            .TakeUntilDisable(this)
            .Subscribe(this, static (_, self) => self.OnLockClick());
    }

    bool IsLocked(Setting setting)
    {
        if (cost == 0) return false;
        if (idText.Length > 0) return !setting.isGodMode && PreferenceStore.GetInt(idText, 0) != 0;
        return !setting.GetOpenItem(chooseNum, typeNum, id);
    }

    void OnLockClick()
    {
        var setting = Setting.Inst!;
        if (!IsLocked(setting))
        {
            passed.OnNext(this);
            return;
        }
        if (cost == -1)
        {
            ZAdsPopup.Init(3, 0, 0, 0);
            ZAdsPopup.eventOk.Take(1).Subscribe(this, static (_, b) => b.OpenedByVideo()).AddTo(ZAdsPopup.disPopup);
        }
        else if (setting.coin.Value < cost)
        {
            var reward = setting.db.coinForAds;
            ZAdsPopup.Init(1, reward, cost, setting.coin.Value);
            ZAdsPopup.eventOk.Take(1).Subscribe(reward, static (_, r) => Setting.Inst!.coin.Value += r).AddTo(ZAdsPopup.disPopup);
        }
        else
        {
            ZAdsPopup.Init(2, 0, cost, 0);
            ZAdsPopup.eventOk.Take(1).Subscribe(this, static (_, b) => b.Bought()).AddTo(ZAdsPopup.disPopup);
        }
    }

    void OpenedByVideo()
    {
        if (typeButton == TypeButtonLock.openConstantly)
        {
            passed.OnNext(this);
            return;
        }
        using var change = PreferenceStore.BeginTransaction();
        StoreOpen();
        numLock.Value = Open;
        change.Commit();
    }

    // The coins, the item and whatever the buyers open with it (a carousel board) land in one
    // commit: a purchase stopped half-way must neither cost coins for nothing nor open for free.
    void Bought()
    {
        using var change = PreferenceStore.BeginTransaction();
        Setting.Inst!.coin.Value -= cost;
        StoreOpen();
        numLock.Value = Open;
        bought.OnNext(nameObject);
        change.Commit();
    }

    void StoreOpen()
    {
        if (idText.Length > 0) PreferenceStore.SetInt(idText, 0);
        else Setting.Inst!.OnLockSaveItem(chooseNum, typeNum, id, true);
    }

    public void SetView()
    {
        if (typeButton == TypeButtonLock.openConstantly) return;
        if (Alive(lockImage)) lockImage!.sceneObject.SetActive(numLock.Value == LockedForVideo);
        if (Alive(coinObj)) coinObj!.SetActive(numLock.Value == LockedForCoins);
        if (Alive(costText)) costText!.text = cost.ToString(CultureInfo.InvariantCulture);
    }
}
