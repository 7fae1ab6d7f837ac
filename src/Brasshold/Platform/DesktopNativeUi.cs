using Brasshold.Engine;
using Brasshold.Platform;
using R3;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// Native toasts and alerts for the desktop, drawn as engine UI on a canvas above every other
/// (sorting order <see cref="SortingOrder"/>) that lives in the always-loaded scene and is made the
/// first time something is shown. Toasts queue at the bottom of the window and fade on real time,
/// so a frozen game does not hold them; an alert dims the window and waits for one of its buttons.
/// </summary>
public sealed class DesktopNativeUi : INativeUi
{
    public const int SortingOrder = 30000;
    public const string RootName = "NativeUi";
    public const float LongSeconds = 3.5f;
    public const float ShortSeconds = 2f;

    readonly Subject<Unit> _positive = new(), _negative = new();
    NativeUiOverlay? _overlay;
    GameEngine? _overlayEngine;

    public Observable<Unit> positiveClicked => _positive;
    public Observable<Unit> negativeClicked => _negative;

    /// <summary>Nothing to prepare: the canvas is made on first use.</summary>
    public void Initialize() { }

    public void ShowToast(string text, ToastDuration duration)
    {
        var engine = GameEngine.Require();
        if (!engine.isMainThread)
        {
            engine.Post(() => ShowToast(text, duration));
            return;
        }
        Overlay(engine).EnqueueToast(text ?? "", duration == ToastDuration.Long ? LongSeconds : ShortSeconds);
    }

    public void ShowAlert(string title, string message, string positiveText, string? negativeText = null,
        Action? onPositive = null, Action? onNegative = null)
    {
        var engine = GameEngine.Require();
        if (!engine.isMainThread)
        {
            engine.Post(() => ShowAlert(title, message, positiveText, negativeText, onPositive, onNegative));
            return;
        }
        Overlay(engine).ShowAlert(this, title ?? "", message ?? "", positiveText ?? "", negativeText, onPositive, onNegative);
    }

    /// <summary>The overlay's answer to a pressed button: the alert's own callback first, then the stream.</summary>
    internal void Answer(bool positive, Action? callback)
    {
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { GameEngine.Current?.Log.Error($"Alert button callback failed: {e}"); }
        }
        (positive ? _positive : _negative).OnNext(Unit.Default);
    }

    NativeUiOverlay Overlay(GameEngine engine)
    {
        if (_overlay is { IsAlive: true } o && _overlayEngine == engine) return o;
        var root = new SceneObject(RootName, rect: true);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Engine.UI.Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.scaleMode = Engine.UI.Canvas.ScaleMode.ExpandTurned;
        _overlay = root.AddComponent<NativeUiOverlay>();
        _overlay.Build();
        _overlayEngine = engine;
        return _overlay;
    }
}
