using System.Numerics;
using EngineColor = Pilgrimage.Platform.Mathx.Color;
using Pilgrimage.Desktop.Rendering;
using Raylib_cs;

namespace Pilgrimage.Desktop.Text;

/// <summary>
/// How text is measured, broken into lines and drawn in a rectangle: one place for the interface and the signboards,
/// so what is checked against a box is what is drawn in it.
/// </summary>
/// <param name="fontFor">The font that text of a size is drawn with.</param>
/// <param name="builtInFont">Whether that font is Raylib's built-in one, which is drawn with letter spacing.</param>
public sealed class TextLayout(Func<float, Font> fontFor, bool builtInFont)
{
    /// <summary>The height of a line as a share of the text size.</summary>
    public const float LineSpacing = 1.15f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(fontFor(size), text, size, Spacing(size));

    private float Spacing(float size) => builtInFont ? size / 10 : 0;

    /// <summary>The lines of a text in a width: broken at spaces, and at every line break of the text.</summary>
    public List<string> Wrap(string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>The height a text takes in a width, wrapped as it is drawn.</summary>
    public float Height(string text, float size, float width) => Wrap(text, size, width).Count * size * LineSpacing;

    /// <summary>One line, already in the order it is drawn, from its top left corner.</summary>
    public void DrawLine(string visual, Vector2 at, float size, EngineColor color) =>
        Raylib.DrawTextEx(fontFor(size), visual, at, size, Spacing(size), Colors.ToRaylib(color));

    /// <summary>Text in a rectangle: lines broken at words to fit its width, the block centred vertically.</summary>
    public void Draw(string text, Rectangle rect, float size, EngineColor color, Platform.Ui.TextAlign align, bool wrap = true)
    {
        if (size <= 0) return;
        var lines = wrap ? Wrap(text, size, rect.Width) : [text];
        var lineHeight = size * LineSpacing;
        var y = rect.Y + (rect.Height - lineHeight * lines.Count) / 2 + (lineHeight - size) / 2;
        foreach (var logical in lines)
        {
            var line = ArabicText.Visual(logical);
            var w = Measure(line, size).X;
            var x = align switch
            {
                Platform.Ui.TextAlign.Left => rect.X,
                Platform.Ui.TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            DrawLine(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += lineHeight;
        }
    }
}
