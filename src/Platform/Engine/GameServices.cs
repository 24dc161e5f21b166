using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Services.Store;
using Pilgrimage.Platform.Voice;

namespace Pilgrimage.Platform.Engine;

/// <summary>The outside services a world runs with. The defaults are the headless ones; the desktop program supplies real ones.</summary>
public sealed class GameServices
{
    public GameLog Log { get; init; } = new();
    public InputState Input { get; init; } = new();
    public IAudioDevice Audio { get; init; } = new HeadlessAudioDevice();
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public IDevice Device { get; init; } = new HeadlessDevice();
    public IAnalytics Analytics { get; init; } = new NullAnalytics();
    public IWebClient? Web { get; init; }
    public ICloudRecords? Cloud { get; init; }
    public IContentCatalogue? Content { get; init; }

    /// <summary>The game's own server (its base address), on which relative web addresses lie; null: not known.</summary>
    public Uri? Server { get; init; }

    /// <summary>The server of the recitation files (scheme, host and port); null: the game server at its default address.</summary>
    public Uri? AudioHost { get; init; }
    /// <summary>The application's pause and resume.</summary>
    public ApplicationEvents Application { get; init; } = new();

    /// <summary>The address the connectivity probe asks; null: no probe.</summary>
    public string? ProbeUrl { get; init; }
    /// <summary>The in-game store of currency packs; null: none.</summary>
    public IStore? Store { get; init; }

    /// <summary>The microphone for voice chat; null: none, and voice chat only listens.</summary>
    public IVoiceCapture? VoiceCapture { get; init; }

    /// <summary>Where other players' voices play; null: they are not played.</summary>
    public IVoicePlayback? VoicePlayback { get; init; }

    /// <summary>Makes a new connection to the room service; null: no room service.</summary>
    public Func<IRoomTransport>? RoomTransport { get; init; }
}
