using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Weapons;

/// <summary>
/// A moving part of a gun, placed by one number: 0 = its rest pose (where it stands at start),
/// 1 = the pose of its <see cref="target"/> marker, a sibling placed at the far end. Values outside
/// 0..1 clamp.
/// </summary>
public class MoveRange : Component
{
    public sealed class StateSet(Vector3 localPos, Quaternion localRot)
    {
        public Vector3 localPos = localPos;
        public Quaternion localRot = localRot;
    }

    public ObservableValue<float> state = new();
    public List<StateSet> states = new();
    public Transform? target;

    protected override void Start()
    {
        var t = transform;
        var rest = new StateSet(t.localPosition, t.localRotation);
        StateSet far;
        if (target is { IsAlive: true })
        {
            far = new StateSet(target.localPosition, target.localRotation);
        }
        else
        {
            GameEngine.Require().Log.Error($"MoveRange '{name}' has no target; the part stays at its rest pose.");
            far = new StateSet(rest.localPos, rest.localRot);
        }
        states = new List<StateSet>(2) { rest, far };
        state.Subscribe(this, static (v, m) => m.Apply(v)).AddTo(this);
    }

    void Apply(float v)
    {
        var k = Math.Clamp(v, 0f, 1f);
        var rest = states[0];
        var far = states[1];
        var t = transform;
        t.localPosition = Vector3.Lerp(rest.localPos, far.localPos, k);
        t.localRotation = Quaternion.Lerp(rest.localRot, far.localRot, k);
    }

    /// <summary>
    /// Authoring: makes the far-pose marker, a copy of the part's picture standing where the part
    /// stands, just before it among its siblings; the builder then moves it to the far pose.
    /// </summary>
    public Transform Clone()
    {
        var part = transform;
        var marker = new SceneObject("(target)" + name, part.parent);
        var picture = marker.AddComponent<SpriteRenderer>();
        var own = GetComponent<SpriteRenderer>();
        if (own != null)
        {
            picture.sprite = own.sprite;
            picture.sortingOrder = own.sortingOrder;
        }
        var m = marker.transform;
        m.localScale = part.localScale;
        m.localPosition = part.localPosition;
        m.localRotation = part.localRotation;
        m.SetSiblingIndex(part.GetSiblingIndex());
        target = m;
        return m;
    }
}
