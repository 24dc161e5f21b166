namespace Pilgrimage.Server;

/// <summary>Finds the repository's assets folder by walking up from the program's folder.</summary>
public static class AssetFolders
{
    /// <summary>The path of assets/<paramref name="name"/> in the nearest folder above that has it; null when none has.</summary>
    public static string? Find(string name, string? startFolder = null)
    {
        for (var dir = new DirectoryInfo(startFolder ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", name);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
