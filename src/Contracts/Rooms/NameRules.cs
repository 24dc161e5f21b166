using System.Globalization;
using System.Text;

namespace Pilgrimage.Contracts.Rooms;

/// <summary>
/// The characters names may hold: no control or format characters (no direction overrides, no zero-width
/// characters), no broken surrogates, and at least one character that shows (a letter, digit, symbol or
/// punctuation mark, not only spaces or combining marks).
/// </summary>
public static class NameRules
{
    /// <summary>The refusal of a name that shows nothing, after what it names ("nickname ...").</summary>
    public const string NoVisibleCharacter = "must show at least one visible character, not only spaces, control or format characters";

    /// <summary>What a name tag shows of a network nickname: the text before its last "-" (the random suffix), else all of it ("Abu-Bakr-123456" shows "Abu-Bakr").</summary>
    public static string ShownPart(string nickname)
    {
        var dash = nickname.LastIndexOf('-');
        return dash < 0 ? nickname : nickname[..dash];
    }

    /// <summary>The name without the characters it may not hold and without outer spaces.</summary>
    public static string Clean(string raw)
    {
        var kept = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            if (IsAllowed(rune))
            {
                kept.Append(rune.ToString());
            }
        }

        return kept.ToString().Trim();
    }

    /// <summary>True when every character may stand in a name and one of them shows.</summary>
    public static bool IsClean(string name)
    {
        var visible = false;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done || !IsAllowed(rune))
            {
                return false;
            }

            visible |= IsVisible(rune);
            i += used;
        }

        return visible && name.Trim().Length == name.Length;
    }

    public static bool HasVisible(string name)
    {
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsVisible(rune))
            {
                return true;
            }
        }

        return false;
    }

    // The replacement character stands for a broken surrogate, which a name may not hold either.
    private static bool IsAllowed(Rune rune) => rune != Rune.ReplacementChar && Rune.GetUnicodeCategory(rune) is not
        (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
        or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);

    private static bool IsVisible(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
        or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
        or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
        or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
        or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
        or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol
        or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol;
}
