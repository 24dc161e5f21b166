/*
 * Checks that the size of a world label follows the window by the smaller of its two ratios to
 * 1280 x 720, at near and far distances alike.
 */
using System.Numerics;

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
            // For 400 x 700 the ratios are 0.3125 and 0.972, so the width decides.
            var share = MathF.Min(width / 1280f, height / 720f);
            Assert.Equal(reference * share, size, 3);
        }
    }
}
