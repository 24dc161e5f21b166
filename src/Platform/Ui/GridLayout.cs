using System.Numerics;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Platform.Ui;

/// <summary>
/// Lays out the shown children of a UI element in a grid from its top left: rows of <see cref="Columns"/> cells of
/// <see cref="CellSize"/>, <see cref="Spacing"/> apart, inside <see cref="Padding"/>. It arranges them every frame, and
/// at once through <see cref="Arrange"/>.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = new(10, 10);
    public float Padding { get; set; } = 10;
    public int Columns { get; set; } = 3;

    public void Arrange()
    {
        var columns = Math.Max(1, Columns);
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

    protected internal override void Start() => Arrange();

    protected internal override void LateUpdate(float dt) => Arrange();
}
