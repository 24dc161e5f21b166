namespace Pilgrimage.Desktop.Tests;

/// <summary>A new player in the real window: names themself, picks an avatar, shops and opens the currencies, by clicks.</summary>
[Collection(PlayingWindows.Name)]
public sealed class MenuPlayTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Expects # and six hex digits. The tolerance applies to each channel: #2e7d32 with 14 accepts
    /// a red of 32 to 60.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, string hex, int tolerance = 14)
    {
        var r = Convert.ToInt32(hex[1..3], 16);
        var g = Convert.ToInt32(hex[3..5], 16);
        var b = Convert.ToInt32(hex[5..7], 16);
        return Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
    }

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, string hex) => png.Count(x0, y0, x1, y1, c => Near(c, hex, 20));

    private void WaitForLog(string text)
    {
        var log = Path.Combine(_folder["data"], "game.log");
        Assert.True(Eventually.Until(() => Eventually.ReadShared(log).Contains(text, StringComparison.Ordinal), TimeSpan.FromSeconds(60)), $"the log never said '{text}'");
    }

    // Where the menu puts things on its 1280x720 canvas, top-left origin.
    private static readonly (int X, int Y)[] AvatarCells = [(640, 321), (792, 321), (944, 321), (1096, 321), (640, 483), (792, 483), (944, 483), (1096, 483)];
    /// <summary>
    /// In the order of AvatarCells.
    /// </summary>
    private static readonly string[] Clothes = ["#f5f5f5", "#e8dcc2", "#ffffff", "#d9e7f2", "#f2e3e8", "#e6efe0", "#fff4dc", "#ece4f5"];

    [Fact]
    public void A_new_player_sees_the_avatar_screen_then_the_shop_with_a_price_and_the_currency_popup()
    {
        using var display = XDisplay.Start(_folder.Path);
        display.Run("--data", _folder["data"]);
        WaitForLog("Download Completed");
        display.Click(640, 468); // the update notice's OK, where the name box has no button
        display.WaitFor("name", p => Near(p[530, 469], "#2e7d32") && Near(p[640, 204], "#fbf5e6"));
        display.Click(530, 469); // save the name

        var avatars = display.WaitFor("avatars", p => Near(p[760, 630], "#2e7d32") && Near(p[756, 381], "#5a4a3a"));
        for (var i = 0; i < 8; i++)
        {
            var (x, y) = AvatarCells[i];
            // The two given avatars and the starting one, which the first run grants.
            var owned = i is 0 or 2 or 6;
            Assert.True(i == 2 || Near(avatars[x, y - 41], Clothes[i]), $"avatar {i + 1}'s colour, got {avatars[x, y - 41]}");
            Assert.Equal(!owned, Near(avatars[x - 36, y + 60], "#5a4a3a"));
        }
        // The preselected avatar carries the mark; the title, the filters and the preview are there.
        Assert.False(Near(avatars[890, 300], "#fbf5e6"));
        Assert.True(Near(avatars[586, 300], "#fbf5e6"));
        Assert.True(Count(avatars, 700, 110, 1060, 145, "#3b2f1a") > 300, "the title's letters");
        Assert.True(Near(avatars[684, 195], "#5d7a8c") && Near(avatars[964, 195], "#5d7a8c"), "the filter buttons");
        Assert.True(Count(avatars, 40, 90, 440, 650, "#c8b68a") > 10_000, "the preview's stage");

        display.Click(640, 321); // the owned first avatar
        display.WaitFor("chosen", p => Near(p[760, 630], "#2e7d32") && !Near(p[586, 300], "#fbf5e6"));
        display.Click(880, 650); // choose
        display.WaitFor("notice", p => Near(p[640, 204], "#c9a227"));
        display.Click(640, 468);
        display.WaitFor("main", p => Near(p[900, 180], "#2e7d32"));
        display.Click(1055, 295); // shop
        display.WaitFor("shop", p => Near(p[732, 165], "#e6d9b8"));
        display.Click(785, 182); // its pilgrims
        display.WaitFor("pilgrims", p => Near(p[852, 258], "#e8dcc2"));
        display.Click(852, 300); // the second avatar, not owned

        var shop = display.WaitFor("price", p => Near(p[1080, 600], "#2e7d32"));
        Assert.True(Near(shop[830, 600], "#efe4c8"), "the price panel");
        Assert.True(Count(shop, 634, 592, 760, 622, "#3b2f1a") > 80, "the avatar's title in the panel");
        Assert.True(Count(shop, 700, 632, 745, 668, "#8a5a00") > 60, "the Noor price");
        Assert.True(Count(shop, 875, 636, 925, 664, "#8a7a60") > 30, "the price before the discount");
        Assert.True(Near(shop[816, 358], "#5a4a3a"), "the padlock of the avatar on sale");
        Assert.False(Near(shop[640, 260], "#fbf5e6"), "the mark of the avatar in use");

        display.Click(1190, 126); // close the shop
        display.WaitFor("closed", p => Near(p[900, 405], "#5d7a8c"));
        display.Click(1055, 425); // currencies
        var popup = display.WaitFor("currencies", p => Near(p[311, 430], "#1e5a8a") && Count(p, 240, 445, 380, 468, "#f3e2b3") > 40);
        foreach (var x in new[] { 311, 473, 635, 797, 959 })
        {
            Assert.True(Near(popup[x, 390], "#1e5a8a"), $"the pack button at {x}");
            Assert.True(Count(popup, x - 70, 445, x + 70, 468, "#f3e2b3") > 40, $"the price of the pack at {x}");
        }
        Assert.True(Near(popup[390, 210], "#b8860b"), "the conversion button");
        Assert.True(Count(popup, 214, 100, 340, 140, "#1e5a8a") > 150, "the panel's title");

        display.Click(635, 430); // buy pack 3, then confirm in the store's dialog
        display.WaitFor("dialog", p => Near(p[430, 435], "#2e7d32") && Near(p[670, 435], "#8f3535", 30));
        display.Click(520, 455);
        WaitForLog("Purchase Complete - Product: paket3");
        // The balance now has three digits: 360.
        display.WaitFor("credited", p => Count(p, 392, 150, 425, 185, "#1e5a8a") > 30 && Near(p[311, 390], "#1e5a8a"));
    }
}
