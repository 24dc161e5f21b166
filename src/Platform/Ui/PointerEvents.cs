using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Ui;

/// <summary>Runs bound calls when a press on this element begins and when it ends (a look area, a hold button).</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent Down { get; set; } = new();
    public UiEvent Up { get; set; } = new();

    public void OnPointerDown(PointerEvent e) => Down.Invoke();
    public void OnPointerUp(PointerEvent e) => Up.Invoke();
}
