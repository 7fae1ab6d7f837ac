/*
 * Times a minimal window so its start-up, per-frame cost and allocation can be set beside the
 * app's figures. LoadContent makes the drawing resources and records the start-up marks; then each
 * frame runs Update, Draw and EndDraw, and EndDraw advances drawnFrames, the counter that splits
 * warm-up from measuring. The first Update after the warm-up takes the starting readings, and the
 * EndDraw of the last measured frame turns them into results and exits. The caller reads the
 * public properties after the run, looking at Failure first, since a missing font ends the run
 * early and leaves later figures at NaN.
 */
using System.Diagnostics;
using System.Text;
using Brasshold.Desktop.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.Bench;

/// <summary>
/// The baseline the app is compared with: a plain MonoGame window drawing 200 rotated, tinted
/// sprites and 20 lines of text (Cyrillic included), nothing else. Update and Draw allocate nothing.
/// </summary>
internal sealed class BareWindowGame : Game
{
    const int SpriteCount = 200;
    const int TextureSide = 64;

    /// <summary>
    /// Nineteen strings here plus the frame counter make the twenty lines drawn. Entry 0 is set in
    /// the heading font, the rest in the body font.
    /// </summary>
    static readonly string[] Lines =
    [
        "Brasshold bench: bare window",
        "200 rotated, tinted sprites and 20 lines of text",
        "Патронов в магазине: 15 из 15",
        "Затвор отведён, магазин пуст",
        "The quick brown fox jumps over the lazy dog 0123456789",
        "Съешь же ещё этих мягких французских булок, да выпей чаю",
        "Coins: 1 250   Backgrounds: 3 of 12",
        "Настройки: звук вкл., вибрация выкл.",
        "Trigger, slide, magazine, hammer",
        "Спусковой крючок, затвор, магазин, курок",
        "ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz",
        "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯ абвгдеёжзийклмнопрстуфхцчшщъыьэюя",
        "Rate us? Not now / Rate",
        "Оцените нас? Не сейчас / Оценить",
        "Privacy policy: accept to continue",
        "Политика конфиденциальности",
        "Screenshot saved to Pictures/Brasshold",
        "Снимок экрана сохранён",
        "!@#$%^&*()_+-=[]{};':\",./<>?",
    ];

    struct Sprite
    {
        public Vector2 Centre;
        public float Radius, Phase, Speed, Rotation, Spin, Scale;
        public Color Tint;
    }

    readonly GraphicsDeviceManager graphics;
    readonly int measuredFrames, warmupFrames;
    readonly DateTime processStartUtc;
    /// <summary>
    /// Filled once in LoadContent and changed in place afterwards, so animating creates no objects.
    /// </summary>
    readonly Sprite[] sprites = new Sprite[SpriteCount];
    /// <summary>
    /// Reused each frame, with room for the whole counter text, so that showing a changing number
    /// builds no string.
    /// </summary>
    readonly StringBuilder counter = new(64);

    SpriteBatch? batch;
    Texture2D? texture;
    FontSystem? regular, bold;
    SpriteFontBase? body, heading;
    Vector2 textureOrigin;

    int drawnFrames;
    /// <summary>
    /// Stopwatch ticks and TimeSpan ticks are mixed here: wallStart and lastPresentEnd are divided
    /// by Stopwatch.Frequency, the two CPU fields by the TimeSpan constants. Zero in
    /// allocatedAtStart means measuring has not begun, and zero in lastPresentEnd that nothing has
    /// been presented.
    /// </summary>
    long allocatedAtStart, cpuStartTicks, rasterCpuStartTicks, wallStart, lastPresentEnd;
    int gen0AtStart;

    public BareWindowGame(int frames, int warmup, bool fixedStep, DateTime processStartUtc, int width = 1280, int height = 720)
    {
        measuredFrames = frames;
        warmupFrames = warmup;
        this.processStartUtc = processStartUtc;
        // Vertical sync is off so that a present does not wait for the display and PresentMs holds
        // the cost of presenting.
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = fixedStep;
        // Takes effect only with a fixed step; otherwise the loop runs as fast as it can.
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "Brasshold bench";
        UpdateMs = new Samples(frames);
        DrawMs = new Samples(frames);
        PresentMs = new Samples(frames);
        FrameMs = new Samples(frames);
    }

    public double FirstFrameMs { get; private set; } = double.NaN;
    public double DeviceReadyMs { get; private set; } = double.NaN;
    public double FontsReadyMs { get; private set; } = double.NaN;
    public double FontLocateMs { get; private set; } = double.NaN;
    public Samples UpdateMs { get; }
    public Samples DrawMs { get; }
    public Samples PresentMs { get; }
    public Samples FrameMs { get; }
    public double AllocatedBytesPerFrame { get; private set; } = double.NaN;
    public int Gen0Collections { get; private set; }
    public double CpuCores { get; private set; } = double.NaN;

    /// <summary>CPU of llvmpipe's raster threads per measured frame.</summary>
    public double RasterCpuMsPerFrame { get; private set; } = double.NaN;
    public string? Failure { get; private set; }

    /// <summary>
    /// Counts frames already presented, so with 120 warm-up and 600 measured frames it turns true
    /// while frame index 120 is being made, and index 719 is the last one measured.
    /// </summary>
    bool Measuring => drawnFrames >= warmupFrames;

    /// <summary>
    /// Wall time from the start of the process rather than of this object, so runtime start-up is
    /// included.
    /// </summary>
    double SinceStart => (DateTime.UtcNow - processStartUtc).TotalMilliseconds;

    protected override void LoadContent()
    {
        DeviceReadyMs = SinceStart;
        batch = new SpriteBatch(GraphicsDevice);
        texture = MakeTexture(GraphicsDevice);
        textureOrigin = new Vector2(TextureSide / 2f);

        long locateStart = Stopwatch.GetTimestamp();
        bool found = new FontLocator().TryLocate(out var fonts, out var error);
        FontLocateMs = Stopwatch.GetElapsedTime(locateStart).TotalMilliseconds;
        // Without fonts the sprites stay unfilled and both font fields null. Draw can still be
        // called before the exit takes hold, which is why it checks them.
        if (!found || fonts is null)
        {
            Failure = error;
            Exit();
            return;
        }
        regular = new FontSystem();
        regular.AddFont(File.ReadAllBytes(fonts.Regular));
        bold = new FontSystem();
        bold.AddFont(File.ReadAllBytes(fonts.Bold));
        body = regular.GetFont(20);
        heading = bold.GetFont(26);
        FontsReadyMs = SinceStart;

        // The fixed seed gives the same scene each run. The initialiser draws its numbers in
        // written order, so moving a line changes the layout. Positions suit 1280×720 and do not
        // follow the window size.
        var random = new Random(7);
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = new Sprite
            {
                Centre = new Vector2(random.Next(100, 1180), random.Next(80, 640)),
                Radius = random.Next(10, 80),
                Phase = (float)(random.NextDouble() * MathHelper.TwoPi),
                Speed = (float)(0.5 + random.NextDouble() * 2),
                Spin = (float)(random.NextDouble() * 4 - 2),
                Scale = (float)(0.3 + random.NextDouble() * 0.9),
                Tint = new Color(random.Next(80, 256), random.Next(80, 256), random.Next(80, 256)) * 0.85f,
            };
        }
    }

    static Texture2D MakeTexture(GraphicsDevice device)
    {
        // A soft-edged ring with a notch, premultiplied, so rotation shows.
        var pixels = new Color[TextureSide * TextureSide];
        // With side 64 the centre is 31.5, between pixels. Alpha is full from about radius 15.2 to
        // 30.5 and fades over one pixel on either side: at distance 31 outer is 0.5, and below
        // 14.175 inner is 0. The notch dims eight rows on the right half to 0.3.
        float c = (TextureSide - 1) / 2f;
        for (int y = 0; y < TextureSide; y++)
            for (int x = 0; x < TextureSide; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
                float outer = Math.Clamp(c - d, 0, 1), inner = Math.Clamp(d - c * 0.45f, 0, 1);
                float notch = (MathF.Abs(dy) < 4 && dx > 0) ? 0.3f : 1f;
                float a = outer * inner * notch;
                pixels[y * TextureSide + x] = new Color(a, a, a, a);
            }
        var texture = new Texture2D(device, TextureSide, TextureSide);
        texture.SetData(pixels);
        return texture;
    }

    protected override void Update(GameTime gameTime)
    {
        // A fixed step may call Update several times before one Draw, leaving drawnFrames
        // unchanged; the zero check keeps the starting readings from being taken again. This comes
        // before the timestamp so that its cost stays out of the first sample.
        if (drawnFrames == warmupFrames && allocatedAtStart == 0) StartMeasuring();
        long start = Stopwatch.GetTimestamp();

        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        for (int i = 0; i < sprites.Length; i++)
        {
            // A reference into the array: with a plain copy of the struct the new phase and
            // rotation would be lost.
            ref var s = ref sprites[i];
            s.Phase += s.Speed * dt;
            s.Rotation += s.Spin * dt;
        }
        base.Update(gameTime);

        if (Measuring) UpdateMs.AddTicks(Stopwatch.GetTimestamp() - start);
    }

    void StartMeasuring()
    {
        // CPU time first: reading it allocates, and that must not count against the frames.
        cpuStartTicks = ProcessFigures.CpuTime().Ticks;
        rasterCpuStartTicks = ProcessFigures.ThreadCpuTime("llvmpipe").Ticks;
        gen0AtStart = GC.CollectionCount(0);
        wallStart = Stopwatch.GetTimestamp();
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    protected override void Draw(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(new Color(24, 26, 30));
        var b = batch!;
        // Deferred mode submits the batch at End, in call order, so text lands over the sprites
        // and End has to stay inside the timed span. AlphaBlend expects premultiplied colour,
        // which both the texture and the scaled tints supply.
        b.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int i = 0; i < sprites.Length; i++)
        {
            ref readonly var s = ref sprites[i];
            // Each sprite circles its centre: phase 0 with radius 50 puts it 50 pixels to the
            // right.
            var position = s.Centre + new Vector2(MathF.Cos(s.Phase), MathF.Sin(s.Phase)) * s.Radius;
            b.Draw(texture, position, null, s.Tint, s.Rotation, textureOrigin, s.Scale, SpriteEffects.None, 0f);
        }
        if (heading is not null && body is not null)
        {
            b.DrawString(heading, Lines[0], new Vector2(20, 12), Color.White);
            for (int i = 1; i < Lines.Length; i++)
                b.DrawString(body, Lines[i], new Vector2(20, 20 + i * 30), Color.LightGray);
            counter.Clear().Append("Frame ").Append(drawnFrames).Append(" / ").Append(warmupFrames + measuredFrames);
            b.DrawString(body, counter, new Vector2(20, 20 + Lines.Length * 30), Color.Gold);
        }
        b.End();
        base.Draw(gameTime);
        if (Measuring) DrawMs.AddTicks(Stopwatch.GetTimestamp() - start);
    }

    protected override void EndDraw()
    {
        long start = Stopwatch.GetTimestamp();
        // The base call presents the back buffer, so timing it alone separates presenting from
        // drawing.
        base.EndDraw();
        long end = Stopwatch.GetTimestamp();

        if (drawnFrames == 0) FirstFrameMs = SinceStart;
        if (Measuring)
        {
            PresentMs.AddTicks(end - start);
            // Measured from the end of one present to the end of the next. With no warm-up the
            // first frame has no predecessor, so there is one sample fewer.
            if (lastPresentEnd != 0) FrameMs.AddTicks(end - lastPresentEnd);
        }
        lastPresentEnd = end;
        drawnFrames++;

        // Tested after the increment, and by equality, so the results are worked out once.
        if (drawnFrames == warmupFrames + measuredFrames)
        {
            // Read before the CPU figures, because reading those allocates.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
            AllocatedBytesPerFrame = (double)allocated / measuredFrames;
            Gen0Collections = GC.CollectionCount(0) - gen0AtStart;
            double wallSeconds = (double)(end - wallStart) / Stopwatch.Frequency;
            // CPU seconds over wall seconds: 15 seconds of CPU in 10 seconds gives 1.5 cores.
            CpuCores = (ProcessFigures.CpuTime().Ticks - cpuStartTicks) / (double)TimeSpan.TicksPerSecond / wallSeconds;
            RasterCpuMsPerFrame = (ProcessFigures.ThreadCpuTime("llvmpipe").Ticks - rasterCpuStartTicks) / (double)TimeSpan.TicksPerMillisecond / measuredFrames;
            Exit();
        }
    }

    public string Renderer => GraphicsAdapter.DefaultAdapter.Description ?? "";

    protected override void UnloadContent()
    {
        // The null checks matter when LoadContent stopped before the fonts were created.
        texture?.Dispose();
        batch?.Dispose();
        regular?.Dispose();
        bold?.Dispose();
        base.UnloadContent();
    }
}
