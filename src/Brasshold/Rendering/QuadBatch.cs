using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Textured quads with arbitrary corners (rotated, skewed, nine-slice pieces, glyphs), collected
/// into one vertex buffer and drawn with one call per run of the same texture. Positions are
/// screen pixels (origin bottom-left, y up); colours are premultiplied; blending is premultiplied
/// alpha, except for runs added as opaque (no blending: the rasteriser need not read what is
/// under them). Untinted runs go through <see cref="CopyEffect"/>. Counts the pixels each frame
/// covers, blended and not, for the overdraw figure.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    const int MaxQuads = 4096;

    // Bilinear within the nearest mip level, biased half a level towards the larger one: as crisp
    // as no mips down to half size, smooth below it, and cheaper than trilinear on a software
    // rasteriser (bench app-demo: present 9.5 → 8.9 ms, 6.1 → 4.5 cores).
    // One per device: a state object binds to the first device that uses it.
    readonly SamplerState _sampler = new()
    {
        Filter = TextureFilter.LinearMipPoint,
        MipMapLevelOfDetailBias = -0.5f,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
    };

    // For pictures drawn 1:1 (a window-sized background): nearest is exact there and the cheapest
    // fetch a software rasteriser has.
    readonly SamplerState _exactSampler = new()
    {
        Filter = TextureFilter.Point,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
    };

    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly Effect? _plain;
    readonly EffectParameter? _plainMatrix, _plainTexture;
    int _width, _height;
    bool _opaque, _exact, _untinted, _levelZero;
    readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    readonly short[] _indices = new short[MaxQuads * 6];
    Texture2D? _texture;
    int _quads;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _plain = CopyEffect.TryCreate(device);
        LevelZeroSampler.TryCreate();
        _plainMatrix = _plain?.Parameters["MatrixTransform"];
        _plainTexture = _plain?.Parameters["Texture"];
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            // Corners come bottom-left, top-left, top-right, bottom-right: triangles 0-1-2 and 0-2-3.
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>True when untinted quads go through the plain texture shader.</summary>
    public bool hasPlainShader => _plain != null;

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Pixels covered since <see cref="Begin"/> by blended quads and by opaque ones (clipped to the screen).</summary>
    public double blendedPixels { get; private set; }

    public double opaquePixels { get; private set; }

    public void Begin(int width, int height)
    {
        _width = width;
        _height = height;
        blendedPixels = opaquePixels = 0;
        _opaque = _exact = _untinted = _levelZero = false;
        var m = WorldProjection.ScreenToClip(width, height);
        var projection = new XnaMatrix(
            m.M11, m.M12, m.M13, m.M14,
            m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34,
            m.M41, m.M42, m.M43, m.M44);
        _effect.World = XnaMatrix.Identity;
        _effect.View = XnaMatrix.Identity;
        _effect.Projection = projection;
        _plainMatrix?.SetValue(projection);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = _sampler;
        _texture = null;
        _quads = 0;
        drawCalls = 0;
    }

    /// <summary>
    /// How the next quads are drawn: <paramref name="opaque"/> writes them without blending (their
    /// texture and colour have no translucent pixel), <paramref name="exact"/> samples the nearest
    /// texel (texels land 1:1 on pixels), <paramref name="untinted"/> says every quad's colour is
    /// white, so the texture is drawn through the plain shader, which llvmpipe runs much faster;
    /// <paramref name="levelZero"/> says the pictures are shown at half their size or more (or texel
    /// for pixel), where the
    /// biased mip choice reads level 0 anyway: it is read without a mip filter (<see cref="LevelZeroSampler"/>),
    /// which llvmpipe's fast paths need.
    /// </summary>
    public void SetMode(bool opaque, bool exact, bool untinted = false, bool levelZero = false)
    {
        untinted &= _plain != null;
        levelZero &= LevelZeroSampler.available;
        if (opaque == _opaque && exact == _exact && untinted == _untinted && levelZero == _levelZero) return;
        Flush();
        _opaque = opaque;
        _exact = exact;
        _untinted = untinted;
        _levelZero = levelZero;
    }

    /// <summary>One quad; <paramref name="p0"/>..<paramref name="p3"/> go bottom-left, top-left, top-right, bottom-right.</summary>
    public void Add(Texture2D texture, XnaColor color,
        System.Numerics.Vector2 p0, System.Numerics.Vector2 p1, System.Numerics.Vector2 p2, System.Numerics.Vector2 p3,
        System.Numerics.Vector2 t0, System.Numerics.Vector2 t1, System.Numerics.Vector2 t2, System.Numerics.Vector2 t3)
    {
        var v = Reserve(texture);
        Count(p0, p1, p2, p3);
        _vertices[v] = new VertexPositionColorTexture(new XnaVector3(p0.X, p0.Y, 0), color, new XnaVector2(t0.X, t0.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(new XnaVector3(p1.X, p1.Y, 0), color, new XnaVector2(t1.X, t1.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new XnaVector3(p2.X, p2.Y, 0), color, new XnaVector2(t2.X, t2.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new XnaVector3(p3.X, p3.Y, 0), color, new XnaVector2(t3.X, t3.Y));
    }

    /// <summary>One quad of ready-made vertices (the glyph path).</summary>
    public void Add(Texture2D texture, in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture topLeft,
        in VertexPositionColorTexture topRight, in VertexPositionColorTexture bottomRight)
    {
        var v = Reserve(texture);
        Count(new(bottomLeft.Position.X, bottomLeft.Position.Y), new(topLeft.Position.X, topLeft.Position.Y),
            new(topRight.Position.X, topRight.Position.Y), new(bottomRight.Position.X, bottomRight.Position.Y));
        _vertices[v] = bottomLeft;
        _vertices[v + 1] = topLeft;
        _vertices[v + 2] = topRight;
        _vertices[v + 3] = bottomRight;
    }

    // The quad's area scaled by how much of its bounding box is on screen: exact for the usual
    // upright quad, close enough for a rotated one.
    void Count(System.Numerics.Vector2 p0, System.Numerics.Vector2 p1, System.Numerics.Vector2 p2, System.Numerics.Vector2 p3)
    {
        var area = 0.5 * Math.Abs((p0.X - p2.X) * (double)(p1.Y - p3.Y) - (p1.X - p3.X) * (double)(p0.Y - p2.Y));
        if (!(area > 0)) return;
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        var box = (double)(x1 - x0) * (y1 - y0);
        var seen = (double)MathF.Max(0, MathF.Min(x1, _width) - MathF.Max(x0, 0)) * MathF.Max(0, MathF.Min(y1, _height) - MathF.Max(y0, 0));
        if (!(box > 0) || !(seen > 0)) return;
        var covered = area * Math.Min(1, seen / box);
        if (_opaque) opaquePixels += covered;
        else blendedPixels += covered;
    }

    int Reserve(Texture2D texture)
    {
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        return _quads++ * 4;
    }

    public void Flush()
    {
        if (_quads == 0 || _texture == null) return;
        Effect effect;
        if (_untinted)
        {
            _plainTexture!.SetValue(_texture);
            effect = _plain!;
        }
        else
        {
            _effect.Texture = _texture;
            effect = _effect;
        }
        _device.BlendState = _opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        _device.SamplerStates[0] = _exact ? _exactSampler : _sampler;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            if (_levelZero) LevelZeroSampler.Bind(nearest: _exact);
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
            if (_levelZero) LevelZeroSampler.Unbind();
        }
        drawCalls++;
        _quads = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _plain?.Dispose();
        _sampler.Dispose();
        _exactSampler.Dispose();
    }
}
