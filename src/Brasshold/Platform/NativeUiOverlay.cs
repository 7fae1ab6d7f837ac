/*
 * Queues toasts and builds alerts in one overlay, and both are advanced from Update. Build has to
 * run first, because it creates the toast objects that the other methods use without null checks.
 * EnqueueToast starts Next when nothing is showing; after that Update fades the current toast and
 * calls Next when its time is up, until the queue is empty. ShowAlert adds a handle to a list, and
 * a button press or the back key ends in that handle's Answer, which closes the alert and passes
 * the result to its owner.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using R3;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// The component behind <see cref="DesktopNativeUi"/>: one reused toast pill that shows queued
/// toasts one after another, and a stack of alerts. The toast stays the last child, so it shows
/// above any alert, as the phone's does.
/// </summary>
internal sealed class NativeUiOverlay : Component
{
    const int ToastTextSize = 34;
    const float ToastMaxWidth = 1400;

    const float ToastPadX = 48, ToastPadY = 20;
    const float FadeIn = 0.2f, FadeOut = 0.35f;

    const float AlertWidth = 920;
    const float AlertPad = 56;
    const int AlertTitleSize = 44;
    const int AlertTextSize = 34;
    const float ButtonHeight = 88;

    /// <summary>
    /// Holds only the waiting toasts: Next removes a toast as it starts to show, so queuedToasts
    /// leaves out the visible one.
    /// </summary>
    readonly Queue<(string text, float seconds)> _pending = new();
    RectTransform _toast = null!;
    Text _toastText = null!;
    CanvasGroup _toastGroup = null!;
    bool _showing;
    float _elapsed, _duration;

    public bool isShowingToast => _showing;
    public string currentToast => _showing ? _toastText.text : "";
    public int queuedToasts => _pending.Count;
    public RectTransform toast => _toast;

    internal void Build()
    {
        // The alert layer counts as active only while an alert is open, so a toast alone does not
        // claim it.
        InputLayers.Register(this, InputLayers.Layer.Alert, static c => ((NativeUiOverlay)c)._alerts.Count > 0);
        _toast = Box(transform, "Toast", Vector2.Zero, new Vector2(400, 84));
        // Under the screens' top bars (title, coins, the round counter) and above the gun, where the
        // app's own toast goes: dialogs keep their buttons low, the screens keep theirs at the edges.
        _toast.anchorMin = _toast.anchorMax = new Vector2(0.5f, 1);
        _toast.pivot = new Vector2(0.5f, 1);
        _toast.anchoredPosition = new Vector2(0, -Brasshold.Scenes.ToastPlace.Top);
        Picture(_toast, "toast", Color.white);
        _toastGroup = _toast.sceneObject.AddComponent<CanvasGroup>();
        // The pill lies over everything else here, so presses have to pass through it to an
        // alert's buttons.
        _toastGroup.blocksRaycasts = false;
        _toastGroup.interactable = false;
        _toastGroup.alpha = 0;
        _toastText = Label(Fill(_toast, "Text"), "", null, ToastTextSize, TextMain);
        _toast.sceneObject.SetActive(false);
    }

    public void EnqueueToast(string text, float seconds)
    {
        _pending.Enqueue((text, seconds));
        if (!_showing) Next();
    }

    /// <summary>
    /// Starts the oldest waiting toast from zero time and zero alpha, or hides the pill when none
    /// is left.
    /// </summary>
    void Next()
    {
        if (!_pending.TryDequeue(out var t))
        {
            _showing = false;
            _toast.sceneObject.SetActive(false);
            return;
        }
        // Width follows the text between 260 and 1400, so wrapped text gets at most 1400 - 96 =
        // 1304.
        var width = Math.Clamp(EstimateWidth(t.text, ToastTextSize) + 2 * ToastPadX, 260, ToastMaxWidth);
        var lines = EstimateLines(t.text, ToastTextSize, width - 2 * ToastPadX);
        // One line needs 34 * 1.25 + 40 = 82.5 and is raised to 84; two lines give 125.
        _toast.sizeDelta = new Vector2(width, Math.Max(84, lines * ToastTextSize * 1.25f + 2 * ToastPadY));
        // Worked out again for each toast from the overlay's current size, replacing the position
        // set in Build.
        _toast.anchoredPosition = new Vector2(0, -Brasshold.Scenes.ToastPlace.TopFor(((RectTransform)transform).Size()));
        ((RectTransform)_toastText.transform).sizeDelta = new Vector2(-2 * ToastPadX, -2 * ToastPadY);
        _toastText.text = t.text;
        _duration = t.seconds;
        _elapsed = 0;
        _toastGroup.alpha = 0;
        _showing = true;
        _toast.sceneObject.SetActive(true);
        _toast.SetAsLastSibling();
    }

    protected internal override void Update()
    {
        // An alert answers the back key as its cancelling button would (the only one, if alone).
        if (InputLayers.BackDown(this)) AnswerFrontAlertByBack();
        if (!_showing) return;
        // Unscaled time keeps toasts moving while game time is paused.
        _elapsed += Time.unscaledDeltaTime;
        if (_elapsed >= _duration)
        {
            Next();
            return;
        }
        // The smaller ramp wins: a 2 second toast has alpha 0.5 at 0.1 s and again at 1.825 s. One
        // shorter than 0.55 s never becomes fully opaque.
        _toastGroup.alpha = Math.Clamp(Math.Min(_elapsed / FadeIn, (_duration - _elapsed) / FadeOut), 0, 1);
    }

    public void ShowAlert(DesktopNativeUi owner, string title, string message, string positiveText, string? negativeText,
        Action? onPositive, Action? onNegative)
    {
        var alert = Fill(transform, "Alert");
        Backdrop(alert);

        var hasTitle = title.Length > 0;
        var titleHeight = hasTitle ? AlertTitleSize * 1.4f : 0;
        var inner = AlertWidth - 2 * AlertPad;
        var messageHeight = EstimateLines(message, AlertTextSize, inner) * AlertTextSize * 1.3f + 8;
        // An untitled one-line message adds up to 292.2 and is raised to 300; with a title it
        // comes to 371.8.
        var height = Math.Max(300, AlertPad + titleHeight + (hasTitle ? 18 : 0) + messageHeight + 40 + ButtonHeight + AlertPad);

        var panel = Panel(alert, "Panel", new Vector2(AlertWidth, height)).transform;
        // Measured from the panel's centre with up positive; it starts at the top padding and
        // moves down past each block.
        var cursor = height / 2 - AlertPad;
        if (hasTitle)
        {
            Label(panel, "Title", title, null, new Vector2(0, cursor - titleHeight / 2), new Vector2(inner, titleHeight), AlertTitleSize, Brass, bold: true);
            cursor -= titleHeight + 18;
        }
        Label(panel, "Message", message, null, new Vector2(0, cursor - messageHeight / 2), new Vector2(inner, messageHeight), AlertTextSize, TextMain);

        var handle = new AlertHandle(this, owner, alert.sceneObject, onPositive, onNegative, negativeText != null);
        _alerts.Add(handle);
        var buttonsY = -height / 2 + AlertPad + ButtonHeight / 2;
        if (negativeText != null)
        {
            var negative = Button(panel, "Negative", negativeText, null, new Vector2(-200, buttonsY), new Vector2(360, ButtonHeight), primary: false);
            negative.onClick.Subscribe(handle, static (_, h) => h.Answer(positive: false));
        }
        // A lone button is centred and 400 wide; a pair is 360 each at -200 and 200, leaving a gap
        // of 40.
        var positive = Button(panel, "Positive", positiveText, null,
            new Vector2(negativeText != null ? 200 : 0, buttonsY), new Vector2(negativeText != null ? 360 : 400, ButtonHeight), primary: true);
        positive.onClick.Subscribe(handle, static (_, h) => h.Answer(positive: true));

        // The new alert was added as the last child, so the toast has to be moved back above it.
        _toast.SetAsLastSibling();
    }

    // Open alerts, newest last: the back key answers the one in front.
    readonly List<AlertHandle> _alerts = new();

    void AnswerFrontAlertByBack()
    {
        if (_alerts.Count == 0) return;
        var front = _alerts[^1];
        front.Answer(positive: !front.hasNegative);
    }

    sealed class AlertHandle(NativeUiOverlay overlay, DesktopNativeUi owner, SceneObject alert, Action? onPositive, Action? onNegative, bool withNegative)
    {
        bool _answered;

        public bool hasNegative => withNegative;

        public void Answer(bool positive)
        {
            // Destroying waits for the end of the frame; a second press before then is not an answer.
            if (_answered) return;
            _answered = true;
            // Leaves the list before the callback runs, so the back key and the input layer no
            // longer count this alert, even if the callback opens another.
            overlay._alerts.Remove(this);
            Destroy(alert);
            owner.Answer(positive, positive ? onPositive : onNegative);
        }
    }
}
