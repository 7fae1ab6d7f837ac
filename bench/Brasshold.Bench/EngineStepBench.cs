using System.Diagnostics;
using System.Globalization;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Testing;
using R3;

namespace Brasshold.Bench;

/// <summary>
/// Cost of one headless frame of a busy but idle scene: 1,000 enabled components, each moved by a
/// running (very long) tween, and 100 value cells with one subscriber each, assigned every frame.
/// Reports bytes allocated per frame (must be 0) and the mean time of <see cref="GameEngine.Step"/>.
/// </summary>
public static class EngineStepBench
{
    const int ComponentCount = 1000;
    const int CellCount = 100;
    const int WarmupFrames = 300;
    const int MeasuredFrames = 1000;
    const float FrameTime = 1f / 60f;

    sealed class Idle : Component
    {
        protected internal override void Update() { }
    }

    sealed class CellDriver : Component
    {
        public ObservableValue<int>[] cells = [];

        protected internal override void Update()
        {
            var frame = Time.frameCount;
            for (var i = 0; i < cells.Length; i++) cells[i].Value = frame + i;
        }
    }

    sealed class Sink { public long sum; }

    public static string Run()
    {
        using var world = TestWorld.Create();
        var sink = new Sink();
        var subscriptions = new List<IDisposable>(CellCount);
        world.Load(() =>
        {
            var root = new SceneObject("bench");
            for (var i = 0; i < ComponentCount; i++)
            {
                var o = new SceneObject("idle " + i, root.transform);
                o.AddComponent<Idle>();
            }
            var driver = root.AddComponent<CellDriver>();
            driver.cells = new ObservableValue<int>[CellCount];
            for (var i = 0; i < CellCount; i++)
            {
                var cell = new ObservableValue<int>(0);
                driver.cells[i] = cell;
                subscriptions.Add(cell.Subscribe(sink, static (v, s) => s.sum += v));
            }
        });
        foreach (var idle in EngineObject.FindObjectsOfType<Idle>())
            idle.transform.TweenLocalMoveX(1000, 1e6f).SetEase(Ease.Linear);

        var engine = world.Engine;
        // Long enough in wall time too, so the JIT has promoted the hot loops before measuring.
        var warmupStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < WarmupFrames || Stopwatch.GetElapsedTime(warmupStart).TotalSeconds < 1; i++) engine.Step(FrameTime);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < MeasuredFrames; i++) engine.Step(FrameTime);
        var elapsed = Stopwatch.GetElapsedTime(started);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        var liveTweens = Tweens.Count;
        foreach (var s in subscriptions) s.Dispose();
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"engine_step\",\"components\":{ComponentCount},\"tweens\":{liveTweens},\"subscriptions\":{CellCount}," +
            $"\"frames\":{MeasuredFrames},\"bytesPerFrame\":{(double)bytes / MeasuredFrames:0.##}," +
            $"\"meanStepMicroseconds\":{elapsed.TotalMicroseconds / MeasuredFrames:0.0}}}");
    }
}
