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
/// alpha.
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

    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    readonly short[] _indices = new short[MaxQuads * 6];
    Texture2D? _texture;
    int _quads;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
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

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int drawCalls { get; private set; }

    public void Begin(int width, int height)
    {
        var m = WorldProjection.ScreenToClip(width, height);
        _effect.World = XnaMatrix.Identity;
        _effect.View = XnaMatrix.Identity;
        _effect.Projection = new XnaMatrix(
            m.M11, m.M12, m.M13, m.M14,
            m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34,
            m.M41, m.M42, m.M43, m.M44);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = _sampler;
        _texture = null;
        _quads = 0;
        drawCalls = 0;
    }

    /// <summary>One quad; <paramref name="p0"/>..<paramref name="p3"/> go bottom-left, top-left, top-right, bottom-right.</summary>
    public void Add(Texture2D texture, XnaColor color,
        System.Numerics.Vector2 p0, System.Numerics.Vector2 p1, System.Numerics.Vector2 p2, System.Numerics.Vector2 p3,
        System.Numerics.Vector2 t0, System.Numerics.Vector2 t1, System.Numerics.Vector2 t2, System.Numerics.Vector2 t3)
    {
        var v = Reserve(texture);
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
        _vertices[v] = bottomLeft;
        _vertices[v + 1] = topLeft;
        _vertices[v + 2] = topRight;
        _vertices[v + 3] = bottomRight;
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
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        drawCalls++;
        _quads = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _sampler.Dispose();
    }
}
