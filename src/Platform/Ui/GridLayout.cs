using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Ui;

/// <summary>
/// Lays out the active children of a list container in rows from the top left: each child gets the cell size, and a
/// row holds as many cells as the width allows (at least one). Runs after every frame, so added children find their place.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = new(10, 10);
    public float Padding { get; set; } = 10;

    protected internal override void Start() => Arrange();

    protected internal override void LateUpdate(float dt) => Arrange();

    public void Arrange()
    {
        var own = GetComponent<RectTransform>();
        if (own is null) return;
        var width = own.Width;
        var columns = Math.Max(1, (int)((width - 2 * Padding + Spacing.X) / (CellSize.X + Spacing.X)));
        var i = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.GameObject.ActiveSelf || !child.GameObject.IsAlive) continue;
            if (child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            int col = i % columns, row = i / columns;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.Size = CellSize;
            rt.Position = new Vector2(Padding + col * (CellSize.X + Spacing.X), -Padding - row * (CellSize.Y + Spacing.Y));
            i++;
        }
    }
}
