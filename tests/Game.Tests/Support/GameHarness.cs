using System.Text.Json.Nodes;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Scenes;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Services.Store;

namespace Pilgrimage.Game.Tests.Support;

/// <summary>The game's real scenes in a headless host, with fakes for the outside services.</summary>
public sealed class GameHarness
{
    /// <summary>
    /// Loaded on first use and then reused, which saves reading the assets for every harness.
    /// </summary>
    private static readonly Lazy<SceneCatalogue> Shared = new(LoadCatalogue);

    public GameHarness(FakeCloud? cloud = null, FakeContent? content = null, MemoryPreferences? prefs = null,
        IReadOnlyDictionary<string, string>? extraTemplates = null, IWebClient? web = null, LocalStore? store = null)
    {
        Cloud = cloud;
        Store = store ?? LocalStore.FromFile(Path.Combine(AssetsFolder, "store.json"));
        Content = content;
        Prefs = prefs ?? new MemoryPreferences();
        var catalogue = Shared.Value;
        if (extraTemplates is not null)
        {
            catalogue = LoadCatalogue();
            foreach (var (name, json) in extraTemplates)
                catalogue.AddTemplate(new Template(name, $"test:{name}", (JsonObject)JsonNode.Parse(json)!));
        }
        Host = new HeadlessHost(catalogue, new GameServices
        {
            Preferences = Prefs,
            Device = Device,
            Audio = Audio,
            Cloud = cloud,
            Content = content,
            Web = web,
            Server = OwnServer,
            Store = Store,
        });
    }

    /// <summary>The game's own server in these tests: where the web package of the scenes is fetched.</summary>
    public static readonly Uri OwnServer = new("http://127.0.0.1:5080/");

    public static string AssetsFolder => AssetsLocator.FindOrThrow();

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public FakeCloud? Cloud { get; }
    public FakeContent? Content { get; }
    public MemoryPreferences Prefs { get; }
    public LocalStore Store { get; }
    public HeadlessDevice Device { get; } = new();
    public HeadlessAudioDevice Audio { get; } = new();
    public GameManager Gm => World.TryGet<GameManager>() ?? throw new InvalidOperationException("No GameManager has started.");

    /// <summary>Starts a scene (the first of the build by default) and runs its first frame.</summary>
    public GameHarness Start(string? scene = null)
    {
        Host.Start(scene);
        Host.Step();
        return this;
    }

    /// <summary>Starts the first scene and steps until the login has opened the menu.</summary>
    public GameHarness StartInMenu()
    {
        Start();
        // Waits up to 120 frames for the game to reach the menu by itself.
        Assert.True(Host.StepUntil(() => Host.ActiveScene == "Menu", maxFrames: 120), "the menu never opened");
        // One more frame lets the newly opened menu run before the test looks at it.
        Host.Step();
        return this;
    }

    public bool Logged(string text) => Host.Log.Contains(text);

    public static SceneCatalogue LoadCatalogue() => SceneCatalogue.Load(AssetsFolder, typeof(GameManager).Assembly);
}
