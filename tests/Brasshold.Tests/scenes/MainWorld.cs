using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.UI;
using Brasshold.Weapons;

namespace Brasshold.Tests.scenes;

/// <summary>
/// The real main scene in a headless world, worked through the pointer and the keys the way a user
/// works it. By default the privacy policy counts as accepted and the build is in test mode (half a
/// second of curtain; rewarded videos grant at once); <see cref="Started"/> waits out the curtain.
/// </summary>
sealed class MainWorld : IDisposable
{
    MainWorld(TestWorld world) { this.world = world; }

    public TestWorld world { get; }

    /// <summary>Builds and loads the scene; <paramref name="before"/> sees the world first (stored keys, services, time scale).</summary>
    public static MainWorld Load(bool testMode = true, bool policyAccepted = true, Action<TestWorld>? before = null,
        IPreferenceStore? prefs = null, string language = "en", (int w, int h)? screen = null)
    {
        var world = TestWorld.Create(language, prefs);
        if (screen is { } s) world.SetScreen(s.w, s.h);
        if (policyAccepted) world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
        before?.Invoke(world);
        world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = testMode }), MainScene.Name);
        return new MainWorld(world);
    }

    /// <summary>Loads and steps until the start-up curtain has gone.</summary>
    public static MainWorld Started(Action<TestWorld>? before = null, IPreferenceStore? prefs = null)
    {
        var main = Load(before: before, prefs: prefs);
        main.WaitForCurtain();
        return main;
    }

    public StartScreen screen => StartScreen.Inst!;
    public Setting setting => Setting.Inst!;
    public CanvasGroup startPanel => screen.screenCanvasGroup[0];
    public CanvasGroup shootingPanel => screen.screenCanvasGroup[1];
    public GameMode mode => shootingPanel.GetComponent<GameMode>()!;
    public LoadScreen curtain => LoadScreen.Inst!;
    public Ads.ZAdsPopup popup => EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>()!;

    public void WaitForCurtain() => Assert.True(world.RunUntil(() => !curtain.sceneObject.activeSelf, 5), "the curtain never lifted");

    /// <summary>The active name-bound button called <paramref name="nameObject"/>.</summary>
    public ZButton Button(string nameObject)
    {
        foreach (var b in EngineObject.FindObjectsOfType<ZButton>())
            if (b.nameObject == nameObject) return b;
        throw new InvalidOperationException($"No active button named '{nameObject}'.");
    }

    public void Click(string nameObject) => Click(Button(nameObject));

    public void Click(Component c) => world.Pointer.Click((RectTransform)c.transform);

    /// <summary>Play, then wait out the cross-fade and the interstitial curtain it may bring.</summary>
    public void Play()
    {
        Click("play");
        world.Run(0.35);
        WaitForCurtain();
    }

    public void BackToStart()
    {
        Click("back_play");
        world.Run(0.35);
        WaitForCurtain();
    }

    /// <summary>Answers the open unlock popup with Yes (in test mode the reward comes at once).</summary>
    public void Yes()
    {
        Assert.True(popup.sceneObject.activeInHierarchy, "no popup is open");
        Click(popup.yesButton!);
    }

    public float contentX => screen.contentTrans.anchoredPosition.X;
    public float scaleOf(int gun) => screen.weaponTransList[gun].localScale.X;
    public bool shown(Component c) => c.sceneObject.activeInHierarchy;
    public bool shown(SceneObject o) => o.activeInHierarchy;

    public AdsLockTablo? Board(int gun) => screen.weaponTransList[gun].sceneObject.GetComponentInChildren<AdsLockTablo>();

    public BackgroundUISet Tile(int index) => screen.bgUIPath.GetChild(index).sceneObject.GetComponent<BackgroundUISet>()!;

    public Weapon[] GunsOnStage() => mode.weaponTrans.sceneObject.GetComponentsInChildren<Weapon>(includeInactive: true);

    public static Vector2 ScreenCentre(RectTransform rt) => TestPointer.ScreenPointOf(rt);

    public void Dispose() => world.Dispose();
}
