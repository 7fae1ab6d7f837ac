using Brasshold.Engine;

namespace Brasshold.Testing;

public static class TestWorldAudio
{
    extension(TestWorld world)
    {
        /// <summary>The null audio backend every test world starts with: what was played, and when.</summary>
        public NullAudioBackend Audio =>
            world.Engine.Audio as NullAudioBackend ?? throw new InvalidOperationException("This world's audio backend was replaced.");
    }
}
