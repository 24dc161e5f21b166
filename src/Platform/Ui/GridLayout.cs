using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Ui;

/// <summary>
/// Lays out the shown children of a UI element in a grid from its top left: rows of cells of <see cref="CellSize"/>,
/// <see cref="Spacing"/> apart, inside <see cref="Padding"/>; a row holds <see cref="Columns"/> cells, or with no column
/// count as many as the element's width allows (at least one). It arranges them every frame, and at once through
/// <see cref="Arrange"/>.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = new(10, 10);
    public float Padding { get; set; } = 10;

    /// <summary>Cells in a row; 0: as many as fit the width.</summary>
    public int Columns { get; set; }

    public void Arrange()
    {
        var columns = Columns > 0 ? Columns : FittingColumns();
        var i = 0;
        foreach (var child in Transform.Children)
        {
            var o = child.GameObject;
            if (!o.IsAlive || !o.ActiveSelf || o.GetComponent<RectTransform>() is not { } rt) continue;
            var (row, col) = Math.DivRem(i++, columns);
            rt.Anchor = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.Size = CellSize;
            rt.Position = new Vector2(Padding + col * (CellSize.X + Spacing.X), -(Padding + row * (CellSize.Y + Spacing.Y)));
        }
    }

    private int FittingColumns()
    {
        var width = GetComponent<RectTransform>()?.Width ?? 0;
        return Math.Max(1, (int)((width - 2 * Padding + Spacing.X) / (CellSize.X + Spacing.X)));
    }

    protected internal override void Start() => Arrange();

    protected internal override void LateUpdate(float dt) => Arrange();
}
