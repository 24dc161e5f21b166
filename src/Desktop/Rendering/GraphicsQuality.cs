namespace Pilgrimage.Desktop.Rendering;

/// <summary>Window sizes kept within the monitor (the game asks for sizes by graphics quality).</summary>
public static class GraphicsQuality
{
    /// <summary>Shrinks a size to fit the monitor, keeping its shape; a monitor of unknown size (0) clamps nothing.</summary>
    public static (int Width, int Height) ClampToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        var scale = Math.Min(1.0, Math.Min((double)monitorWidth / width, (double)monitorHeight / height));
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
