using Pilgrimage.Desktop.Text;
using Raylib_cs;

namespace Pilgrimage.Desktop.Rendering;

/// <summary>The UI's font and its pictures from the images folder, loaded once and kept.</summary>
public sealed class UiAssets : IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";

    /// <summary>The glyph size the font is rasterised at; smaller text is scaled down from it.</summary>
    public const int FontSize = 64;

    private readonly string? _imagesFolder;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly bool _ownFont;

    public UiAssets(string assetsFolder, Platform.Logging.ILog log)
    {
        _imagesFolder = Path.Combine(assetsFolder, "images");
        var fontPath = Path.Combine(assetsFolder, "fonts", FontFile);
        if (File.Exists(fontPath))
        {
            var codepoints = Codepoints();
            Font = Raylib.LoadFontEx(fontPath, FontSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
            // Small text drawn from the large glyphs loses its thin strokes; it has glyphs of its own.
            SmallFont = Raylib.LoadFontEx(fontPath, SmallFontSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(SmallFont.Texture, TextureFilter.Bilinear);
            _ownFont = true;
        }
        else
        {
            log.Warning($"No font at {fontPath}: text falls back to the built-in font, which lacks curly quotes.");
            Font = Raylib.GetFontDefault();
            SmallFont = Font;
        }
        Layout = new TextLayout(FontFor, builtInFont: !_ownFont);
    }

    public Font Font { get; }

    /// <summary>How text in this font is measured, wrapped and drawn.</summary>
    public TextLayout Layout { get; }

    /// <summary>The glyph size of the font for small text, which is text drawn below half that size.</summary>
    public const int SmallFontSize = 32;

    private Font SmallFont { get; }

    /// <summary>The font to draw text of this size with.</summary>
    public Font FontFor(float size) => UsesSmallFont(size) ? SmallFont : Font;

    /// <summary>Whether text of this size is drawn from the small font's glyphs.</summary>
    public static bool UsesSmallFont(float size) => size < SmallFontSize / 2;

    /// <summary>Latin text (ASCII, Latin-1, Latin Extended-A, the common typographic punctuation) and Arabic.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        list.AddRange(ArabicText.Codepoints());
        return [.. list];
    }

    /// <summary>The picture of a sprite name from "images/NAME.png", or null when there is none.</summary>
    public Texture2D? Sprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out var cached)) return cached;
        Texture2D? texture = null;
        var safe = name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal);
        var path = _imagesFolder is null ? null : Path.Combine(_imagesFolder, name + ".png");
        if (safe && path is not null && File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        _textures[name] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        if (_ownFont)
        {
            Raylib.UnloadFont(Font);
            Raylib.UnloadFont(SmallFont);
        }
    }
}
