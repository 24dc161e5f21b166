using System.Text.RegularExpressions;

namespace Pilgrimage.Contracts;

/// <summary>
/// The names a catalogue may use for keys and files: plain names, never paths, so both sides can
/// turn them into cache or content paths safely.
/// </summary>
public static partial class ContentNames
{
    public const string ManifestPath = "/content/manifest";
    public const string FilesPath = "/content/files";
    public const string TestPackagePath = "/packages/testpackage.json";
    public const string RecitationsPath = "/download/Tarlen/Almusshaf-Al-Mojawwad";

    public static bool IsValid(string? name) =>
        name is { Length: > 0 and <= 100 } && name != "." && name != ".." && ValidName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*\\z", RegexOptions.CultureInvariant)]
    private static partial Regex ValidName();
}
