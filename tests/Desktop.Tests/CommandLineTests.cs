/*
 * Checks the command line at two levels. Most tests call the parser directly and look at the
 * options or the exception it gives. The last one starts the program itself, to see that a bad
 * argument ends in a usage text on stderr and exit code 2.
 */
using Pilgrimage.Desktop.Hosting;

namespace Pilgrimage.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The rows cover an unknown option, a count that is no number or zero, a missing value, a
    /// malformed URL, ftp where a web address is needed, and presses without a frame, with an
    /// unknown key or at frame 0. In "1@5" the key is refused because the digit key is named
    /// Alpha1.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--width")]
    [InlineData("--server", "not a url")]
    [InlineData("--audio-host", "ftp://audio.example.org/")]
    [InlineData("--probe", "ftp://example.org/")]
    [InlineData("--press", "Q")]
    [InlineData("--press", "Nokey@3")]
    [InlineData("--press", "Q@0")]
    [InlineData("--press", "1@5")]
    public void Bad_arguments_are_a_usage_error(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => DesktopOptions.Parse(args));
        // The message has to name the option at fault, which is the first argument in each row.
        Assert.Contains(args[0], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Paths are given relative so that the checks below show them made absolute, and --press
        // comes twice, once with a list.
        var o = DesktopOptions.Parse(["--data", "d", "--server", "http://127.0.0.1:5000", "--width", "800", "--height", "600",
            "--frames", "3", "--screenshot", "s.png", "--scene", "Lobby", "--assets", "a", "--audio-host", "http://audio.example.org/",
            "--probe", "https://example.org/", "--press", "Q@400,alpha1@410", "--press", "Space@9"]);
        Assert.Equal(Path.GetFullPath("d"), o.DataFolder);
        Assert.Equal(new Uri("http://127.0.0.1:5000"), o.Server);
        Assert.Equal((800, 600, 3), (o.Width, o.Height, o.Frames));
        Assert.Equal(Path.GetFullPath("s.png"), o.Screenshot);
        Assert.Equal("Lobby", o.Scene);
        Assert.Equal(Path.GetFullPath("a"), o.AssetsFolder);
        Assert.Equal(new Uri("http://audio.example.org/"), o.AudioHost);
        Assert.Equal(new Uri("https://example.org/"), o.Probe);
        // Both --press options add to one list in the order given, and "alpha1" matches Alpha1
        // whatever its case.
        Assert.Equal([(Platform.Input.Key.Q, 400), (Platform.Input.Key.Alpha1, 410), (Platform.Input.Key.Space, 9)], o.Presses);
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window_until_closed_with_data_in_the_users_folder()
    {
        var o = DesktopOptions.Parse([]);
        // A null frame count means no frame limit, and a null server means none was named.
        Assert.Equal((1280, 720, (int?)null, (Uri?)null), (o.Width, o.Height, o.Frames, o.Server));
        Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), o.DataFolder, StringComparison.Ordinal);
        Assert.EndsWith("Pilgrimage", o.DataFolder, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "--nonsense")]
    [InlineData(false, "--height", "-5")]
    [InlineData(true, "--scene", "NoSuchScene")]
    public void The_program_prints_its_usage_and_exits_with_2(bool mentionsScenes, params string[] args)
    {
        using var data = new TempFolder();
        // The temporary data folder goes last, so the row's own arguments are read first and the
        // user's real folder is left alone.
        var run = ProgramRun.Start(window: false, [.. args, "--data", data.Path]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Usage:", run.Stderr, StringComparison.Ordinal);
        var scenes = run.Stderr.Split('\n').FirstOrDefault(l => l.StartsWith("Unknown scene", StringComparison.Ordinal)) ?? "";
        // Compared with the flag in both directions: an unknown scene must list the known ones,
        // and the other errors must not.
        Assert.Equal(mentionsScenes, scenes.Contains("Scenes: ", StringComparison.Ordinal) && scenes.Contains("Sample", StringComparison.Ordinal));
    }
}
