using Brasshold.Desktop.Rendering;
using Brasshold.Testing;
using Game = Microsoft.Xna.Framework.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;

namespace Brasshold.WindowTests.Rendering;

/// <summary>A real (Xvfb) window that steps a test world and draws it with the app's renderer, frame by frame.</summary>
sealed class RenderWindow : Game
{
    readonly TestWorld _world;

    /// <param name="depthBuffer">False for a window without one, as the app's: llvmpipe's 2D paths need that.</param>
    public RenderWindow(TestWorld world, int width, int height, bool depthBuffer = true)
    {
        _world = world;
        var graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
        if (!depthBuffer) graphics.PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.None;
    }

    public Renderer renderer { get; private set; } = null!;

    protected override void LoadContent()
    {
        renderer = new Renderer(GraphicsDevice, _world.Engine, null, _world.Log);
        _world.Engine.Render = renderer.Draw;
    }

    protected override void Draw(GameTime gameTime)
    {
        _world.Step();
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
