using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// An in-app toast: the panel fades in, holds, and fades out. The fades run on real time, so they
/// go on while the game is paused; the hold runs on game time. A new toast cancels the pending
/// fade-out of the previous one and starts again from alpha 0.
/// </summary>
public class ZToast : Component
{
    public CanvasGroup canvasGroup = null!;
    public Text uiText = null!;

    /// <summary>From the start of the fade-in to the start of the fade-out, seconds.</summary>
    public float showTime = 1;

    /// <summary>Length of each fade, seconds.</summary>
    public float animaTime = 0.2f;

    public CompositeDisposable? disTimer;

    /// <summary>Shows <paramref name="message"/> on the toast panel of the loaded scene.</summary>
    public static void Show(string message)
    {
        var toast = FindInLoadedScenes<ZToast>();
        if (toast == null)
        {
            GameEngine.Require().Log.Error("Не могу найти toast");
            return;
        }
        toast.ShowToast(message);
    }

    protected override void Start()
    {
        // A panel left visible in the scene stays hidden until its first toast.
        if (disTimer == null) sceneObject.SetActive(false);
    }

    void SetStart()
    {
        if (!Alive(canvasGroup)) canvasGroup = GetComponent<CanvasGroup>()!;
        disTimer ??= new CompositeDisposable();
        if (!Alive(uiText)) uiText = GetComponentInChildren<Text>()!;
        if (Alive(canvasGroup)) canvasGroup.alpha = 0;
    }

    void ShowToast(string msg)
    {
        sceneObject.SetActive(true);
        SetStart();
        if (!Alive(canvasGroup) || !Alive(uiText))
        {
            GameEngine.Require().Log.Error($"Toast '{name}' needs a CanvasGroup on its object and a Text on it or a child; \"{msg}\" is dropped.");
            return;
        }
        disTimer!.Clear();
        uiText.text = msg;
        canvasGroup.TweenFade(1, animaTime).SetRealTime();
        disTimer.Add(Rx.Timer(showTime, this).Subscribe(this, static (_, t) => t.FadeOut()));
    }

    void FadeOut()
    {
        if (Alive(canvasGroup)) canvasGroup.TweenFade(0, animaTime).SetRealTime();
    }
}
