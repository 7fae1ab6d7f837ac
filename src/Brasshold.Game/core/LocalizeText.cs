using Brasshold.Engine;
using Brasshold.Engine.UI;

namespace Brasshold.Core;

/// <summary>
/// Swaps a label's English scene text for its Russian version when the label is created on a
/// Russian system. Acts once; labels already shown keep their text if the language changes later.
/// </summary>
public class LocalizeText : Component
{
    const string LineBreakMark = "[enter]";

    /// <summary>The Russian text; "[enter]" stands for a line break.</summary>
    public string text_ru = "";

    bool _applied;

    // Added to a live object, the component wakes inside AddComponent, before its caller has set
    // the Russian text: it then waits for it instead of blanking the label.
    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(text_ru)) Apply();
    }

    protected override void Start()
    {
        if (!_applied) Apply();
    }

    /// <summary>Puts the Russian text on the label on a Russian system; once.</summary>
    public void Apply()
    {
        if (_applied) return;
        _applied = true;
        if (!LanguageController.IsRussian(GameEngine.Require().App.systemLanguage)) return;
        var label = GetComponent<Text>();
        if (label == null)
        {
            GameEngine.Require().Log.Error($"LocalizeText on '{name}' has no Text on its object; the label stays as authored.");
            return;
        }
        label.text = (text_ru ?? "").Replace(LineBreakMark, "\n", StringComparison.Ordinal);
    }
}
