/*
 * Returns the stored id if there is one, and otherwise writes a new GUID of 32 hex digits.
 */
namespace Pilgrimage.Desktop;

/// <summary>A random id made once per data folder and kept there in "device-id".</summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                // A blank file counts as no id.
                if (existing.Length > 0) return existing;
            }
        }
        catch (IOException) { }
        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(dataFolder);
        // Written beside the target and then moved over it, so "device-id" never holds a
        // half-written id.
        var temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }
}
