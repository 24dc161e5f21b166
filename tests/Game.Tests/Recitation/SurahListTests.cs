/*
 * Checks the text SurahList.Text builds for a host and the rule IsAllowedAddress applies to a
 * link. The text is split once into a shared array, with '|' between entries and '*' between title
 * and link, and the entry at index i belongs to chapter i + 1.
 */
using Pilgrimage.Game.Recitation;

namespace Pilgrimage.Game.Tests.Recitation;

public sealed class SurahListTests
{
    /// <summary>
    /// The address has a port and a path so that the link check can show the port is kept and the
    /// path dropped.
    /// </summary>
    private static readonly string[] Entries = SurahList.Text(new Uri("https://audio.example.org:8443/ignored/path")).Split('|');

    [Fact]
    public void The_text_holds_114_entries_of_a_title_and_a_link_on_one_host()
    {
        Assert.Equal(114, Entries.Length);
        for (var i = 0; i < Entries.Length; i++)
        {
            var parts = Entries[i].Split('*');
            Assert.Equal(2, parts.Length);
            Assert.StartsWith("Surah ", parts[0], StringComparison.Ordinal);
            // D3 pads to three digits: i = 0 gives 001.mp3 and i = 113 gives 114.mp3.
            Assert.Equal($"https://audio.example.org:8443/download/Tarlen/Almusshaf-Al-Mojawwad/{i + 1:D3}.mp3", parts[1]);
        }
        Assert.Equal("Surah Al-Fatihah  ", Entries[0].Split('*')[0]);
        Assert.Equal("Surah Al-Baqarah  ", Entries[1].Split('*')[0]);
        Assert.Equal("Surah An-Nas  ", Entries[113].Split('*')[0]);
    }

    [Fact]
    public void Titles_end_in_two_spaces_but_for_four_and_use_typographic_quotes()
    {
        // Keys are chapter numbers, not indexes, hence the chapter - 1 in the lookup below.
        var bare = new Dictionary<int, string> { [20] = "Surah Taahaa", [36] = "Surah Yaasin", [38] = "Surah Saad", [50] = "Surah Qaaf" };
        for (var chapter = 1; chapter <= 114; chapter++)
        {
            var title = Entries[chapter - 1].Split('*')[0];
            if (bare.TryGetValue(chapter, out var exact)) Assert.Equal(exact, title);
            else
            {
                Assert.EndsWith("  ", title, StringComparison.Ordinal);
                // Together with the line above this means exactly two spaces, since a third would
                // pass the first check alone.
                Assert.False(title.EndsWith("   ", StringComparison.Ordinal), title);
            }
            Assert.DoesNotContain('\'', title);
            Assert.DoesNotContain('`', title);
        }
        var quoted = Entries.Where(e => e.Contains('\u2018') || e.Contains('\u2019')).ToList();
        Assert.Contains(quoted, e => e.StartsWith("Surah Ali \u2018Imran  *", StringComparison.Ordinal));
        Assert.Contains(quoted, e => e.StartsWith("Surah Al-Ma\u2019idah  *", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(40, "Surah Ghafir / Al-Mu\u2019min  ")]
    [InlineData(94, "Surah Ash-Sharh/Al-Inshirah  ")]
    [InlineData(111, "Surah Al-Masad / Al-Lahab  ")]
    public void Three_chapters_carry_two_names(int chapter, string title)
    {
        Assert.Equal(title, Entries[chapter - 1].Split('*')[0]);
        // Only the title part is searched for '/', because the links contain slashes too.
        Assert.Equal(3, Entries.Count(e => e.Split('*')[0].Contains('/')));
    }

    [Theory]
    [InlineData("https://audio.example.org/x.mp3", true)]
    [InlineData("http://127.0.0.1:5080/x.mp3", true)]
    [InlineData("http://localhost/x.mp3", true)]
    [InlineData("http://[::1]/x.mp3", true)]
    [InlineData("http://audio.example.org/x.mp3", false)]
    [InlineData("ftp://127.0.0.1/x.mp3", false)]
    [InlineData("not a link", false)]
    [InlineData("", false)]
    [InlineData("http://10.0.0.5:5080/x.mp3", true)]
    [InlineData("http://10.0.0.5:5081/x.mp3", false)]
    [InlineData("http://10.0.0.6:5080/x.mp3", false)]
    public void Recitations_come_only_over_https_from_this_machine_or_from_the_recitation_host(string link, bool allowed) =>
        Assert.Equal(allowed, SurahList.IsAllowedAddress(link, new Uri("http://10.0.0.5:5080/")));
}
