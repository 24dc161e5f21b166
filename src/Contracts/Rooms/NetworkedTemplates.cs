namespace Pilgrimage.Contracts.Rooms;

/// <summary>
/// The templates that may be spawned over the network: a family prefix followed by a number of 1 to
/// <see cref="MaxDigits"/> ASCII digits. The server checks every spawn against it, and every client
/// every remote spawn it receives.
/// </summary>
public static class NetworkedTemplates
{
    public const int MaxDigits = 6;

    /// <summary>The families: avatars, emoji balloons and chat-phrase balloons.</summary>
    public static readonly IReadOnlyList<TemplateFamily> Families =
    [
        new("avatar", "ZevodazOvovuvuzo"),
        new("emoji balloon", "Emoji-"),
        new("chat balloon", "Chat-"),
    ];

    public static bool IsAllowed(string? template) => FamilyOf(template) is not null;

    /// <summary>The family the template belongs to; null when it may not travel.</summary>
    public static TemplateFamily? FamilyOf(string? template)
    {
        if (template is null)
        {
            return null;
        }

        foreach (var family in Families)
        {
            if (template.StartsWith(family.Prefix, StringComparison.Ordinal) && IsNumber(template.AsSpan(family.Prefix.Length)))
            {
                return family;
            }
        }

        return null;
    }

    private static bool IsNumber(ReadOnlySpan<char> digits)
    {
        if (digits.Length is < 1 or > MaxDigits)
        {
            return false;
        }

        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
