using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Tests.Support;

/// <summary>One player in the real lobby with a state record of its own, in a room of a shared in-memory room service.</summary>
public sealed class LobbyClient
{
    private LobbyClient(HeadlessHost host, HeadlessAudioDevice audio)
    {
        Host = host;
        Audio = audio;
    }

    public HeadlessHost Host { get; }
    public HeadlessAudioDevice Audio { get; }
    public World World => Host.World;

    /// <summary>Enters the lobby and steps until the avatar has spawned; the preferences can set the owned lists. Without a microphone the client only listens.</summary>
    public static LobbyClient Enter(LoopbackRoomHub hub, string nickname, MemoryPreferences? prefs = null, bool waitForAvatar = true,
        Platform.Voice.IVoiceCapture? microphone = null, Platform.Services.IWebClient? web = null, string? probeUrl = null)
    {
        var audio = new HeadlessAudioDevice();
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices
        {
            RoomTransport = hub.CreateTransport,
            Preferences = prefs ?? new MemoryPreferences(),
            Audio = audio,
            VoiceCapture = microphone,
            Web = web,
            ProbeUrl = probeUrl,
        });
        // The state record is kept from an earlier scene, as the first scene keeps it in the game.
        host.Start("Lobby");
        var gm = host.World.CreateObject("GameManager").AddComponent<GameManager>();
        host.Step();
        gm.World.Get<Profile>().Nickname = nickname;
        host.World.Scenes.LoadScene("Lobby");
        var client = new LobbyClient(host, audio);
        if (waitForAvatar)
        {
            Assert.True(host.StepUntil(() => client.Rig is not null, maxFrames: 600), $"{nickname} never spawned");
            host.Step();
        }
        return client;
    }

    public GameObject? Rig => World.Find("RoomConnector")?.GetComponent<RoomConnector>()?.PlayerRig is { IsAlive: true } rig ? rig : null;

    public SceneUI Ui => World.Find("SceneUI")?.GetComponent<SceneUI>() ?? throw new InvalidOperationException("No SceneUI shown.");

    /// <summary>The balloons this client holds: its own and the other players' copies.</summary>
    public List<GameObject> Balloons => World.FindObjectsOfType<Emoji>().Select(e => e.GameObject).ToList();

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Press(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Steps every client through the same game time.</summary>
    public static void Frames(float seconds, params LobbyClient[] clients)
    {
        var frames = (int)MathF.Ceiling(seconds / HeadlessHost.DefaultStep);
        for (var i = 0; i < frames; i++)
            foreach (var c in clients) c.Host.Step();
    }
}
