using System.Collections;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;

namespace Brasshold.UI;

/// <summary>
/// Cycles an image's colour through a palette, or drifts it between random blends of palette
/// colours, one step every <see cref="timeState"/> seconds of real time, so it keeps going while
/// the game is paused. Its tweens carry the object's name as their id.
/// </summary>
public class ZAColor : Component
{
    const int MaxSecondDraws = 5;

    public Image img = null!;
    public List<Color> colors = new();
    public float timeState = 1;

    /// <summary>Palette index of the next cycling step; kept across disable and enable.</summary>
    public int state;
    public bool isRandom;

    Wait? _wait;
    float _waitFor = float.NaN;

    protected override void OnEnable()
    {
        if (!Alive(img)) img = GetComponent<Image>()!;
        StartRoutine(CrtColor());
    }

    // The routine ends by itself when the component is disabled.
    protected override void OnDisable() => Tweens.Kill(sceneObject.name);

    IEnumerator CrtColor()
    {
        if (Alive(img) && (uint)state < (uint)colors.Count) img.color = colors[state];
        while (true)
        {
            Step();
            if (!_waitFor.Equals(timeState))
            {
                _waitFor = timeState;
                _wait = Wait.RealSeconds(timeState);
            }
            yield return _wait;
        }
    }

    void Step()
    {
        if (!Alive(img) || colors.Count == 0) return;
        Color target;
        if (!isRandom)
        {
            // A state outside the palette has nothing to show; the colour is left alone.
            if ((uint)state >= (uint)colors.Count) return;
            target = colors[state];
            state = state + 1 >= colors.Count ? 0 : state + 1;
        }
        else
        {
            var c1 = ZLab.RandomElement(colors);
            var c2 = c1;
            for (var i = 0; i < MaxSecondDraws && c2 == c1; i++) c2 = ZLab.RandomElement(colors);
            var t = Rand.value;
            target = new Color(c1.r + (c2.r - c1.r) * t, c1.g + (c2.g - c1.g) * t, c1.b + (c2.b - c1.b) * t, c1.a + (c2.a - c1.a) * t);
        }
        img.TweenColor(target, timeState).SetEase(Ease.Linear).SetId(sceneObject.name).SetRealTime();
    }
}
