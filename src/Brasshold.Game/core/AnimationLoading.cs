using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;

namespace Brasshold.Core;

/// <summary>
/// The loading dots: each swings left and right at its own speed while its height and size follow
/// where it stands. Runs every frame while its object is active, on game time.
/// </summary>
public class AnimationLoading : Component
{
    public sealed class Oval
    {
        public Image img = null!;

        /// <summary>Angular speed, radians per second.</summary>
        public float speed;
    }

    public List<Oval> images = new();

    /// <summary>x: horizontal swing; y: vertical amplitude.</summary>
    public Vector2 sinCosV2;
    public float sizeCircle = 2;

    protected override void Update()
    {
        var t = Time.time;
        for (var i = 0; i < images.Count; i++)
        {
            var oval = images[i];
            if (oval == null || !Alive(oval.img)) continue;
            var tr = oval.img.transform;
            var x = tr.position.X;
            tr.localPosition = new Vector3(MathF.Cos((t + 6) * oval.speed) * sinCosV2.X, MathF.Cos(x) * sinCosV2.Y, 0);
            var x2 = tr.position.X;
            tr.localScale = new Vector3(MathF.Cos(x2) * sizeCircle);
        }
    }
}
