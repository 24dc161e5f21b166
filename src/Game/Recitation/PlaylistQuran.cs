using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Recitation;

/// <summary>
/// The scene's surah list: one button per playable surah, built at start from the list text, and the one player
/// object "reciter" that a button starts.
/// </summary>
public sealed class PlaylistQuran : Component
{
    public const string ReciterName = "reciter";

    /// <summary>Entries 1 to 79 stay in the list but get no button.</summary>
    public const int FirstSkipped = 1;
    public const int LastSkipped = 79;

    public GameObject? ButtonContainer;
    public Template? SurahButton;
    public GameObject? MuteQuranButton;
    public GameObject? PlaylistQuranView;
    private string _surahData = "";
    public string[] Surahs = [];
    public int CurrentSurah;
    public Template? Reciter;

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start()
    {
        if (!World.Register(this)) return;
        PlaylistQuranView?.SetActive(false);
        MuteQuranButton?.SetActive(false);
        _surahData = SurahList.Text(Services.AudioHost ?? SurahList.DefaultHost);
        Surahs = _surahData.Split('|');
        if (SurahButton is null || ButtonContainer is null)
        {
            Log.Error($"{this} has no surah button template or no container; the list stays empty.");
            return;
        }
        for (var i = 0; i < Surahs.Length; i++)
        {
            if (i is >= FirstSkipped and <= LastSkipped) continue;
            var title = Surahs[i].Split('*')[0];
            var copy = World.Instantiate(SurahButton);
            copy.Transform.SetParent(ButtonContainer.Transform, worldPositionStays: true);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            var label = copy.Transform.ChildCount > 0 ? copy.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
            if (label is not null) label.Text = title;
            else Log.Warning($"The surah button '{copy.Name}' has no label on its first child.");
            if (copy.GetComponent<SurahButton>() is { } button) button.SurahIndex = i;
            else Log.Warning($"The surah button '{copy.Name}' carries no SurahButton.");
        }
    }

    public void TogglePlaylistQuran(bool show) => PlaylistQuranView?.SetActive(show);

    public void PlayByIndex(int idx)
    {
        World.Destroy(World.Find(ReciterName));
        if (idx < 0 || idx >= Surahs.Length) return;
        if (Reciter is null)
        {
            Log.Error($"{this} has no player template.");
            return;
        }
        var copy = World.Instantiate(Reciter);
        copy.Name = ReciterName;
        if (copy.GetComponent<Reciter>() is { } player) player.SurahLink = IndexToSurahLink(idx);
        else Log.Error($"The player template '{Reciter.Name}' carries no Reciter.");
        PlaylistQuranView?.SetActive(false);
        CurrentSurah = idx;
    }

    /// <summary>The link part of entry <paramref name="idx"/>: what follows the "*".</summary>
    public string IndexToSurahLink(int idx)
    {
        var parts = Surahs[idx].Split('*');
        return parts.Length > 1 ? parts[1] : "";
    }

    public void MuteQuran()
    {
        World.Destroy(World.Find(ReciterName));
        MuteQuranButton?.SetActive(false);
    }

    /// <summary>The entry after <paramref name="current"/>: at least 80, the first after the entries without buttons.</summary>
    public static int NextOf(int current) => current + 1 <= LastSkipped + 1 ? LastSkipped + 1 : current + 1;

    /// <summary>The entry before <paramref name="current"/>: 0 in place of any entry without a button.</summary>
    public static int PreviousOf(int current) => current - 1 <= LastSkipped ? 0 : current - 1;
}
