using System.Diagnostics;
using Brasshold.Desktop.Audio;
using Brasshold.Desktop.Platform;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Brasshold.Desktop.Host;

/// <summary>
/// The MonoGame side: the window, the fixed 60 Hz step, input pumping and drawing. One engine
/// frame runs per drawn frame, so what the user sees is always the frame that was just computed.
/// </summary>
public sealed class BrassholdGame : Game
{
    readonly HostOptions _options;
    readonly Task<DesktopHost.Parts> _opening;
    // Set from the start-up's parts at Initialize, before anything reads them.
    GameEngine _engine = null!;
    DesktopApplication _app = null!;
    DataPaths _paths = null!;
    ILog _log = null!;
    ShotReel? _reel;
    readonly GraphicsDeviceManager _graphics;
    readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    readonly FramePacer _pacer = new();
    KeyboardState _previousKeys;
    int _framesDrawn;
    Point _windowedSize;
    DesktopInput? _input;
    Renderer? _renderer;
    TestClickHook? _testClick;
    TimeSpan _screenshotWaitStart;
    Task<Brasshold.Engine.Assets.SpriteImage?>? _icon;
    static readonly TimeSpan ScreenshotPatience = TimeSpan.FromSeconds(20);

    public int exitCode { get; private set; }

    /// <summary>This instance's hold on its data folder; later starts ask through it to come forward.</summary>
    internal InstanceLock? instanceLock { get; private set; }

    /// <summary>The two text faces; without them labels are not drawn.</summary>
    internal FontSet? fonts { get; private set; }

    internal FrameTimings timings { get; } = new();

    /// <summary>
    /// The first frame is presented only once every picture it draws is in (the curtain's logo and
    /// bar), or after <see cref="FirstPresentPatience"/>: a window's first picture is the app, not a
    /// half-drawn frame.
    /// </summary>
    internal bool holdFirstPresent { get; set; }

    static readonly TimeSpan FirstPresentPatience = TimeSpan.FromSeconds(1.5);
    static readonly TimeSpan HeldFrameWait = TimeSpan.FromMilliseconds(100);
    TimeSpan _firstStepAt = TimeSpan.MinValue;
    bool _presentedOnce;
    int _framesHeld;

    /// <summary>Reads the drawn frame; there once the graphics device is.</summary>
    public ScreenCapture? screenCapture => _renderer?.capture;

    internal Renderer? renderer => _renderer;
    internal GameEngine engine => _engine;

    /// <param name="opening">The rest of the start-up, running while the window and its device are made.</param>
    internal BrassholdGame(HostOptions options, Task<DesktopHost.Parts> opening)
    {
        _options = options;
        _opening = opening;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.width,
            PreferredBackBufferHeight = options.height,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing is depth-tested; without a depth buffer llvmpipe may take its faster 2D paths.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        _windowedSize = new Point(options.width, options.height);
        // The frame rate is held here (FramePacer), not by MonoGame's fixed step, which spins on the
        // clock; nor does an unfocused window slow down: the engine's timers keep real time.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Brasshold";
        Window.ClientSizeChanged += (_, _) => OnResize();
        // A window that comes back or changes focus may have lost its picture: draw one even at rest.
        Activated += (_, _) => _renderer?.Invalidate();
        Deactivated += (_, _) => _renderer?.Invalidate();
    }

    protected override void Initialize()
    {
        // The device is made; the renderer (made in LoadContent, within base.Initialize) needs the engine.
        var parts = _opening.GetAwaiter().GetResult();
        if (parts.exitCode != 0) throw new StartupStopped();
        _engine = parts.engine!;
        _app = parts.app!;
        _paths = parts.paths!;
        _log = parts.log!;
        fonts = parts.fonts;
        instanceLock = parts.instanceLock;
        if (_options.shotReel != null) _reel = new ShotReel(_options.shotReel, _log);
        base.Initialize();
        InputSystem.Install(_engine);
        _input = new DesktopInput(Window);
        _engine.Audio = MonoGameAudioBackend.CreateOrFallBack(_log, _engine.RealClock);
        OnResize();
        _testClick = TestClickHook.FromEnvironment(_log);
        _icon = WindowIcon.Prepare(_engine.Resources, _log, _engine.Sprites.cacheDirectory);
        _log.Info($"Window {GraphicsDevice.PresentationParameters.BackBufferWidth}×{GraphicsDevice.PresentationParameters.BackBufferHeight}, data in {_paths.data}");
    }

    protected override void LoadContent()
    {
        base.LoadContent();
        _renderer = new Renderer(GraphicsDevice, _engine, fonts, _log, timings) { rest = _options.rest, waitForCopies = holdFirstPresent };
        // The GL drawable keeps the size the window was made with until a buffer swap: one swap of a
        // cleared frame now, so the first picture shown fills the window it is shown in.
        if (holdFirstPresent)
        {
            GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(14, 16, 19));
            GraphicsDevice.Present();
        }
        _engine.Render = _renderer.Draw;
    }

    protected override void UnloadContent()
    {
        if (_engine is not null) _engine.Render = null;
        _renderer?.Dispose();
        base.UnloadContent();
        // The context still lives here; it is destroyed right after.
        GpuDrain.Finish();
    }

    void OnResize()
    {
        if (_engine is null) return; // before the start-up's parts are in
        var w = Math.Max(1, Window.ClientBounds.Width);
        var h = Math.Max(1, Window.ClientBounds.Height);
        if (_graphics.PreferredBackBufferWidth != w || _graphics.PreferredBackBufferHeight != h)
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
        }
        _engine.SetScreenSize(w, h);
        _renderer?.Invalidate();
    }

    protected override void Update(GameTime gameTime)
    {
        // A tick that drew nothing (a minimised window) still keeps the rate.
        if (!_paced && _framesDrawn > 0) _pacer.WaitForNext(TargetElapsedTime);
        // The first frame (code run for the first time) takes several ticks; the next is not held a further one.
        if (_framesDrawn == 0) _pacer.FirstFrameBegan();
        _paced = false;
        var keys = Keyboard.GetState();
        if (keys.IsKeyDown(Keys.F11) && !_previousKeys.IsKeyDown(Keys.F11)) ToggleFullScreen();
        _previousKeys = keys;
        _input?.Poll(IsActive);
        if (_app.quitRequested) Exit();
        if (instanceLock?.TakeRaiseRequest() == true) ComeForward();
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            if (icon.IsCompletedSuccessfully && icon.Result is { } picture) WindowIcon.Apply(Window.Handle, picture, _log);
        }
        var rate = _app.targetFrameRate > 0 ? _app.targetFrameRate : 60;
        var target = TimeSpan.FromSeconds(1.0 / rate);
        if (TargetElapsedTime != target) TargetElapsedTime = target;
        base.Update(gameTime);
    }

    // Another start on this data folder gave way to this window: show it and say why.
    void ComeForward()
    {
        Sdl.RaiseWindow(Window.Handle);
        _log.Info("A second start on this data folder was turned away; this window was brought forward.");
        Brasshold.Platform.AppServices.current.native.nativeUi.ShowToast(DesktopHost.AlreadyRunningToast(_app.systemLanguage), Brasshold.Platform.ToastDuration.Short);
    }

    void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.HardwareModeSwitch = false;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _graphics.ApplyChanges();
    }

    protected override void Draw(GameTime gameTime)
    {
        _testClick?.BeforeFrame(_engine);
        if (SdlEventWatch.TakeRedraw()) _renderer?.Invalidate();
        timings.StepBegan();
        _engine.Step((float)TargetElapsedTime.TotalSeconds);
        timings.StepEnded();
        timings.OnStepped(_renderer?.frameSkipped == true);
        _framesDrawn++;
        if (_reel != null && _renderer != null)
        {
            _reel.AfterFrame(_engine, _renderer);
            if (_reel.done)
            {
                exitCode = _reel.failed ? 1 : 0;
                Exit();
            }
        }
        if (_framesDrawn == 1) _log.Info($"First frame after {_sinceStart.ElapsedMilliseconds} ms");
        // Frames held back before the first picture run unpaced: they do not count.
        if (_options.frames > 0 && _framesDrawn - _framesHeld >= _options.frames && !WaitingForPictures())
        {
            var (fromCache, rasterised) = _engine.Sprites.cacheFigures;
            _log.Info($"Pictures after {_options.frames} frames: {fromCache} from the sprite cache, {rasterised} rasterised, {Brasshold.Engine.Assets.SvgRasterizer.ParsesInProcess} drawings parsed");
            if (_options.screenshot != null) exitCode = SaveScreenshot(_options.screenshot) ? 0 : 1;
            Exit();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // A rested frame shows what is on screen already.
        if (_renderer?.frameSkipped != true && !HoldFirstPresent())
        {
            timings.PresentBegan();
            base.EndDraw();
            timings.PresentEnded();
        }
        // The wait ends the frame, so the window's events are pumped right after it, before the
        // next frame reads them. A held-back first frame waits too: the engine steps a sixtieth of a
        // second each frame, so frames run faster than their tick run its timers (and a run of
        // --frames N) ahead of the clock.
        _pacer.WaitForNext(TargetElapsedTime);
        _paced = true;
    }

    bool _paced;

    // True while the first frame is held back.
    bool HoldFirstPresent()
    {
        if (_presentedOnce) return false;
        if (HoldingFirstPresent())
        {
            _framesHeld++;
            return true;
        }
        _presentedOnce = true;
        if (_renderer != null) _renderer.waitForCopies = false;
        _log.Info($"First picture presented after {_sinceStart.ElapsedMilliseconds} ms ({_framesHeld} frames held back, {_renderer?.missingPictures ?? 0} pictures not in)");
        return false;
    }

    bool HoldingFirstPresent()
    {
        if (!holdFirstPresent || _renderer == null) return false;
        if (_firstStepAt == TimeSpan.MinValue) _firstStepAt = _sinceStart.Elapsed;
        var waited = _sinceStart.Elapsed - _firstStepAt;
        if (waited > FirstPresentPatience) return false;
        if (_renderer.missingPictures == 0 && _engine.Sprites.pendingCount == 0 && _renderer.texturesWaiting == 0) return false;
        // What this frame asked for is waited for here, within the frame, so the next one has it: the
        // pixels being made (handed to their sprites now), then the GPU copies being made. A while at
        // a time: the window's events are still pumped between frames (a cold start rasterises long).
        var wait = FirstPresentPatience - waited < HeldFrameWait ? FirstPresentPatience - waited : HeldFrameWait;
        if (_engine.Sprites.pendingCount > 0) _engine.Sprites.WaitAll(wait);
        else if (_renderer.texturesWaiting > 0) _renderer.WaitForCopies(wait);
        return true;
    }

    // A screenshot waits (a while) for pictures still being rasterised or uploaded, so it shows the
    // scene whole however busy the machine is.
    bool WaitingForPictures()
    {
        if (_options.screenshot == null || _renderer == null) return false;
        if (_framesDrawn - _framesHeld == _options.frames) _screenshotWaitStart = _sinceStart.Elapsed;
        if (_sinceStart.Elapsed - _screenshotWaitStart > ScreenshotPatience) return false;
        return _engine.Sprites.pendingCount > 0 || _renderer.texturesWaiting > 0;
    }

    // The last frame as a PNG, encoded on a worker while this frame waits: the process ends next.
    bool SaveScreenshot(string file)
    {
        try
        {
            // Checked again at the write: the file may have been replaced since the start.
            if (ScreenshotTarget.Refusal(file) is { } refused) throw new IOException("--screenshot " + refused);
            var image = screenCapture?.Capture() ?? throw new InvalidOperationException("the screen could not be read");
            if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder) Directory.CreateDirectory(folder);
            image.WriteAsync(_engine.Work, Brasshold.Engine.Assets.ImageFormat.Png, file).GetAwaiter().GetResult();
            _log.Info($"Screenshot written to {file}");
            return true;
        }
        catch (Exception e)
        {
            _log.Error($"Screenshot '{file}' could not be written: {e.Message}");
            return false;
        }
    }
}

/// <summary>The start-up stopped (its reason told) before the window was shown.</summary>
internal sealed class StartupStopped : Exception;
