using System.Runtime.CompilerServices;
using System.Text;

namespace Pilgrimage.Desktop.Text;

/// <summary>
/// Arabic text for a renderer that draws one glyph after another from left to right: each letter takes the form its
/// neighbours call for (initial, medial, final or alone, lam with alef as one sign), and each run of Arabic is put in
/// right-to-left order within the line. Text without Arabic comes back unchanged.
/// </summary>
public static class ArabicText
{
    // Base letter -> its isolated, final, initial and medial presentation forms (0 where it has none).
    private static readonly Dictionary<char, (char Iso, char Fin, char Ini, char Med)> Forms = Build();

    // Labels draw the same strings every frame: each is shaped once, and the result goes with its string.
    private static readonly ConditionalWeakTable<string, string> Shaped = [];

    /// <summary>The font's code points that Arabic text needs: the Arabic block and the presentation forms.</summary>
    public static IEnumerable<int> Codepoints() =>
        Enumerable.Range(0x0600, 0x100).Concat(Enumerable.Range(0xFE70, 0x8D));

    private static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\uFE70' and <= '\uFEFF';

    // Marks (harakat and the like) sit on their letter and do not break its joining.
    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED';

    // Whether a letter joins the one after it (it has an initial form), and the one before it (a final form).
    private static bool JoinsBefore(char c) => c == '\u0640' || (Forms.TryGetValue(c, out var f) && f.Ini != 0);

    private static bool JoinsAfter(char c) => c == '\u0640' || (Forms.TryGetValue(c, out var f) && f.Fin != 0);

    public static string Visual(string text) => HasArabic(text) ? Shaped.GetValue(text, Reorder) : text;

    private static bool HasArabic(string text)
    {
        foreach (var c in text)
            if (IsArabic(c)) return true;
        return false;
    }

    private static string Reorder(string text)
    {
        var shaped = Shape(text);
        var result = new StringBuilder(shaped.Length);
        var i = 0;
        while (i < shaped.Length)
        {
            if (!IsArabic(shaped[i]))
            {
                result.Append(shaped[i++]);
                continue;
            }
            // A run of Arabic, with the spaces between its words, reversed in place.
            var end = i;
            while (end < shaped.Length && (IsArabic(shaped[end]) || shaped[end] == ' ' && NextArabic(shaped, end))) end++;
            for (var k = end - 1; k >= i; k--) result.Append(shaped[k]);
            i = end;
        }
        return result.ToString();
    }

    private static bool NextArabic(string s, int from)
    {
        for (var k = from; k < s.Length; k++)
            if (s[k] != ' ') return IsArabic(s[k]);
        return false;
    }

    private static string Shape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!Forms.TryGetValue(c, out var f))
            {
                sb.Append(c);
                continue;
            }
            var before = Neighbour(text, i, -1);
            var after = Neighbour(text, i, +1);
            var joinPrev = before is { } b && JoinsBefore(b) && f.Fin != 0;
            // Lam followed by alef is written as one sign.
            if (c == '\u0644' && after is { } a && LamAlef(a) is { } ligature)
            {
                sb.Append((char)(joinPrev ? ligature + 1 : ligature));
                i = text.IndexOf(a, i + 1);
                continue;
            }
            var joinNext = after is { } n && JoinsAfter(n) && f.Ini != 0;
            sb.Append(joinPrev && joinNext ? f.Med : joinPrev ? f.Fin : joinNext ? f.Ini : f.Iso);
        }
        return sb.ToString();
    }

    private static char? Neighbour(string text, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < text.Length; k += step)
            if (!IsMark(text[k])) return text[k];
        return null;
    }

    private static int? LamAlef(char alef) => alef switch
    {
        '\u0622' => 0xFEF5,
        '\u0623' => 0xFEF7,
        '\u0625' => 0xFEF9,
        '\u0627' => 0xFEFB,
        _ => null,
    };

    private static Dictionary<char, (char, char, char, char)> Build()
    {
        var forms = new Dictionary<char, (char, char, char, char)>
        {
            ['\u0621'] = ('\uFE80', '\0', '\0', '\0'),
        };
        // Letters that join only to the letter before them: isolated and final forms.
        (char Letter, int First)[] twoForms =
        [
            ('\u0622', 0xFE81), ('\u0623', 0xFE83), ('\u0624', 0xFE85), ('\u0625', 0xFE87), ('\u0627', 0xFE8D),
            ('\u0629', 0xFE93), ('\u062F', 0xFEA9), ('\u0630', 0xFEAB), ('\u0631', 0xFEAD), ('\u0632', 0xFEAF),
            ('\u0648', 0xFEED), ('\u0649', 0xFEEF),
        ];
        foreach (var (letter, first) in twoForms) forms[letter] = ((char)first, (char)(first + 1), '\0', '\0');
        // Letters that join on both sides: isolated, final, initial and medial forms.
        (char Letter, int First)[] fourForms =
        [
            ('\u0626', 0xFE89), ('\u0628', 0xFE8F), ('\u062A', 0xFE95), ('\u062B', 0xFE99), ('\u062C', 0xFE9D),
            ('\u062D', 0xFEA1), ('\u062E', 0xFEA5), ('\u0633', 0xFEB1), ('\u0634', 0xFEB5), ('\u0635', 0xFEB9),
            ('\u0636', 0xFEBD), ('\u0637', 0xFEC1), ('\u0638', 0xFEC5), ('\u0639', 0xFEC9), ('\u063A', 0xFECD),
            ('\u0641', 0xFED1), ('\u0642', 0xFED5), ('\u0643', 0xFED9), ('\u0644', 0xFEDD), ('\u0645', 0xFEE1),
            ('\u0646', 0xFEE5), ('\u0647', 0xFEE9), ('\u064A', 0xFEF1),
        ];
        foreach (var (letter, first) in fourForms) forms[letter] = ((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        return forms;
    }
}
