namespace Brasshold.Testing;

/// <summary>Runs a fake's event on the test thread or on a worker thread, and returns once it has run.</summary>
static class Threads
{
    public static void Raise(Action raise, bool fromWorker)
    {
        if (!fromWorker)
        {
            raise();
            return;
        }
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { raise(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true, Name = "fake ad network" };
        worker.Start();
        worker.Join();
        if (failure != null) throw new InvalidOperationException("An event raised on the worker thread failed.", failure);
    }
}
