using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Recitation;

/// <summary>
/// A list that scrolls by whole rows: the children of <see cref="Content"/> stand one under the other and only the
/// rows inside the window are shown. Its buttons step a row; a drag on the list or the mouse wheel over it moves it.
/// </summary>
public sealed class ScrollList : Component, IDragHandler, IScrollHandler
{
    private const int RowsPerNotch = 2;

    public GameObject? Content;
    public float RowHeight = 56;
    public int VisibleRows = 8;

    /// <summary>A bar beside the list whose thumb shows where the window is.</summary>
    public RectTransform? Track;
    public RectTransform? Thumb;

    private float _dragged;

    /// <summary>The index of the top row shown.</summary>
    public int FirstRow { get; private set; }

    public int RowCount => Content?.Transform.ChildCount ?? 0;

    public void ScrollUp() => ScrollTo(FirstRow - 1);

    public void ScrollDown() => ScrollTo(FirstRow + 1);

    public void ScrollTo(int row) => FirstRow = Math.Clamp(row, 0, Math.Max(0, RowCount - VisibleRows));

    public void OnDrag(PointerEvent e)
    {
        var scale = GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        // Screen y grows upwards: dragging up brings the later rows into view.
        _dragged += e.Delta.Y / MathF.Max(scale, 0.01f);
        var rows = (int)(_dragged / RowHeight);
        if (rows == 0) return;
        _dragged -= rows * RowHeight;
        ScrollTo(FirstRow + rows);
    }

    // A turn up brings the earlier rows back.
    public void OnScroll(float notches) => ScrollTo(FirstRow - (int)MathF.Round(notches * RowsPerNotch));

    protected override void LateUpdate(float dt)
    {
        if (Content is null) return;
        ScrollTo(FirstRow);
        for (var i = 0; i < Content.Transform.ChildCount; i++)
        {
            var row = Content.Transform.GetChild(i).GameObject;
            var shown = i >= FirstRow && i < FirstRow + VisibleRows;
            if (row.ActiveSelf != shown) row.SetActive(shown);
            if (shown && row.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.Position = new Vector2(0, -(i - FirstRow) * RowHeight);
            }
        }
        PlaceThumb();
    }

    private void PlaceThumb()
    {
        if (Track is null || Thumb is null) return;
        var rows = RowCount;
        Thumb.GameObject.SetActive(rows > VisibleRows);
        if (rows <= VisibleRows) return;
        var length = Track.Size.Y * VisibleRows / rows;
        var travel = Track.Size.Y - length;
        Thumb.AnchorMin = Thumb.AnchorMax = new Vector2(0.5f, 1f);
        Thumb.Pivot = new Vector2(0.5f, 1f);
        Thumb.Size = new Vector2(Thumb.Size.X, length);
        Thumb.Position = new Vector2(0, -travel * FirstRow / (rows - VisibleRows));
    }
}
