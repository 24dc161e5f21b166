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

    public GameObject? buttonContainer;
    public Template? surahButton;
    public GameObject? muteQuranButton;
    public GameObject? playlistQuranView;
    private string surahData = "";
    public string[] surahs = [];
    public int currentSurah;
    public Template? reciter;

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start()
    {
        if (!World.Register(this)) return;
        playlistQuranView?.SetActive(false);
        muteQuranButton?.SetActive(false);
        surahData = SurahList.Text(Services.AudioHost ?? SurahList.DefaultHost);
        surahs = surahData.Split('|');
        if (surahButton is null || buttonContainer is null)
        {
            Log.Error($"{this} has no surah button template or no container; the list stays empty.");
            return;
        }
        for (var i = 0; i < surahs.Length; i++)
        {
            if (i is >= FirstSkipped and <= LastSkipped) continue;
            var title = surahs[i].Split('*')[0];
            var copy = World.Instantiate(surahButton);
            copy.Transform.SetParent(buttonContainer.Transform, worldPositionStays: true);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            var label = copy.Transform.ChildCount > 0 ? copy.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
            if (label is not null) label.Text = title;
            else Log.Warning($"The surah button '{copy.Name}' has no label on its first child.");
            if (copy.GetComponent<SurahButton>() is { } button) button.sIndex = i;
            else Log.Warning($"The surah button '{copy.Name}' carries no SurahButton.");
        }
    }

    public void TogglePQ(bool bl) => playlistQuranView?.SetActive(bl);

    public void PlayByIndex(int idx)
    {
        World.Destroy(World.Find(ReciterName));
        if (idx < 0 || idx >= surahs.Length) return;
        if (reciter is null)
        {
            Log.Error($"{this} has no player template.");
            return;
        }
        var copy = World.Instantiate(reciter);
        copy.Name = ReciterName;
        if (copy.GetComponent<Reciter>() is { } player) player.surahLink = idxToSurahLink(idx);
        else Log.Error($"The player template '{reciter.Name}' carries no Reciter.");
        playlistQuranView?.SetActive(false);
        currentSurah = idx;
    }

    /// <summary>The link part of entry <paramref name="idx"/>: what follows the "*".</summary>
    public string idxToSurahLink(int idx)
    {
        var parts = surahs[idx].Split('*');
        return parts.Length > 1 ? parts[1] : "";
    }

    public void MuteQuran()
    {
        World.Destroy(World.Find(ReciterName));
        muteQuranButton?.SetActive(false);
    }

    /// <summary>The entry after <paramref name="current"/>: at least 80, the first after the entries without buttons.</summary>
    public static int NextOf(int current) => current + 1 <= LastSkipped + 1 ? LastSkipped + 1 : current + 1;

    /// <summary>The entry before <paramref name="current"/>: 0 in place of any entry without a button.</summary>
    public static int PreviousOf(int current) => current - 1 <= LastSkipped ? 0 : current - 1;
}
