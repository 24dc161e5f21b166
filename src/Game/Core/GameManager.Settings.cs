namespace Pilgrimage.Game.Core;

public sealed partial class GameManager
{
    /// <summary>Stores and saves the graphics quality, then sets the screen resolution (0: the display's own size).</summary>
    public void SetGraphicsQuality(int quality)
    {
        GraphicsQuality = quality;
        SaveSettings();
        var device = Services.Device;
        (int W, int H)? size = quality switch
        {
            0 => (device.DisplayWidth, device.DisplayHeight),
            1 => (846, 390),
            2 => (1690, 780),
            3 => (3380, 1558),
            _ => null,
        };
        if (size is { } s) device.SetResolution(s.W, s.H);
    }
}
