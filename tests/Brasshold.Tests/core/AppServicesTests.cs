using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.Services;
using Brasshold.Platform;
using Brasshold.Testing;

namespace Brasshold.Tests.core;

public class AppServicesTests
{
    sealed class Buzz : IVibration
    {
        public int count;
        public void Vibrate(int milliseconds) => count++;
    }

    [Fact]
    public void Services_belong_to_the_engine_they_were_handed_to_and_the_next_engine_starts_with_stand_ins()
    {
        var buzz = new Buzz();
        using (var world = TestWorld.Create())
        {
            Assert.Same(world.Services, AppServices.current);
            world.Services.platform.vibration = buzz;
            AppServices.current.platform.vibration.Vibrate(10);
            Assert.Equal(1, buzz.count);
        }
        using (var next = TestWorld.Create())
        {
            Assert.NotSame(buzz, next.Services.platform.vibration);
            AppServices.current.platform.vibration.Vibrate(10);
            // The count stays at 1, so the second call went to the new engine's own vibration and
            // not to the earlier double.
            Assert.Equal(1, buzz.count);
        }
    }

    [Fact]
    public void An_engine_made_without_services_gets_its_own_stand_ins_and_null_puts_a_stand_in_back()
    {
        // This test builds its engine directly instead of through TestWorld, so an engine that is
        // still current is disposed first.
        GameEngine.Current?.Dispose();
        var log = new MemoryLog();
        using var engine = new GameEngine(new EngineOptions
        {
            log = log, prefs = new MemoryPreferenceStore(), application = new TestApplication("en", Path.GetTempPath()),
            resources = new FolderResources(FolderResources.FindDefaultRoot()),
        });
        var services = AppServices.Of(engine);
        Assert.Same(services, AppServices.current);
        Assert.False(services.ads.mobileAds.rewardBasedVideo.IsLoaded());
        services.ads.videoAds = null!;
        // Starts as null so that a callback that is never invoked cannot pass for a Failed result.
        VideoShowResult? shown = null;
        services.ads.videoAds.Show("rewardedVideo", r => shown = r);
        Assert.Equal(VideoShowResult.Failed, shown);
        Assert.Null(services.media.screenCapture.Capture(null));
        Assert.Contains("No screen capture is installed", Assert.Single(log.Warnings).message);
    }
}
