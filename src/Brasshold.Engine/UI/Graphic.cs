namespace Brasshold.Engine.UI;

/// <summary>
/// Something a canvas draws. It is drawn with <see cref="color"/> × <see cref="canvasColor"/>
/// (the tint that selectables and toggles cross-fade) × the alpha of its canvas groups.
/// Needs a RectTransform.
/// </summary>
public abstract class Graphic : Component, IHasColor
{
    [Authored] Color m_Color = Color.white;

    [Authored] bool _raycastTarget = true;

    /// <summary>Takes part in pointer raycasts (alpha does not matter).</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            UIChanges.Hit();
        }
    }

    // Unset means white, so an instance made without running initialisers still draws.
    Color _tint;
    bool _tinted;
    Color _fadeFrom, _fadeTo;
    float _fadeDuration, _fadeElapsed;
    bool _fading, _fadeRealTime;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_updatesOnlyToFade = new();

    // Most graphics stand still: their Update only steps a fade, so it is left out of the frame
    // while none runs (unless a subclass does more in its Update).
    protected Graphic() => PauseUpdates(UpdatesOnlyToFade());

    bool UpdatesOnlyToFade() => s_updatesOnlyToFade.GetOrAdd(GetType(), static t => !Overrides(t, nameof(Update), above: typeof(Graphic)));

    void SetFading(bool fading)
    {
        _fading = fading;
        if (UpdatesOnlyToFade()) PauseUpdates(!fading);
    }

    /// <summary>Sets a field the renderer reads from a listed graphic; only a real change counts (the renderer then folds its signature again).</summary>
    protected static void SetContent<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIChanges.Content();
    }

    public Color color
    {
        get => m_Color;
        set
        {
            var changed = m_Color != value;
            m_Color = value;
            if (changed) UIChanges.Look();
        }
    }

    public float alpha
    {
        get => m_Color.a;
        set => color = m_Color.WithAlpha(value);
    }

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a RectTransform.");

    /// <summary>The root canvas this graphic draws in, or none.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? root = null;
            for (var t = transform; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The runtime tint on top of <see cref="color"/>; not authored.</summary>
    public Color canvasColor => _tinted ? _tint : Color.white;

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0 || attachedObject?.engine == null)
        {
            SetTint(target);
            SetFading(false);
            return;
        }
        _fadeFrom = canvasColor;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeRealTime = ignoreTimeScale;
        SetFading(true);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor((_fading ? _fadeTo : canvasColor).WithAlpha(alpha), duration, ignoreTimeScale);

    protected internal override void Update()
    {
        if (!_fading) return;
        var engine = sceneObject.engine!;
        _fadeElapsed += _fadeRealTime ? engine.RealClock.deltaTime : engine.GameClock.deltaTime;
        var t = _fadeElapsed / _fadeDuration;
        if (t >= 1)
        {
            SetTint(_fadeTo);
            SetFading(false);
        }
        else
        {
            SetTint(ColorMath.Lerp(_fadeFrom, _fadeTo, t));
        }
    }

    void SetTint(Color c)
    {
        if (!_tinted || _tint != c) UIChanges.Look();
        _tint = c;
        _tinted = true;
    }
}
