namespace Brasshold.Engine.UI;

/// <summary>
/// Something a canvas draws. It is drawn with <see cref="color"/> × <see cref="canvasColor"/>
/// (the tint that selectables and toggles cross-fade) × the alpha of its canvas groups.
/// Needs a RectTransform.
/// </summary>
public abstract class Graphic : Component
{
    public Color m_Color = Color.white;

    /// <summary>Takes part in pointer raycasts (alpha does not matter).</summary>
    public bool raycastTarget = true;

    Color _canvasColor = Color.white;
    Color _fadeFrom, _fadeTo;
    float _fadeDuration, _fadeElapsed;
    bool _fading, _fadeRealTime;

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public float alpha
    {
        get => m_Color.a;
        set => m_Color = m_Color.WithAlpha(value);
    }

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a RectTransform.");

    /// <summary>The root canvas this graphic draws in, or none.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? root = null;
            for (var t = transform; t != null; t = t._parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The runtime tint on top of <see cref="color"/>; not authored.</summary>
    public Color canvasColor => _canvasColor;

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0 || _sceneObject?.engine == null)
        {
            _canvasColor = target;
            _fading = false;
            return;
        }
        _fadeFrom = _canvasColor;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeRealTime = ignoreTimeScale;
        _fading = true;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor((_fading ? _fadeTo : _canvasColor).WithAlpha(alpha), duration, ignoreTimeScale);

    protected internal override void Update()
    {
        if (!_fading) return;
        var engine = sceneObject.engine!;
        _fadeElapsed += _fadeRealTime ? engine.RealClock.deltaTime : engine.GameClock.deltaTime;
        var t = _fadeElapsed / _fadeDuration;
        if (t >= 1)
        {
            _canvasColor = _fadeTo;
            _fading = false;
        }
        else
        {
            _canvasColor = ColorMath.Lerp(_fadeFrom, _fadeTo, t);
        }
    }
}
