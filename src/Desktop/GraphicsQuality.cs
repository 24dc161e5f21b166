namespace Pilgrimage.Desktop;

/// <summary>The window size for each graphics quality of the settings panel, clamped to the monitor.</summary>
public static class GraphicsQuality
{
    /// <summary>The size for quality 0 to 3 (0 keeps the current size); null for any other value, which changes nothing.</summary>
    public static (int Width, int Height)? WindowSize(int quality, int currentWidth, int currentHeight, int monitorWidth, int monitorHeight)
    {
        (int W, int H)? wanted = quality switch
        {
            0 => (currentWidth, currentHeight),
            1 => (846, 390),
            2 => (1690, 780),
            3 => (3380, 1558),
            _ => null,
        };
        return wanted is { } w ? ClampToMonitor(w.W, w.H, monitorWidth, monitorHeight) : null;
    }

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
