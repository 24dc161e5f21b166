/*
 * Pins down how UiRenderer.WorldLabelSize turns a label's nominal size, its distance and the
 * window's size into a drawn size. One test varies the window at fixed distances, the other varies
 * the distance in a 1280 × 720 window.
 */
using System.Numerics;
using Pilgrimage.Desktop.Rendering;

namespace Pilgrimage.Desktop.Tests;

public sealed class WorldLabelTests
{
    [Theory]
    [InlineData(320, 180)]
    [InlineData(640, 360)]
    [InlineData(400, 700)]
    [InlineData(2560, 1440)]
    public void A_name_tag_takes_the_same_share_of_any_window_as_of_the_one_the_interface_is_laid_out_for(int width, int height)
    {
        foreach (var distance in new[] { 3f, 8f, 40f })
        {
            var reference = UiRenderer.WorldLabelSize(22, distance, new Vector2(1280, 720));
            var size = UiRenderer.WorldLabelSize(22, distance, new Vector2(width, height));
            // The tighter side decides: 400 × 700 gives min(0.3125, 0.972) = 0.3125, so a tall
            // narrow window shrinks the tag by its width.
            var share = MathF.Min(width / 1280f, height / 720f);
            Assert.Equal(reference * share, size, 3);
        }
    }

    [Theory]
    [InlineData(22)]
    [InlineData(30)]
    [InlineData(12)]
    public void A_name_tag_shrinks_with_distance_but_never_below_a_readable_size(float size)
    {
        var screen = new Vector2(1280, 720);
        // A tag whose own size is under the minimum is held to that size, not enlarged to the
        // minimum.
        var floor = MathF.Min(size, UiRenderer.MinWorldLabelSize);
        // Starts at the largest float so that the nearest distance passes; the distances must stay
        // in rising order for the comparison to mean anything.
        var previous = float.MaxValue;
        foreach (var distance in new[] { 0.5f, 2f, 5f, 8f, 12f, 20f, 40f, 120f, 500f })
        {
            var shown = UiRenderer.WorldLabelSize(size, distance, screen);
            Assert.True(shown <= previous + 1e-3f, $"a tag at {distance} m ({shown}) is bigger than a nearer one ({previous})");
            Assert.True(shown >= floor - 1e-3f, $"a tag of {size} at {distance} m is {shown}, below {floor}");
            previous = shown;
        }
        Assert.True(UiRenderer.WorldLabelSize(size, 20f, screen) >= MathF.Min(size, 14f), "a tag at 20 m is too small to read");
        Assert.True(UiRenderer.WorldLabelSize(size, 2f, screen) > UiRenderer.WorldLabelSize(size, 40f, screen), "a near tag is no bigger than a far one");
    }
}
