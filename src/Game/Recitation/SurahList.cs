using System.Globalization;

namespace Pilgrimage.Game.Recitation;

/// <summary>
/// The 114 chapters of the Quran in their standard order, as the list text of the playlist: entries "title*link"
/// joined by "|", each link on one recitation server.
/// </summary>
public static class SurahList
{
    public const string RecitationPath = "/download/Tarlen/Almusshaf-Al-Mojawwad/";

    /// <summary>Where the recitations come from when nothing else is set: the game server at its default address.</summary>
    public static readonly Uri DefaultHost = new("http://127.0.0.1:5080/");

    /// <summary>The titles as the buttons show them, trailing spaces included; ‘ marks an ‘ayn, ’ a hamza.</summary>
    public static readonly IReadOnlyList<string> Titles =
    [
        "Surah Al-Fatihah  ", "Surah Al-Baqarah  ", "Surah Ali ‘Imran  ", "Surah An-Nisa’  ", "Surah Al-Ma’idah  ",
        "Surah Al-An‘am  ", "Surah Al-A‘raf  ", "Surah Al-Anfal  ", "Surah At-Tawbah  ", "Surah Yunus  ",
        "Surah Hud  ", "Surah Yusuf  ", "Surah Ar-Ra‘d  ", "Surah Ibrahim  ", "Surah Al-Hijr  ",
        "Surah An-Nahl  ", "Surah Al-Isra’  ", "Surah Al-Kahf  ", "Surah Maryam  ", "Surah Taahaa",
        "Surah Al-Anbiya’  ", "Surah Al-Hajj  ", "Surah Al-Mu’minun  ", "Surah An-Nur  ", "Surah Al-Furqan  ",
        "Surah Ash-Shu‘ara’  ", "Surah An-Naml  ", "Surah Al-Qasas  ", "Surah Al-‘Ankabut  ", "Surah Ar-Rum  ",
        "Surah Luqman  ", "Surah As-Sajdah  ", "Surah Al-Ahzab  ", "Surah Saba’  ", "Surah Fatir  ",
        "Surah Yaasin", "Surah As-Saffat  ", "Surah Saad", "Surah Az-Zumar  ", "Surah Ghafir / Al-Mu’min  ",
        "Surah Fussilat  ", "Surah Ash-Shura  ", "Surah Az-Zukhruf  ", "Surah Ad-Dukhan  ", "Surah Al-Jathiyah  ",
        "Surah Al-Ahqaf  ", "Surah Muhammad  ", "Surah Al-Fath  ", "Surah Al-Hujurat  ", "Surah Qaaf",
        "Surah Adh-Dhariyat  ", "Surah At-Tur  ", "Surah An-Najm  ", "Surah Al-Qamar  ", "Surah Ar-Rahman  ",
        "Surah Al-Waqi‘ah  ", "Surah Al-Hadid  ", "Surah Al-Mujadilah  ", "Surah Al-Hashr  ", "Surah Al-Mumtahanah  ",
        "Surah As-Saff  ", "Surah Al-Jumu‘ah  ", "Surah Al-Munafiqun  ", "Surah At-Taghabun  ", "Surah At-Talaq  ",
        "Surah At-Tahrim  ", "Surah Al-Mulk  ", "Surah Al-Qalam  ", "Surah Al-Haqqah  ", "Surah Al-Ma‘arij  ",
        "Surah Nuh  ", "Surah Al-Jinn  ", "Surah Al-Muzzammil  ", "Surah Al-Muddaththir  ", "Surah Al-Qiyamah  ",
        "Surah Al-Insan  ", "Surah Al-Mursalat  ", "Surah An-Naba’  ", "Surah An-Nazi‘at  ", "Surah ‘Abasa  ",
        "Surah At-Takwir  ", "Surah Al-Infitar  ", "Surah Al-Mutaffifin  ", "Surah Al-Inshiqaq  ", "Surah Al-Buruj  ",
        "Surah At-Tariq  ", "Surah Al-A‘la  ", "Surah Al-Ghashiyah  ", "Surah Al-Fajr  ", "Surah Al-Balad  ",
        "Surah Ash-Shams  ", "Surah Al-Layl  ", "Surah Ad-Duha  ", "Surah Ash-Sharh/Al-Inshirah  ", "Surah At-Tin  ",
        "Surah Al-‘Alaq  ", "Surah Al-Qadr  ", "Surah Al-Bayyinah  ", "Surah Az-Zalzalah  ", "Surah Al-‘Adiyat  ",
        "Surah Al-Qari‘ah  ", "Surah At-Takathur  ", "Surah Al-‘Asr  ", "Surah Al-Humazah  ", "Surah Al-Fil  ",
        "Surah Quraysh  ", "Surah Al-Ma‘un  ", "Surah Al-Kawthar  ", "Surah Al-Kafirun  ", "Surah An-Nasr  ",
        "Surah Al-Masad / Al-Lahab  ", "Surah Al-Ikhlas  ", "Surah Al-Falaq  ", "Surah An-Nas  ",
    ];

    /// <summary>The list text with every link on <paramref name="host"/> (its scheme, host and port; any path is dropped).</summary>
    public static string Text(Uri host)
    {
        var origin = host.GetLeftPart(UriPartial.Authority);
        return string.Join("|", Titles.Select((title, i) => title + "*" + Link(origin, i + 1)));
    }

    private static string Link(string origin, int chapter) =>
        origin + RecitationPath + chapter.ToString("D3", CultureInfo.InvariantCulture) + ".mp3";

    /// <summary>
    /// A recitation comes over https, from this machine, or over plain http from the recitation host the game was given
    /// (its own server, or the one the player named), which is trusted like the game's other services.
    /// </summary>
    public static bool IsAllowedAddress(string link, Uri? trustedHost) =>
        Uri.TryCreate(link, UriKind.Absolute, out var url)
        && (url.Scheme == Uri.UriSchemeHttps
            || (url.Scheme == Uri.UriSchemeHttp && (url.IsLoopback || (trustedHost is not null && SameOrigin(url, trustedHost)))));

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);
}
