using System.Text.Json;
using System.Text.Json.Nodes;
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Platform.Prefs;

/// <summary>
/// Preferences in one JSON file. Every save writes a temporary file and renames it into place, so a crash leaves
/// either the old file or the new one. A corrupt or unreadable file is set aside and the defaults are used.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string FileName = "preferences.json";
    // A key written twice makes the file as unreadable as broken syntax does.
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };
    private readonly string _path;
    private readonly ILog _log;

    public FilePreferences(string folder, ILog log)
    {
        Directory.CreateDirectory(folder);
        _path = System.IO.Path.Combine(folder, FileName);
        _log = log;
        Load();
    }

    public string Path => _path;

    public override void Save()
    {
        if (!IsDirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
        var temp = _path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                obj.WriteTo(writer);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save the preferences to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path), documentOptions: ReadOptions);
            if (node is not JsonObject obj) throw new JsonException("the file does not hold an object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue) Values[k] = v.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = SetAside();
            Values.Clear();
            _log.Warning($"The preference file was unreadable ({e.Message}); it was set aside as {aside} and the defaults are used.");
        }
    }

    // A name of its own for every copy set aside, so that a second unreadable file keeps the first one's copy; a copy
    // when the file cannot be moved, so that the next save does not write over the only one.
    private string SetAside()
    {
        var stamp = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stamp;
        for (var n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            File.Move(_path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(_path, aside, overwrite: false);
                return aside;
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                return "(could not be moved)";
            }
        }
    }
}
