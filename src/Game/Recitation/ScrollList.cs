using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Recitation;

/// <summary>
/// A list that scrolls by whole rows: the children of <see cref="content"/> stand one under the other and only the
/// rows inside the window are shown. Its buttons step a row; a drag on the list or the mouse wheel over it moves it.
/// </summary>
public sealed class ScrollList : Component, IDragHandler, IScrollHandler
{
    private const int RowsPerNotch = 2;

    public GameObject? content;
    public float rowHeight = 56;
    public int visibleRows = 8;

    /// <summary>A bar beside the list whose thumb shows where the window is.</summary>
    public RectTransform? track;
    public RectTransform? thumb;

    private float _dragged;

    /// <summary>The index of the top row shown.</summary>
    public int FirstRow { get; private set; }

    public int RowCount => content?.Transform.ChildCount ?? 0;

    public void ScrollUp() => ScrollTo(FirstRow - 1);

    public void ScrollDown() => ScrollTo(FirstRow + 1);

    public void ScrollTo(int row) => FirstRow = Math.Clamp(row, 0, Math.Max(0, RowCount - visibleRows));

    public void OnDrag(PointerEvent e)
    {
        var scale = GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        // Screen y grows upwards: dragging up brings the later rows into view.
        _dragged += e.Delta.Y / MathF.Max(scale, 0.01f);
        var rows = (int)(_dragged / rowHeight);
        if (rows == 0) return;
        _dragged -= rows * rowHeight;
        ScrollTo(FirstRow + rows);
    }

    // A turn up brings the earlier rows back.
    public void OnScroll(float notches) => ScrollTo(FirstRow - (int)MathF.Round(notches * RowsPerNotch));

    protected override void LateUpdate(float dt)
    {
        if (content is null) return;
        ScrollTo(FirstRow);
        for (var i = 0; i < content.Transform.ChildCount; i++)
        {
            var row = content.Transform.GetChild(i).GameObject;
            var shown = i >= FirstRow && i < FirstRow + visibleRows;
            if (row.ActiveSelf != shown) row.SetActive(shown);
            if (shown && row.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.Position = new Vector2(0, -(i - FirstRow) * rowHeight);
            }
        }
        PlaceThumb();
    }

    private void PlaceThumb()
    {
        if (track is null || thumb is null) return;
        var rows = RowCount;
        thumb.GameObject.SetActive(rows > visibleRows);
        if (rows <= visibleRows) return;
        var length = track.Size.Y * visibleRows / rows;
        var travel = track.Size.Y - length;
        thumb.AnchorMin = thumb.AnchorMax = new Vector2(0.5f, 1f);
        thumb.Pivot = new Vector2(0.5f, 1f);
        thumb.Size = new Vector2(thumb.Size.X, length);
        thumb.Position = new Vector2(0, -travel * FirstRow / (rows - visibleRows));
    }
}
