using System.Runtime.CompilerServices;
using Brasshold.Engine;

namespace Brasshold.Social;

/// <summary><c>await new MainThreadHop(engine)</c> continues on the engine's main thread (at once if already there).</summary>
internal readonly struct MainThreadHop(GameEngine engine) : INotifyCompletion
{
    public MainThreadHop GetAwaiter() => this;
    public bool IsCompleted => engine.isMainThread;
    public void OnCompleted(Action continuation) => engine.Post(continuation);
    public void GetResult() { }
}
