using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// Moves, scales and recolours one UI image between authored states and shows or hides its object.
/// Every enable plays the current state; animators sharing <see cref="nameAnimator"/> are switched
/// together through <see cref="SetState"/> and <see cref="SetDefault"/>. Transitions run on game time.
/// </summary>
public class ZUIAnimator : Component
{
    public sealed class State
    {
        /// <summary>Length of the transition into this state, seconds.</summary>
        public float time;

        /// <summary>Anchored position; <see cref="KeepPos"/> keeps the current one.</summary>
        public Vector2 pos = KeepPos;

        /// <summary>Local scale; <see cref="KeepScale"/> keeps the current one.</summary>
        public Vector3 scale = KeepScale;

        /// <summary>Image colour; <see cref="KeepColor"/> keeps the current one.</summary>
        public Color color = KeepColor;
        public Ease ease = Ease.OutQuad;

        /// <summary>True: shown as the transition starts. False: hidden when its position tween ends.</summary>
        public bool active = true;
    }

    public static readonly Vector2 KeepPos = new(-1, -1);
    public static readonly Vector3 KeepScale = new(-1, -1, -1);
    public static readonly Color KeepColor = new(0, 0, 0, 0);

    public bool isDefualt;
    public string nameAnimator = "";
    public List<State> stateList = new();
    public ObservableValue<int> state = new(0);
    public Image image = null!;
    public RectTransform rectTrans = null!;
    TweenSlot _pos, _scale, _color;

    public Tween posTween => _pos.tween;
    public Tween scaleTween => _scale.tween;
    public Tween colorTween => _color.tween;

    /// <summary>Shows every animator named <paramref name="nameAnimator"/>, then moves it to state <paramref name="stateAnimator"/>.</summary>
    public static void SetState(string nameAnimator, int stateAnimator)
    {
        var all = FindObjectsOfType<ZUIAnimator>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!string.Equals(a.nameAnimator, nameAnimator, StringComparison.Ordinal)) continue;
            a.sceneObject.SetActive(true);
            a.state.Value = stateAnimator;
        }
    }

    /// <summary>Snaps every animator named <paramref name="nameAnim"/> to its state-0 pose at once, without tweens.</summary>
    public static void SetDefault(string nameAnim)
    {
        var all = FindObjectsOfType<ZUIAnimator>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!string.Equals(a.nameAnimator, nameAnim, StringComparison.Ordinal) || a.stateList.Count == 0) continue;
            // One that was never enabled does not know its image yet.
            if (!Alive(a.image)) a.TakeImage();
            a.SetDefaultAnimation();
            a.isDefualt = true;
        }
    }

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (!Alive(image))
        {
            TakeImage();
            state.Value = 0;
        }
        if (!isDefualt)
        {
            SetDefaultAnimation();
            isDefualt = true;
        }
        state.TakeUntilDisable(this).Subscribe(this, static (x, a) => a.Animation(x));
    }

    void TakeImage()
    {
        image = GetComponent<Image>()!;
        rectTrans = (transform as RectTransform)!;
    }

    /// <summary>Writes state 0 literally (markers included) and sets the state to 0.</summary>
    public void SetDefaultAnimation()
    {
        if (stateList.Count == 0) return;
        var s = stateList[0];
        if (rectTrans != null) rectTrans.anchoredPosition = s.pos;
        transform.localScale = s.scale;
        if (Alive(image)) image.color = s.color;
        state.Value = 0;
    }

    public void Animation(int x)
    {
        // An index with no authored state changes nothing.
        if ((uint)x >= (uint)stateList.Count) return;
        if (Current() is { active: true }) sceneObject.SetActive(true);

        // The old transition stops where it is, also in what the new state keeps; killed rather than
        // paused, since nothing resumes it and paused tweens would pile up for the life of the image.
        var s = stateList[x];
        _pos.Start(s.pos != KeepPos && rectTrans != null ? rectTrans.TweenAnchorPos(s.pos, s.time).SetEase(s.ease) : default);
        _scale.Start(s.scale != KeepScale ? transform.TweenScale(s.scale, s.time).SetEase(s.ease) : default);
        _color.Start(s.color != KeepColor && Alive(image) ? image.TweenColor(s.color, s.time).SetEase(s.ease) : default);

        posTween.OnComplete(static a => ((ZUIAnimator)a!).HideIfInactiveState(), this);
    }

    State? Current()
    {
        var i = state.Value;
        return (uint)i < (uint)stateList.Count ? stateList[i] : null;
    }

    void HideIfInactiveState()
    {
        if (IsAlive && Current() is { active: false }) sceneObject.SetActive(false);
    }
}
