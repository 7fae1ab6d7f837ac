using Brasshold.Desktop.Rendering;
using Brasshold.Testing;
using DepthFormat = Microsoft.Xna.Framework.Graphics.DepthFormat;
using Game = Microsoft.Xna.Framework.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;

namespace Brasshold.WindowTests.Rendering;

/// <summary>A real (Xvfb) window that steps a test world and draws it with the app's renderer, frame by frame.</summary>
sealed class RenderWindow : Game
{
    readonly TestWorld _world;
    readonly FontSet? _fonts;
    readonly bool _rest;

    /// <param name="fonts">Text is drawn only with fonts.</param>
    /// <param name="rest">The renderer skips frames in which nothing changed, as the app's does.</param>
    /// <param name="depthBuffer">False for a window without one, as the app's: llvmpipe's 2D paths need that.</param>
    public RenderWindow(TestWorld world, int width, int height, FontSet? fonts = null, bool rest = false, bool depthBuffer = true)
    {
        _world = world;
        _fonts = fonts;
        _rest = rest;
        graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
        if (!depthBuffer) graphics.PreferredDepthStencilFormat = DepthFormat.None;
    }

    public GraphicsDeviceManager graphics { get; }

    public Renderer renderer { get; private set; } = null!;

    /// <summary>Frames drawn so far.</summary>
    public int frame { get; private set; }

    /// <summary>Runs in every frame right after the world's step has drawn it, before it is presented.</summary>
    public Action<Renderer>? afterStep { get; init; }

    /// <summary>With <see cref="shootEveryFrame"/>: what the last frame drew, read before it was presented.</summary>
    public CapturedImage shot { get; private set; } = null!;

    public bool shootEveryFrame { get; init; }

    protected override void LoadContent()
    {
        renderer = new Renderer(GraphicsDevice, _world.Engine, _fonts, _world.Log) { rest = _rest };
        _world.Engine.Render = renderer.Draw;
    }

    protected override void Draw(GameTime gameTime)
    {
        frame++;
        _world.Step();
        if (shootEveryFrame) shot = renderer.capture.Capture()!;
        afterStep?.Invoke(renderer);
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        _world.Engine.Render = null;
        renderer.Dispose();
    }

    public void Frames(int n, Action? after = null)
    {
        for (var i = 0; i < n; i++)
        {
            RunOneFrame();
            after?.Invoke();
        }
    }

    /// <summary>Frames until <paramref name="condition"/> holds, up to <paramref name="frames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int frames = 120)
    {
        for (var i = 0; i < frames && !condition(); i++) RunOneFrame();
        return condition();
    }

    /// <summary>Frames until every sprite's GPU copy is up (they are made on workers).</summary>
    public void RunUntilUploaded()
    {
        do RunOneFrame();
        while (renderer.texturesWaiting > 0 && frame < 600);
        Assert.Equal(0, renderer.texturesWaiting);
    }

    /// <summary>Frames until every raster is in and every copy is up, then one more to draw them.</summary>
    public void Settle()
    {
        var frames = 0;
        do RunOneFrame();
        while ((_world.Engine.Sprites.pendingCount > 0 || renderer.texturesWaiting > 0 || frames < 3) && ++frames < 3000);
        RunOneFrame();
    }

    /// <summary>The picture once settled.</summary>
    public CapturedImage SettledPicture()
    {
        Settle();
        return renderer.capture.Capture()!;
    }
}
