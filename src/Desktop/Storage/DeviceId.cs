/*
 * Returns the stored id, or makes a new one when the file is missing, blank or unreadable, so an
 * I/O or access error costs the id's persistence and does not stop the caller.
 */
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Desktop.Storage;

/// <summary>A random id made once per data folder and kept there in "device-id" (written to a temporary file, then renamed).</summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string dataFolder, ILog? log = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (existing.Length > 0) return existing;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not read the device id from {path}: {e.Message}");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataFolder);
            // The temporary file sits in the same folder, so the move is a rename on one volume,
            // and a write cut short leaves any earlier id file as it was.
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Could not keep the device id in {path} ({e.Message}); this run uses a new one.");
        }
        return id;
    }
}
