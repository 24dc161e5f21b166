namespace Pilgrimage.Platform.Host;

/// <summary>Finds the game's assets folder: the nearest "assets" folder with scenes, walking up from a start folder.</summary>
public static class AssetsLocator
{
    public static string? Find(string? startFolder = null)
    {
        for (var dir = new DirectoryInfo(startFolder ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }

    public static string FindOrThrow(string? startFolder = null) =>
        Find(startFolder) ?? throw new DirectoryNotFoundException($"No assets folder with scenes above {startFolder ?? AppContext.BaseDirectory}.");
}
