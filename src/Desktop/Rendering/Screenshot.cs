using Raylib_cs;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>Writes the picture on the screen to a PNG file; call right after EndDrawing.</summary>
public static class Screenshot
{
    public static bool Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }
}
