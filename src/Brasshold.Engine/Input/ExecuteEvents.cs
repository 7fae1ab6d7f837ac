namespace Brasshold.Engine.Input;

/// <summary>
/// Delivers an event to the handlers of one object, or to the nearest object up the parent chain
/// that has one. Only active, enabled components count; a handler that throws is logged and the
/// others still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> endDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, BaseEventData> select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselect = static (h, d) => h.OnDeselect(d);

    static bool Handles<T>(Component c) where T : class => c is T && c.isActiveAndEnabled;

    public static bool CanHandle<T>(SceneObject o) where T : class
    {
        if (!o.IsAlive) return false;
        var comps = o.componentList;
        for (var i = 0; i < comps.Count; i++)
            if (Handles<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards that handles T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    /// <summary>Calls every handler of T on <paramref name="target"/>; false if it has none.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> functor) where T : class
    {
        if (target == null || !target.IsAlive) return false;
        var comps = target.componentList;
        var any = false;
        // Handlers may add or remove components; index against the live count.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            any = true;
            try { functor((T)(object)c, data); }
            catch (Exception e)
            {
                target.engine?.Log.Error($"{c.GetType().Name} on '{target.name}' failed handling {typeof(T).Name}: {e}");
            }
        }
        return any;
    }

    /// <summary>Bubbles: runs the handlers of the nearest object that has them and returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> functor) where T : class
    {
        var handler = GetEventHandler<T>(start);
        if (handler != null) Execute(handler, data, functor);
        return handler;
    }
}
