using System.Numerics;

namespace Pilgrimage.Platform.Ui;

/// <summary>A pointer event on a UI element, in screen pixels.</summary>
public sealed record PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>The mouse wheel turned over the element: notches, positive away from the player (up).</summary>
public interface IScrollHandler { void OnScroll(float notches); }
