using System.Collections;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;

namespace Brasshold.Core;

/// <summary>
/// The full-screen loading overlay. With no scene name it is a timed curtain that hides itself once
/// its bar has filled; with one it loads that scene in the background and lets it replace the
/// current scene only when the bar is full and the load is ready, whichever comes later. Both run
/// on game time, so a frozen time scale holds the curtain.
/// </summary>
public class LoadScreen : Component
{
    // A held-back load reports this much progress when it is ready to activate.
    const float ReadyProgress = 0.9f;

    static LoadScreen? inst;

    static LoadScreen() => GameEngine.RegisterStaticReset(static () => inst = null);

    public Image loadProgressImage = null!;
    public string? sceneLoadName;
    public float timeLoading;
    public bool isCanLoad;
    public Action? endLoadingAction;

    /// <summary>
    /// What the curtain shows over its backdrop (logo, words, bar). While game time stands still
    /// and a dialog is over it (the privacy gate asks) nothing loads, so it is hidden from the frame
    /// the dialog's pictures are in: no "Loading" peeks out around the question, whatever the
    /// window's shape, and the logo stays until then.
    /// </summary>
    public SceneObject? content;

    TweenSlot _fill;
    Action? _hide;

    /// <summary>The overlay of a loaded scene, found even while inactive; null when the scene has none.</summary>
    public static LoadScreen? Inst
    {
        get
        {
            if (inst is { IsAlive: true }) return inst;
            inst = FindInLoadedScenes<LoadScreen>();
            return inst;
        }
    }

    // The curtain covers everything: a back press while it is up must not act on what it hides.
    protected override void Awake() => InputLayers.Register(this, InputLayers.Layer.Dialog);

    /// <summary>Shows the overlay for <paramref name="timeLoad"/> seconds, switching to <paramref name="scene"/> at the end when one is named.</summary>
    public void Load(string? scene, float timeLoad)
    {
        sceneLoadName = scene;
        timeLoading = timeLoad;
        sceneObject.SetActive(true);
        Show();
    }

    public void Show()
    {
        // An earlier curtain's bar must not mark this one as full.
        if (Alive(loadProgressImage))
        {
            loadProgressImage.fillAmount = 0;
            _fill.Start(loadProgressImage.TweenFillAmount(1, timeLoading)
                .SetEase(Ease.Linear)
                .OnComplete(static s => ((LoadScreen)s!).isCanLoad = true, this));
        }
        else
        {
            GameEngine.Require().Log.Error($"LoadScreen '{name}' has no progress image; the curtain is held for {timeLoading} s without a bar.");
            _fill.Start(Tweens.DelayedCall(timeLoading, static s => ((LoadScreen)s!).isCanLoad = true, this));
        }
        isCanLoad = false;

        if (!string.IsNullOrEmpty(sceneLoadName))
        {
            StartRoutine(CrtLoadScene(sceneLoadName));
            return;
        }

        endLoadingAction = _hide ??= Hide;
        // Each curtain schedules its own hide; an earlier one still pending hides a later curtain early.
        Tweens.DelayedCall(timeLoading, static s => ((LoadScreen)s!).endLoadingAction?.Invoke(), this);
    }

    protected override void LateUpdate()
    {
        if (content is not { IsAlive: true }) return;
        var loading = Time.timeScale > 0 || !WholeGroup.AnyReadyAbove(GetComponentInParent<Canvas>()?.rootCanvas.sortingOrder ?? 0);
        if (content.activeSelf != loading) content.SetActive(loading);
    }

    void Hide()
    {
        if (IsAlive) sceneObject.SetActive(false);
    }

    IEnumerator CrtLoadScene(string scene)
    {
        yield return Wait.Frame;
        SceneLoad load;
        try
        {
            load = GameEngine.Require().Scenes.LoadSceneAsync(scene);
        }
        catch (ArgumentException)
        {
            yield break; // the scene manager has already logged the unknown name
        }
        load.allowSceneActivation = false;
        while (!load.isDone)
        {
            if (load.progress >= ReadyProgress) load.allowSceneActivation = isCanLoad;
            yield return Wait.Frame;
        }
    }
}
