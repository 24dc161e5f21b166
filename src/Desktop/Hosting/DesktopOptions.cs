/*
 * Turns the command line into one immutable options record. Parse starts from a record of defaults
 * and walks the arguments as names followed by values, replacing the record with a changed copy
 * for each option. The small parsers below it check one value each and throw UsageException, so a
 * caller gets either a complete record or the exception. Options left out keep their default, or
 * null where the reader of the record decides.
 */
using System.Globalization;
using Pilgrimage.Platform.Input;

namespace Pilgrimage.Desktop.Hosting;

/// <summary>What the program was asked to do on its command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The smallest window: the interface still fits it whole.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>
    /// The defaults 1280 and 720 are written out here, so a change to DefaultWidth or DefaultHeight
    /// has to be made in this text too.
    /// </summary>
    public const string Usage = """
        Usage: Pilgrimage.Desktop [options]
          --data DIR          data folder (preferences, device id, log); default: the user's local application data
          --server URL        the game server to use instead of the one started in this process
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --frames N          run N frames, then exit
          --screenshot FILE   write a PNG of the last frame
          --scene NAME        start in this scene instead of the first of the scene list
          --assets DIR        the assets folder (default: found above the program)
          --audio-host URL    the server of the recitations (default: the game server)
          --probe URL         the connectivity probe's address (default: the game server's root page)
          --press KEY@N,...   press a key in frame N, as if typed (demos and tests), e.g. Q@400,Alpha1@410
        """;

    public string DataFolder { get; init; } = DefaultDataFolder;
    public Uri? Server { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Frames to run before exiting; null: until the window closes.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public string? AssetsFolder { get; init; }

    /// <summary>The server of the recitation files; null: the game server.</summary>
    public Uri? AudioHost { get; init; }
    /// <summary>The address the connectivity probe asks; null: the game server's root page.</summary>
    public Uri? Probe { get; init; }
    /// <summary>Keys pressed by the program itself: each is held in its frame and released in the next.</summary>
    public IReadOnlyList<(Key Key, int Frame)> Presses { get; init; } = [];

    /// <summary>
    /// The Create option makes the user's local application data folder when it is missing, but not
    /// the Pilgrimage folder inside it.
    /// </summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pilgrimage");

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> for an unknown option or a bad value.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Taking a value moves i on, so the loop's own step then lands on the next option:
            // with --width 800 --frames 5, i goes from 0 to 1 here, then to 2. The next argument
            // is taken as it stands, even if it begins with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{name} needs a value.");
            // A repeated option overwrites the earlier one, except --press, which adds to the
            // list.
            o = name switch
            {
                "--data" => o with { DataFolder = Path.GetFullPath(NonEmpty(name, Value())) },
                "--server" => o with { Server = ParseUrl(name, Value()) },
                "--width" => o with { Width = ParseInt(name, Value(), 64, 16384) },
                "--height" => o with { Height = ParseInt(name, Value(), 64, 16384) },
                "--frames" => o with { Frames = ParseInt(name, Value(), 1, int.MaxValue) },
                "--screenshot" => o with { Screenshot = Path.GetFullPath(NonEmpty(name, Value())) },
                "--scene" => o with { Scene = NonEmpty(name, Value()) },
                "--assets" => o with { AssetsFolder = Path.GetFullPath(NonEmpty(name, Value())) },
                "--audio-host" => o with { AudioHost = ParseUrl(name, Value()) },
                "--probe" => o with { Probe = ParseUrl(name, Value()) },
                "--press" => o with { Presses = [.. o.Presses, .. ParsePresses(name, Value())] },
                _ => throw new UsageException($"Unknown option '{name}'."),
            };
        }
        return o;
    }

    /// <summary>
    /// Runs before Path.GetFullPath, which would answer an empty path with an ArgumentException
    /// instead of a UsageException.
    /// </summary>
    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{name} needs a value.") : value;

    /// <summary>
    /// NumberStyles.None accepts digits only, so '-5', '+5' and '1,000' are refused; both bounds
    /// are allowed values.
    /// </summary>
    private static int ParseInt(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new UsageException($"{name} takes a whole number from {min} to {max}, not '{value}'.");

    /// <summary>
    /// Q@400,Alpha1@410 gives (Q, 400) and (Alpha1, 410). Enum.TryParse also accepts numbers, so
    /// 81@5 is refused by the int.TryParse test; an empty item, as after a trailing comma, does not
    /// split in two and is refused too.
    /// </summary>
    private static IEnumerable<(Key, int)> ParsePresses(string name, string value) =>
        value.Split(',').Select(part =>
        {
            var at = part.Split('@');
            return at.Length == 2 && Enum.TryParse<Key>(at[0], ignoreCase: true, out var key) && key != Key.None && !int.TryParse(at[0], out _)
                ? (key, ParseInt(name, at[1], 1, int.MaxValue))
                : throw new UsageException($"{name} takes KEY@FRAME items separated by commas, not '{part}'.");
        }).ToList();

    /// <summary>
    /// The scheme test also refuses localhost:5000, which .NET reads as an address with the scheme
    /// 'localhost'.
    /// </summary>
    private static Uri ParseUrl(string name, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new UsageException($"{name} takes an http or https address, not '{value}'.");
}
