namespace Quorvil.Platform.UI;

/// <summary>
/// One pointer's state as the event system sees it, passed to every handler. The event system
/// reuses one instance; copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vec2 Position { get; internal set; }
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vec2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vec2 PressPosition { get; internal set; }
    /// <summary>Wheel steps this frame (scroll events).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The topmost hit element under the pointer this frame, or null.</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The element that took the press (it receives the pointer-up), or null.</summary>
    public Scene.GameObject? PointerPress { get; internal set; }
    /// <summary>The element dragged by this press, or null.</summary>
    public Scene.GameObject? PointerDrag { get; internal set; }
    /// <summary>A drag has begun on this press.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>A release now would still count as a click (no drag has started).</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>The canvas scale factor of <see cref="Hit"/> (1 when nothing is hit), to turn pixels into canvas units.</summary>
    public float ScaleFactor { get; internal set; } = 1;
}

/// <summary>Receives a press on the element or a child (the nearest handler up the hierarchy gets it).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Receives the release of a press it took, wherever the pointer is then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Receives a press and release on the same element with no drag between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>The pointer came over the element (desktop hover).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left the element.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A press on the element moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Every frame the pointer moves during a drag.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>The pointer was released after a drag.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The wheel turned over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
