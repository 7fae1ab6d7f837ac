using R3;

namespace Brasshold.Engine.Reactive;

public static class ReactiveExtensions
{
    /// <summary>Ends the subscription when <paramref name="owner"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        GameEngine.Require().Lifetimes.Add(owner, disposable);
        return disposable;
    }

    /// <summary>Completes the stream when <paramref name="owner"/> is next disabled (or destroyed).</summary>
    public static Observable<T> TakeUntilDisable<T>(this Observable<T> source, Component owner) =>
        source.TakeUntil(GameEngine.Require().Lifetimes.DisableToken(owner));

    /// <summary>Moves notifications from any thread onto the main thread's next frame.</summary>
    public static Observable<T> ObserveOnMainThread<T>(this Observable<T> source) =>
        source.ObserveOn(new MainThreadContext(GameEngine.Require()));

    sealed class MainThreadContext(GameEngine engine) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => engine.Post(s => d(s), state);
        public override void Send(SendOrPostCallback d, object? state) => engine.Post(s => d(s), state);
    }
}
