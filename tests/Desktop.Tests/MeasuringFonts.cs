using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Desktop.Text;
using Raylib_cs;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// The interface's two fonts as the window loads them (the same file, glyph sizes and code points), read without a
/// window: the glyph metrics that text is measured with, and no texture.
/// </summary>
public sealed unsafe class MeasuringFonts : IDisposable
{
    private readonly Font _large, _small;

    public MeasuringFonts()
    {
        var path = Path.Combine(ProgramRun.RepoAssets, "fonts", UiAssets.FontFile);
        _large = Load(path, UiAssets.FontSize);
        _small = Load(path, UiAssets.SmallFontSize);
        Layout = new TextLayout(size => UiAssets.UsesSmallFont(size) ? _small : _large, builtInFont: false);
        Assert.True(Layout.Measure("Mina", 24).X > 20, "the measuring font measures nothing");
    }

    public TextLayout Layout { get; }

    private static Font Load(string path, int size)
    {
        var bytes = File.ReadAllBytes(path);
        var codepoints = UiAssets.Codepoints();
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, size, points, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
            Raylib.UnloadImage(atlas);
            return new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
        }
    }

    public void Dispose()
    {
        foreach (var font in new[] { _large, _small })
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }
}
