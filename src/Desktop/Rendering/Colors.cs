namespace Pilgrimage.Desktop.Rendering;

/// <summary>Engine colours (0-1 floats) as Raylib colours (bytes).</summary>
public static class Colors
{
    public static Raylib_cs.Color ToRaylib(Platform.Mathx.Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>The colour scaled toward black (factor below 1) with its alpha kept.</summary>
    public static Platform.Mathx.Color Shade(Platform.Mathx.Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
