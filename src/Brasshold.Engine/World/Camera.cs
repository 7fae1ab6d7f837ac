using System.Numerics;
using Brasshold.Engine.Runtime;

namespace Brasshold.Engine;

/// <summary>
/// An orthographic camera looking along +z. The view is centred on the camera's position, turned
/// with its rotation (its scale is ignored), <see cref="orthographicSize"/> world units from the
/// centre to the top edge, as wide as the screen's aspect makes it. Screen points are pixels with
/// the origin at the bottom-left and y up; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component, ISlotted, IHasOrthographicSize
{
    public const string MainCameraTag = "MainCamera";

    [Authored] float _orthographicSize = 5;
    int _slot = -1;
    int ISlotted.slot { get => _slot; set => _slot = value; }

    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1);

    /// <summary>The first enabled camera tagged or named "MainCamera", else the first enabled camera.</summary>
    public static Camera? main => GameEngine.Current?.World.mainCamera;

    /// <summary>Half the view height in world units. A property, so a tween can drive the zoom.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                EngineOf().Log.Warning($"Camera '{name}': orthographic size {value} ignored; it must be a positive number.");
                return;
            }
            _orthographicSize = value;
        }
    }

    public int pixelWidth => Math.Max(1, EngineOf().screenWidth);
    public int pixelHeight => Math.Max(1, EngineOf().screenHeight);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Width and height of the view in world units.</summary>
    public Vector2 viewSize => new(2 * _orthographicSize * aspect, 2 * _orthographicSize);

    /// <summary>The view in world units, axis-aligned around the camera's position (a rotated camera sees a turned rectangle of this size).</summary>
    public Rect viewRect
    {
        get
        {
            var p = transform.position;
            var s = viewSize;
            return new Rect(p.X - s.X / 2, p.Y - s.Y / 2, s.X, s.Y);
        }
    }

    /// <summary>World to camera space: the camera at the origin, unrotated; scale ignored.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = viewSize;
        var local = new Vector3(
            (screen.X / pixelWidth - 0.5f) * size.X,
            (screen.Y / pixelHeight - 0.5f) * size.Y,
            screen.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        var size = viewSize;
        return new Vector3(
            (local.X / size.X + 0.5f) * pixelWidth,
            (local.Y / size.Y + 0.5f) * pixelHeight,
            local.Z);
    }

    GameEngine EngineOf() => sceneObject.engine ?? GameEngine.Require();

    protected internal override void OnEnable() => EngineOf().World.AddCamera(this);
    protected internal override void OnDisable() => EngineOf().World.RemoveCamera(this);
}
