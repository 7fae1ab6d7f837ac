using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Scenes;

/// <summary>
/// The exit dialog's line about the user's data. Each time the dialog opens the store tries once
/// more to write what it holds; while changes are still unsaved (a full disk, a folder that cannot
/// be written) the line says they will be lost instead of promising they are kept.
/// </summary>
public sealed class SavedNote : Component
{
    public const string KeptEnglish = "Your guns and settings are kept.";
    public const string KeptRussian = "Оружие и настройки сохранятся.";
    public const string LostEnglish = "Some changes could not be saved and will be lost.";
    public const string LostRussian = "Часть изменений не сохранена и будет потеряна.";

    /// <summary>The longer warning's size, so it keeps to one line where the promise did.</summary>
    public int lostFontSize = 30;

    int _keptFontSize;

    protected override void Awake() => _keptFontSize = GetComponent<Text>()?.fontSize ?? 0;

    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        var saved = PreferenceStore.TrySave();
        var russian = LanguageController.IsRussian(GameEngine.Require().App.systemLanguage);
        label.text = saved ? (russian ? KeptRussian : KeptEnglish) : (russian ? LostRussian : LostEnglish);
        label.fontSize = saved ? _keptFontSize : lostFontSize;
    }
}

/// <summary>
/// Tells the user once per run, by a toast, when the store first has to hold changes in memory
/// because the file refused them; it keeps trying to write them, and the exit dialog says whether
/// it managed.
/// </summary>
public sealed class UnsavedNotice : Component
{
    public const string English = "Settings cannot be saved right now; changes last until you leave.";
    public const string Russian = "Настройки сейчас не сохраняются; изменения действуют до выхода.";

    bool _told;

    protected override void Update()
    {
        if (_told || !PreferenceStore.HasUnsavedChanges) return;
        _told = true;
        ZToast.Show(LanguageController.IsRussian(GameEngine.Require().App.systemLanguage) ? Russian : English);
    }
}
