using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Core;

/// <summary>Timer and interval streams in seconds, on game time.</summary>
public static class Rx
{
    public static Observable<Unit> Timer(double dueTime) =>
        Observable.Timer(TimeSpan.FromSeconds(dueTime));

    /// <summary>The same timer, ending without a notification if <paramref name="mb"/> is disabled first.</summary>
    public static Observable<Unit> Timer(double dueTime, Component mb) =>
        Timer(dueTime).TakeUntilDisable(mb);

    public static Observable<Unit> Interval(double period) =>
        Observable.Interval(TimeSpan.FromSeconds(period));
}
