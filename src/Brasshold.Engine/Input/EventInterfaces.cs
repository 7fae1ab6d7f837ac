namespace Brasshold.Engine.Input;

// Pointer events go to the topmost raycast target under the pointer and then to the nearest
// object up its parent chain that has an active, enabled component implementing the interface.
// The event data is pooled: read it during the call, never keep it.

public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Press and release on the same element.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Called at press time on the drag handler; may turn the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Typed characters, delivered to the selected object only.</summary>
public interface ITextInputHandler : IEventSystemHandler { void OnTextInput(char character); }

/// <summary>Key presses (repeats included), delivered to the selected object only.</summary>
public interface IKeyDownHandler : IEventSystemHandler { void OnKeyDown(Key key); }
