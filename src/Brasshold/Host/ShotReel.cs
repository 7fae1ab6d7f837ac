using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Scenes;
using Brasshold.Weapons;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Films one shot of every gun in the gun viewer and writes, per gun, one picture of six moments of
/// it side by side (shot-&lt;id&gt;.png): the flame with its light, the flame's next frame, the slide
/// back with the case leaving, the recoil settling with the case high up, the smoke drifting, and the
/// case on the floor line. The window steps at its fixed rate, so the same frames come every run.
/// </summary>
internal sealed class ShotReel
{
    /// <summary>Frames after the flame first shows, one per picture.</summary>
    public static readonly int[] Moments = [0, 1, 5, 14, 38, 68];
    const int Columns = 3;
    const int Shrink = 3;
    const int SettleFrames = 20;
    const double PatienceSeconds = 30;

    readonly string _folder;
    readonly ILog _log;
    readonly List<CapturedImage> _frames = new();
    int _gun = -1;
    int _quiet;
    int _firedFrame = -1;
    int _flameFrame = -1;
    int _startFrame;
    DateTime _waitSince = DateTime.UtcNow;
    Weapon? _weapon;

    public ShotReel(string folder, ILog log)
    {
        _folder = folder;
        _log = log;
    }

    public bool done { get; private set; }
    public bool failed { get; private set; }

    /// <summary>Called once the frame has been drawn.</summary>
    public void AfterFrame(GameEngine engine, Renderer renderer)
    {
        if (done) return;
        var viewer = EngineObject.FindObjectOfType<IGunBench>();
        if (viewer == null) return;
        var frame = engine.frameCount;
        if (_gun < 0 || (_frames.Count == Moments.Length && _weapon != null))
        {
            if (_gun >= 0) Write(engine, GunTemplates.Ids[_gun]);
            _gun++;
            if (_gun >= GunTemplates.Ids.Count)
            {
                done = true;
                return;
            }
            viewer.Show(_gun);
            _weapon = viewer.weapon;
            _frames.Clear();
            _quiet = 0;
            _firedFrame = _flameFrame = -1;
            _startFrame = frame;
            _waitSince = DateTime.UtcNow;
            return;
        }
        if (_weapon == null) return;

        if (_firedFrame < 0)
        {
            // Every picture up (the flame's ahead of use too) and the gun started, for a few frames running.
            var settled = engine.Sprites.pendingCount == 0 && renderer.texturesWaiting == 0 && engine.World.warmingCount == 0
                && _weapon.isCanShot.Value && frame - _startFrame > 2;
            _quiet = settled ? _quiet + 1 : 0;
            if (_quiet < SettleFrames && (DateTime.UtcNow - _waitSince).TotalSeconds < PatienceSeconds) return;
            _weapon.ShotUI();
            _firedFrame = frame;
            return;
        }
        var flash = _weapon.muzzleFlash;
        if (_flameFrame < 0)
        {
            if (flash == null || flash.shots > 0) _flameFrame = frame;
            else if (frame - _firedFrame > 60) _flameFrame = frame; // no flame: film what there is
            else return;
        }
        var since = frame - _flameFrame;
        if (_frames.Count >= Moments.Length || since != Moments[_frames.Count]) return;
        renderer.DrawIfRested();
        if (renderer.capture.Capture() is { } image) _frames.Add(image);
    }

    void Write(GameEngine engine, string id)
    {
        if (_frames.Count == 0) return;
        var w = _frames[0].width / Shrink;
        var h = _frames[0].height / Shrink;
        var rows = (_frames.Count + Columns - 1) / Columns;
        const int gap = 4;
        var width = Columns * w + (Columns - 1) * gap;
        var height = rows * h + (rows - 1) * gap;
        var sheet = new byte[width * height * 4];
        for (var i = 3; i < sheet.Length; i += 4) sheet[i] = 255;
        for (var k = 0; k < _frames.Count; k++)
            Shrunk(_frames[k], sheet, width, (k % Columns) * (w + gap), (k / Columns) * (h + gap), w, h);
        var image = new CapturedImage(width, height, sheet, new PixelRect(0, 0, width, height));
        var path = Path.Combine(_folder, $"shot-{id}.png");
        try
        {
            Directory.CreateDirectory(_folder);
            image.WriteAsync(engine.Work, ImageFormat.Png, path).GetAwaiter().GetResult();
            _log.Info($"Shot reel: {path}");
        }
        catch (Exception e)
        {
            failed = true;
            _log.Error($"Shot reel '{path}' could not be written: {e.Message}");
        }
    }

    // Box filter: each output pixel is the mean of a Shrink × Shrink block.
    static void Shrunk(CapturedImage src, byte[] dst, int dstWidth, int x0, int y0, int w, int h)
    {
        var s = src.rgba;
        const int n = Shrink * Shrink;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            int r = 0, g = 0, b = 0;
            for (var dy = 0; dy < Shrink; dy++)
            {
                var row = ((y * Shrink + dy) * src.width + x * Shrink) * 4;
                for (var dx = 0; dx < Shrink; dx++)
                {
                    var i = row + dx * 4;
                    r += s[i];
                    g += s[i + 1];
                    b += s[i + 2];
                }
            }
            var o = ((y0 + y) * dstWidth + x0 + x) * 4;
            dst[o] = (byte)(r / n);
            dst[o + 1] = (byte)(g / n);
            dst[o + 2] = (byte)(b / n);
        }
    }
}
