/*
 * Checks that the key map covers each Key but None, and holds exactly as many different window
 * keys as there are such keys.
 */
using Pilgrimage.Desktop.Input;
using Pilgrimage.Platform.Input;

namespace Pilgrimage.Desktop.Tests;

public sealed class RaylibInputTests
{
    [Fact]
    public void Every_key_the_game_reads_has_its_own_window_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        Assert.All(keys, k => Assert.True(RaylibInput.KeyMap.ContainsKey(k), $"{k} is not read from the window"));
        Assert.Equal(keys.Count, RaylibInput.KeyMap.Values.Distinct().Count());
    }
}
