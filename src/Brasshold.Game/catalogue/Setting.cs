using System.Globalization;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Catalogue;

/// <summary>
/// What the user may use: the chosen gun, the coin balance and which lockable items are open.
/// Everything persistent lives in the preference store; an item key holds 1 locked, 0 open, and an
/// absent key counts as open. One instance lives for the run; a later copy removes itself.
/// </summary>
public class Setting : Component
{
    const string VersionKey = "version";
    const string CoinKey = "coin";
    const string ChooseKey = "choose";

    static Setting? _inst;

    static Setting() => GameEngine.RegisterStaticReset(static () => _inst = null);

    public AccountBase ab = null!;
    public DataBase db = null!;
    public ObservableValue<int> coin = new(0);
    public int choose;

    /// <summary>While true every lockable item counts as open; never stored, so it ends with the run.</summary>
    public bool isGodMode;

    IDisposable? _coinSaving;

    /// <summary>The live instance in a loaded scene (inactive ones count, templates do not); null when none.</summary>
    public static Setting? Inst
    {
        get
        {
            if (_inst is { IsAlive: true }) return _inst;
            _inst = FindInLoadedScenes<Setting>();
            return _inst;
        }
    }

    protected override void Start()
    {
        if (Inst == this) DontDestroyOnLoad(sceneObject);
        else Destroy(sceneObject);
        isGodMode = false;
    }

    /// <summary>Loads the persisted state. Runs each time a screen that needs it comes up.</summary>
    public void Init()
    {
        LoadProgress();
        var stored = PreferenceStore.GetInt(CoinKey, 0);
        if (stored < 0)
        {
            // A hand-edited or damaged file; a debt would make every price unreachable.
            GameEngine.Require().Log.Warning($"Stored coin balance {stored} is negative; it reads as 0.");
            PreferenceStore.SetInt(CoinKey, 0);
            stored = 0;
        }
        else if (stored > MaxBalance)
        {
            // Near int's end the next reward would wrap round to a debt.
            GameEngine.Require().Log.Warning($"Stored coin balance {stored} is above {MaxBalance}; it reads as {MaxBalance}.");
            PreferenceStore.SetInt(CoinKey, MaxBalance);
            stored = MaxBalance;
        }
        coin.Value = stored;
        // One saver per instance is enough: every change, whoever makes it, goes to the store.
        _coinSaving ??= coin.Subscribe(static v => PreferenceStore.SetInt(CoinKey, v)).AddTo(this);
        choose = PreferenceStore.GetInt(ChooseKey, 0);
    }

    /// <summary>The most coins a stored balance may hold; far from overflow when rewards are added.</summary>
    public const int MaxBalance = 1_000_000_000;

    /// <summary>
    /// Once per installation: locks every item that is not free and starts the balance at 0. All of
    /// it is one commit with "version" written last: an absent lock key counts as open, so a first
    /// run stopped half-way must not look finished.
    /// </summary>
    public void LoadProgress()
    {
        if (PreferenceStore.HasKey(VersionKey)) return;
        using var change = PreferenceStore.BeginTransaction();
        PreferenceStore.SetInt(CoinKey, 0);
        if (db == null) GameEngine.Require().Log.Error($"Setting '{name}' has no DataBase; no item is locked.");
        else foreach (var e in db.lockIdList) PreferenceStore.SetInt(e.idLockItem, e.cost != DataBase.CostFree ? 1 : 0);
        PreferenceStore.SetInt(VersionKey, 0);
        change.Commit();
    }

    /// <summary>The key of an item that is locked per gun, type and number: "1_0_3", "-1_0_3".</summary>
    public static string CompositeKey(int chooseNum, int type, int item) =>
        string.Create(CultureInfo.InvariantCulture, $"{chooseNum}_{type}_{item}");

    public bool GetOpenItem(int chooseNum, int type, int item) => GetOpenItem(CompositeKey(chooseNum, type, item));

    public bool GetOpenItem(string idText) => isGodMode || PreferenceStore.GetInt(idText, 0) == 0;

    public int GetCostItem(int a, int b, int c) => GetCostItem(CompositeKey(a, b, c));

    /// <summary>The item's cost; an item the catalogue does not list is free, with a warning.</summary>
    public int GetCostItem(string idText)
    {
        if (db != null)
        {
            var list = db.lockIdList;
            for (var i = 0; i < list.Count; i++)
                if (string.Equals(list[i].idLockItem, idText, StringComparison.Ordinal)) return list[i].cost;
        }
        GameEngine.Require().Log.Warning("Цена не найдена <b>" + idText + "</b>");
        return 0;
    }

    public void OnLockSaveItem(int chooseNum, int type, int item, bool isOpen) =>
        OnLockSaveItem(CompositeKey(chooseNum, type, item), isOpen);

    public void OnLockSaveItem(string idText, bool isOpen) => PreferenceStore.SetInt(idText, isOpen ? 0 : 1);

    public void OnLockAllItem() => isGodMode = true;
}
