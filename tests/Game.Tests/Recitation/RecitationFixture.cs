using Pilgrimage.Game.Recitation;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Recitation;

/// <summary>The game's surah panel and player templates in a headless host, with a web client the test controls.</summary>
public sealed class RecitationFixture
{
    private static readonly Lazy<SceneCatalogue> Catalogue = new(GameHarness.LoadCatalogue);

    /// <summary>Ten copies of the first stand-in back to back: MPEG audio of some seconds.</summary>
    public static readonly byte[] Mpeg = [.. Enumerable.Repeat(File.ReadAllBytes(Path.Combine(GameHarness.AssetsFolder, "recitations", "001.mp3")), 10).SelectMany(b => b)];

    public RecitationFixture(IWebClient? web = null, Uri? audioHost = null)
    {
        Web = web ?? new FakeWebClient { Fallback = _ => FakeWebClient.Ok(Mpeg) };
        Host = new HeadlessHost(Catalogue.Value, new GameServices { Web = Web, Audio = Audio, AudioHost = audioHost });
        Host.World.Instantiate("QuranPanel");
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public IWebClient Web { get; }
    public HeadlessAudioDevice Audio { get; } = new();
    public PlaylistQuran List => Host.World.TryGet<PlaylistQuran>() ?? throw new InvalidOperationException("The list never started.");
    public GameObject View => List.PlaylistQuranView!;
    public GameObject? Player => Host.Find(PlaylistQuran.ReciterName);
    public Reciter Reciter => Player?.GetComponent<Reciter>() ?? throw new InvalidOperationException("No player is open.");
    public IReadOnlyList<GameObject> Buttons => [.. List.ButtonContainer!.Transform.Children.Select(t => t.GameObject)];

    /// <summary>Opens the list, scrolls the surah's button into view and presses it, as a player would.</summary>
    public RecitationFixture Press(int sIndex)
    {
        if (!View.ActiveSelf) Host.Click(Host.FindOrThrow("OpenButton"));
        var scroll = Host.FindOrThrow("List").GetComponent<ScrollList>()!;
        var row = Buttons.ToList().FindIndex(b => b.GetComponent<SurahButton>()!.SurahIndex == sIndex);
        scroll.ScrollTo(row);
        Host.Step();
        Host.Click(Buttons[row]);
        return this;
    }

    /// <summary>Presses a button of the open player by its name.</summary>
    public void PressPlayer(string name) => Host.Click(Player!.SelfAndDescendants().Single(o => o.Name == name));

    public string Percent => Reciter.Percent!.Text;
    public static bool Shown(GameObject? obj) => obj is not null && obj.ActiveInHierarchy;
    public IAudioChannel Channel => Audio.Playing.Single();
}
