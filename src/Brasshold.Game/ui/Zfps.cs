using System.Globalization;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// Frames per second on a label, measured over quarter-second windows of game time; every enable
/// starts a fresh measurement.
/// </summary>
public class Zfps : Component
{
    public Text fpsText = null!;

    protected override void OnEnable()
    {
        fpsText = GetComponent<Text>()!;
        var meter = new Meter(fpsText);
        // Disabling always comes before destruction, so this also ends it with the component.
        Observable.EveryUpdate()
            .TakeUntilDisable(this)
            .Subscribe(meter, static (_, m) => m.Tick());
    }

    sealed class Meter(Text label)
    {
        int frameCount;
        double dt;
        readonly double updateRate = 4.0;
        double fps;

        // The text only changes when a window closes; formatting it every frame would allocate.
        double _shownFps = double.NaN;
        string _shown = "";

        public void Tick()
        {
            frameCount++;
            dt += Time.deltaTime;
            if (dt > 1.0 / updateRate)
            {
                fps = frameCount / dt;
                frameCount = 0;
                dt -= 1.0 / updateRate;
            }
            if (!fps.Equals(_shownFps))
            {
                _shownFps = fps;
                _shown = fps.ToString("###", CultureInfo.InvariantCulture);
            }
            if (label != null) label.text = _shown;
        }
    }
}
