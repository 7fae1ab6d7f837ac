using System.Diagnostics;
using System.Globalization;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.UI;

namespace Brasshold.PrefsWriter;

/// <summary>
/// The real main scene, headless, on the real store in its own process, doing one thing a user
/// does: "first-run" starts the app on a fresh file; "purchase" (on a file a first run left)
/// grants 300 coins, goes to the third gun and buys it. The Nth statement that changes the file
/// during that step is followed by SIGKILL (0: no kill). Prints "writes N" after a whole run.
/// </summary>
static class CatalogueRun
{
    public const int PurchaseGun = 2;
    public const int Coins = 300;

    sealed class ErrorsToStderr : ILog
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine($"{level}: {message}");
        }
    }

    public static int Run(string file, string step, int killAt)
    {
        using var store = new SqlitePreferenceStore(file, new ErrorsToStderr());
        var writes = 0;
        void Arm() => store.AfterWrite = () =>
        {
            if (++writes != killAt) return;
            Console.Out.Flush();
            Process.GetCurrentProcess().Kill();
            Thread.Sleep(Timeout.Infinite);
        };

        using var world = TestWorld.Create(prefs: store);
        // Accepted before the step, so the privacy gate does not hold the game still.
        store.SetInt(PolicyAccept.AcceptKey, 1);
        switch (step)
        {
            case "first-run":
                Arm();
                Load(world);
                break;
            case "purchase":
                // Answered on an earlier launch, so the rating request does not cover the screen.
                store.SetInt("rate_us", 0);
                Load(world);
                Setting.Inst!.coin.Value = Coins;
                for (var i = 0; i < PurchaseGun; i++) Click(world, Named("right"));
                world.Run(0.35);
                var board = StartScreen.Inst!.weaponTransList[PurchaseGun].sceneObject.GetComponentInChildren<AdsLockTablo>()
                    ?? throw new InvalidOperationException("the gun has no lock board");
                var lockButton = board.GetComponent<ZButtonLock>() ?? throw new InvalidOperationException("the board has no lock button");
                Arm();
                Click(world, lockButton);
                var popup = EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>()!;
                if (!popup.sceneObject.activeInHierarchy) throw new InvalidOperationException("no popup opened");
                Click(world, popup.yesButton!);
                world.Step(2);
                break;
            default:
                Console.Error.WriteLine("unknown step " + step);
                return 2;
        }

        Console.Out.WriteLine("writes " + writes.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    static void Load(TestWorld world)
    {
        world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = true }), MainScene.Name);
        if (!world.RunUntil(() => LoadScreen.Inst is { } c && !c.sceneObject.activeSelf, 5))
            throw new InvalidOperationException("the curtain never lifted");
    }

    static ZButton Named(string nameObject)
    {
        foreach (var b in EngineObject.FindObjectsOfType<ZButton>())
            if (b.nameObject == nameObject) return b;
        throw new InvalidOperationException($"No active button named '{nameObject}'.");
    }

    static void Click(TestWorld world, Component c) => world.Pointer.Click((RectTransform)c.transform);
}
