/*
 * Turns a stored number into anchor positions, and pointer positions back into that number. Input
 * runs from OnPointerDown or OnDrag to DragTo, then through normalizedValue and value into Set,
 * which constrains, stores, redraws and notifies. UpdateVisuals goes the other way, from the value
 * to the fill and handle. The offset noted when the handle is grabbed applies to each DragTo until
 * a later press replaces it. OnEnable brings the stored number into range without notifying.
 */
using System.Numerics;
using Brasshold.Engine.Input;
using R3;

namespace Brasshold.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>. The fill rect stretches from
/// the start edge to the value and the handle sits at it (both by anchors inside their parents).
/// Pressing the track jumps to the point; dragging follows the pointer (grabbing the handle keeps
/// the grab offset). The value is clamped, and rounded with <see cref="wholeNumbers"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction;
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    /// <summary>
    /// Can be written directly, so it may lie outside the range; the value getter constrains it on
    /// each read.
    /// </summary>
    public float m_Value;

    Subject<float>? _onValueChanged;
    Vector2 _grabOffset;

    public Observable<float> onValueChanged => _onValueChanged ??= new Subject<float>();

    public float value
    {
        get => Constrain(m_Value);
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A descending range works too:
        // minValue 10, maxValue 0 and value 7.5 give -2.5 / -10 = 0.25.
        get => maxValue == minValue ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    float Constrain(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        // Math.Clamp throws when its lower bound exceeds the upper, so a descending range swaps
        // them.
        v = minValue <= maxValue ? Math.Clamp(v, minValue, maxValue) : Math.Clamp(v, maxValue, minValue);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Constrain(v);
        if (v == m_Value)
        {
            // The range or the rects may have changed since the last call, so the visuals are
            // placed again even though nobody is notified.
            UpdateVisuals();
            return;
        }
        // Stored and drawn before notifying, so a subscriber that reads or sets the value starts
        // from the new state.
        m_Value = v;
        UpdateVisuals();
        if (notify) _onValueChanged?.OnNext(v);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = axis;
        if (fillRect is { IsAlive: true } fill)
        {
            if (fill.sceneObject.GetComponent<Image>() is { type: Image.Type.Filled } filled)
            {
                filled.fillAmount = n;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // At n = 0.25 a forward fill spans anchors 0 to 0.25, a reversed one 0.75 to 1.
                if (reversed) Set(ref min, a, 1 - n);
                else Set(ref max, a, n);
                fill.anchorMin = min;
                fill.anchorMax = max;
            }
        }
        if (handleRect is { IsAlive: true } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = reversed ? 1 - n : n;
            // Equal anchors on the axis pin the handle to a point; across it they span the parent.
            Set(ref min, a, at);
            Set(ref max, a, at);
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    RectTransform? clickRect => (handleRect?.parent ?? fillRect?.parent) as RectTransform;

    bool MayDrag() => isActiveAndEnabled && IsInteractable();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag()) return;
        // Cleared first, or a press on the track would be shifted by the previous grab.
        _grabOffset = Vector2.Zero;
        var area = clickRect;
        if (area != null && handleRect is { IsAlive: true } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, null, out var pointer))
        {
            // Grabbing the handle off-centre must not make it jump.
            var centre = area.InverseTransformPoint(handle.TransformPoint(new Vector3(handle.rect.center, 0)));
            _grabOffset = pointer - new Vector2(centre.X, centre.Y);
            return;
        }
        DragTo(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag()) DragTo(eventData.position);
    }

    void DragTo(Vector2 screenPoint)
    {
        var area = clickRect;
        if (area == null) return;
        var r = area.rect;
        var a = axis;
        var length = Get(r.Size, a);
        if (length <= 0 || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, null, out var local)) return;
        // On a track starting at -100 with length 200, a pointer at 60 with a grab offset of 10
        // gives (50 + 100) / 200 = 0.75, or 0.25 when reversed.
        var t = Math.Clamp((Get(local - _grabOffset, a) - Get(new Vector2(r.x, r.y), a)) / length, 0, 1);
        normalizedValue = reversed ? 1 - t : t;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        m_Value = Constrain(m_Value);
        UpdateVisuals();
    }

    protected internal override void OnDestroy() => _onValueChanged?.Dispose();
}
