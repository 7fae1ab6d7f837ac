namespace Brasshold.Engine;

/// <summary>
/// Where work that must not hold up a frame runs: rasters, mip chains, picture encodes and decodes.
/// Handed to the engine once in <see cref="EngineOptions.work"/> and reached as
/// <see cref="GameEngine.Work"/>. The app runs it on the thread pool (<see cref="ThreadPoolWork"/>);
/// tests step it (<see cref="SteppedWork"/>), so none of them waits on the clock for a worker.
/// </summary>
public interface IWorkScheduler
{
    /// <summary>Queues <paramref name="work"/>; never runs it on the caller's thread before returning.</summary>
    void Queue(Action<object?> work, object? state);
}

public static class WorkSchedulerExtensions
{
    /// <summary>Runs <paramref name="work"/> on the scheduler; the task ends with its result or its exception.</summary>
    public static Task<T> Run<T>(this IWorkScheduler scheduler, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>();
        scheduler.Queue(static s =>
        {
            var (w, d) = ((Func<T>, TaskCompletionSource<T>))s!;
            try { d.SetResult(w()); }
            catch (OperationCanceledException e) { d.SetCanceled(e.CancellationToken); }
            catch (Exception e) { d.SetException(e); }
        }, (work, done));
        return done.Task;
    }

    public static Task Run(this IWorkScheduler scheduler, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return scheduler.Run(() =>
        {
            work();
            return true;
        });
    }
}

/// <summary>The app's scheduler: every piece of work on a thread-pool thread, as many at once as the pool gives.</summary>
public sealed class ThreadPoolWork : IWorkScheduler
{
    public static readonly ThreadPoolWork Instance = new();

    ThreadPoolWork() { }

    public void Queue(Action<object?> work, object? state) =>
        ThreadPool.QueueUserWorkItem(work, state, preferLocal: false);
}

/// <summary>
/// A scheduler that runs nothing until it is stepped, on the thread that steps it, first queued
/// first: a test (or a headless run) decides when background work happens, and so waits in frames.
/// </summary>
public sealed class SteppedWork : IWorkScheduler
{
    readonly Queue<(Action<object?> work, object? state)> _queued = new();

    /// <summary>Pieces of work queued and not yet run.</summary>
    public int queued
    {
        get { lock (_queued) return _queued.Count; }
    }

    /// <summary>Pieces run so far.</summary>
    public int ran { get; private set; }

    public void Queue(Action<object?> work, object? state)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_queued) _queued.Enqueue((work, state));
    }

    /// <summary>Runs the oldest queued piece; false when there was none. Its exception reaches the caller.</summary>
    public bool RunNext()
    {
        (Action<object?> work, object? state) item;
        lock (_queued)
            if (!_queued.TryDequeue(out item)) return false;
        ran++;
        // Without a context (a test runner's), what awaits this work goes on here and now, not on the pool.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { item.work(item.state); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
        return true;
    }

    /// <summary>Runs queued work until none is left, work queued by that work included; how many pieces ran.</summary>
    public int RunAll()
    {
        var n = 0;
        while (RunNext()) n++;
        return n;
    }
}
