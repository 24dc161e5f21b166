/*
 * Checks that FilePreferences keeps values across a restart and copes with damaged files. The
 * constructor reads the file, so a second instance on the same folder plays the restart, and the
 * tests of damage write the file by hand before building one. The store warns through the log,
 * where a test can look for it.
 */
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Platform.Tests.Prefs;

public sealed class FilePreferencesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly GameLog _log = new();

    private readonly string _folder;

    public FilePreferencesTests() => _folder = _temp["prefs"];

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var p = new FilePreferences(_folder, _log);
        p.SetInt("graphicq", 2);
        p.SetFloat("sfxvol", 0.5f);
        p.SetString("ownedCharsString2", "ZevodazOvovuvuzo3,");
        p.SetString("../../etc/passwd", "a key is only data");
        p.Save();

        var again = new FilePreferences(_folder, _log);
        Assert.Equal(2, again.GetInt("graphicq"));
        Assert.Equal(0.5f, again.GetFloat("sfxvol"));
        Assert.Equal("ZevodazOvovuvuzo3,", again.GetString("ownedCharsString2"));
        Assert.Equal("a key is only data", again.GetString("../../etc/passwd"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(-1, again.GetInt("sfxvol", -1)); // a float is not an int
        // One file means that the path-like key made none of its own and that Save left no
        // temporary file behind.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_last_saved_values()
    {
        var p = new FilePreferences(_folder, _log);
        p.SetInt("tutorialshown2", 1);
        p.Save();
        // A save that died after writing its temporary file, before the rename.
        File.WriteAllText(p.Path + ".tmp", "{ \"tutorialshown2\": 0, \"half");

        var again = new FilePreferences(_folder, _log);
        Assert.Equal(1, again.GetInt("tutorialshown2"));
        // A leftover from the broken save must not stop the next one either.
        again.SetInt("tutorialshown2", 2);
        again.Save();
        Assert.Equal(2, new FilePreferences(_folder, _log).GetInt("tutorialshown2"));
    }

    /// <summary>
    /// The rows are broken syntax, valid JSON that is not an object, an empty file, and an object
    /// that gives graphicq twice. The last also counts as corrupt, instead of one of its two values
    /// being picked.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{ \"graphicq\": 1, \"sfxvol\": 0.5, \"graphicq\": 2 }")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_the_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, FilePreferences.FileName), content);

        var p = new FilePreferences(_folder, _log);

        Assert.Equal(1, p.GetInt("musicvol", 1));
        Assert.True(_log.Contains("set aside", LogLevel.Warning));
        var aside = Assert.Single(Directory.GetFiles(_folder, "*.corrupt-*"));
        // The set-aside copy keeps the content unchanged, so it can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_second_unreadable_file_keeps_the_first_ones_copy()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, FilePreferences.FileName);
        File.WriteAllText(file, "{ first");
        _ = new FilePreferences(_folder, _log);
        File.WriteAllText(file, "{ second");
        // Building the store sets the file aside, so this second copy needs a name other than the
        // first's, even moments later.
        _ = new FilePreferences(_folder, _log);

        // The order of GetFiles is not guaranteed, so the contents are sorted before they are
        // compared.
        var kept = Directory.GetFiles(_folder, "*.corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["{ first", "{ second"], kept);
    }
}
