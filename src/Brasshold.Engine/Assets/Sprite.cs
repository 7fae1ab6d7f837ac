using System.Numerics;

namespace Brasshold.Engine.Assets;

/// <summary>
/// A picture for images and sprite renderers: a rectangle of a texture (a whole rasterised SVG, or
/// one cell of an atlas), its pivot, its pixels-per-unit and its nine-slice borders. Sizes that
/// layout uses (<see cref="size"/>, <see cref="border"/>) are in the drawing's own pixels, whatever
/// density the texture was rasterised at.
/// </summary>
public sealed class Sprite
{
    SpriteImage _texture;
    Rect _rect;

    // Set for a sprite made on demand: starts its raster for the given generation of requests.
    Action<Sprite, int>? _rasterize;
    bool _requested;
    int _generation;

    public Sprite(string name, SpriteImage texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100, Vector4 border = default, Vector2? size = null)
    {
        this.name = name;
        _texture = texture;
        _rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.size = size ?? _rect.Size;
        isLoaded = true;
    }

    public string name { get; }

    /// <summary>The pixels; a stand-in until <see cref="isLoaded"/>, then the rasterised drawing.</summary>
    public SpriteImage texture => _texture;

    /// <summary>Pixel rectangle inside <see cref="texture"/>, origin at the texture's bottom-left.</summary>
    public Rect rect => _rect;

    /// <summary>Size in the drawing's own pixels.</summary>
    public Vector2 size { get; }

    /// <summary>Normalised pivot, (0,0) = bottom-left.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in the drawing's pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => size / pixelsPerUnit;

    /// <summary>Texture pixels per drawing pixel.</summary>
    public float density => size.X > 0 ? _rect.width / size.X : 1;

    /// <summary>True when it was made up because the real picture could not be loaded.</summary>
    public bool isPlaceholder => _texture.IsPlaceholder;

    /// <summary>False while the drawing is still being rasterised.</summary>
    public bool isLoaded { get; private set; }

    /// <summary>Bumped whenever the pixels change, so the host knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>The host's GPU copy; the engine never reads it.</summary>
    public object? hostTexture;

    /// <summary>Keep the CPU pixels once the GPU has its copy: a hit-test mask reads them (and so asks for them now).</summary>
    public bool keepPixels
    {
        get => _keepPixels;
        set
        {
            _keepPixels = value;
            if (value && madeWhenAsked) Request();
        }
    }
    bool _keepPixels;

    /// <summary>
    /// A library picture whose pixels are made the first time something asks for them
    /// (<see cref="Request"/>); given back by <see cref="Unload"/>, it comes back the next time it is asked for.
    /// </summary>
    public bool madeWhenAsked { get; private set; }

    /// <summary>False for a picture only drawn at its own pixel size (a window-sized background): it needs no smaller copies.</summary>
    public bool mipmaps = true;

    /// <summary>
    /// Pixel size of a backdrop (a picture made at the window's size, drawn 1:1), as last asked
    /// for; zero for any other sprite.
    /// </summary>
    public (int width, int height) backdropPixels { get; internal set; }

    public bool isBackdrop { get; internal set; }

    internal int generation => Volatile.Read(ref _generation);

    /// <summary>
    /// Makes the pixels of a requested on-demand sprite again (a backdrop for a new window size);
    /// the current ones stay up until the new ones are in.
    /// </summary>
    public void Refit()
    {
        if (_rasterize == null || !_requested) return;
        _rasterize(this, Interlocked.Increment(ref _generation));
    }

    /// <summary>Starts the raster of a sprite made on demand, unless it is under way or done; any other sprite loads by itself.</summary>
    public void Request()
    {
        if (_rasterize == null || _requested) return;
        _requested = true;
        _rasterize(this, Interlocked.Increment(ref _generation));
    }

    /// <summary>
    /// Lets the pixels of a sprite made on demand go: it stands in again (not loaded) until the next
    /// <see cref="Request"/>, and the host drops its copy. A raster still under way is thrown away.
    /// </summary>
    public void Unload()
    {
        if (_rasterize == null || !_requested) return;
        _requested = false;
        Interlocked.Increment(ref _generation);
        if (!isLoaded) return;
        _texture = StandIn(name);
        _rect = new Rect(0, 0, 1, 1);
        isLoaded = false;
        version++;
        UI.UIChanges.Content();
    }

    /// <summary>
    /// Its owner is done with it (a closed advert's creative, a closed dialog's preview): the pixels
    /// go now, and the host drops its copy at its next look for such, without waiting for the
    /// collector. A sprite the library can make again comes back when asked for; any other stays
    /// empty. Only for a sprite of one owner: a shared one is given back with <see cref="Unload"/>.
    /// </summary>
    public void Release()
    {
        if (_rasterize != null)
        {
            Unload();
            return;
        }
        if (!isLoaded) return;
        _texture = StandIn(name);
        _rect = new Rect(0, 0, 1, 1);
        isLoaded = false;
        version++;
        UI.UIChanges.Content();
    }

    static SpriteImage StandIn(string name) => new(name, 1, 1, new byte[4]);

    internal static Sprite Pending(string name, Vector2 size, Vector2 pivot, float pixelsPerUnit, Vector4 border, Action<Sprite, int>? rasterizeOnRequest = null, bool whenAsked = false)
    {
        var s = new Sprite(name, StandIn(name), new Rect(0, 0, 1, 1), pivot, pixelsPerUnit, border, size);
        s.isLoaded = false;
        s._rasterize = rasterizeOnRequest;
        s.madeWhenAsked = whenAsked && rasterizeOnRequest != null;
        return s;
    }

    /// <summary>Pixels for request <paramref name="generation"/>; those of a request taken back since are dropped.</summary>
    internal void SetPixels(SpriteImage texture, int generation)
    {
        if (generation != _generation) return;
        SetPixels(texture);
    }

    internal void SetPixels(SpriteImage texture)
    {
        _texture = texture;
        _rect = new Rect(0, 0, texture.Width, texture.Height);
        isLoaded = true;
        version++;
        UI.UIChanges.Content();
    }
}
