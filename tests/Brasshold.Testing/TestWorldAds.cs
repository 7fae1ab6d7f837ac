using System.Runtime.CompilerServices;
using Brasshold.Platform;

namespace Brasshold.Testing;

public static class TestWorldAds
{
    static readonly ConditionalWeakTable<TestWorld, FakeAdNetwork> s_networks = new();

    extension(TestWorld world)
    {
        /// <summary>The world's advert networks, installed on first use; touch it before the ads controller starts.</summary>
        public FakeAdNetwork Ads => s_networks.GetValue(world, static w =>
        {
            var network = new FakeAdNetwork(w.Engine);
            w.Services.ads.mobileAds = network;
            w.Services.ads.videoAds = network;
            return network;
        });
    }
}
