using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Desktop;

/// <summary>Builds the services the game runs with in the window. This is where the outside services are wired.</summary>
public static class DesktopServices
{
    public static GameServices Compose(DesktopOptions options, GameLog log, DesktopDevice device, IAudioDevice audio, FilePreferences preferences)
    {
        // The room, record and content clients for options.Server (or for a server started in this process) plug in
        // here: GameServices.RoomTransport, Cloud, Content and Web.
        if (options.Server is { } server) log.Info($"Game server: {server}");
        return new GameServices
        {
            Log = log,
            Device = device,
            Audio = audio,
            Preferences = preferences,
        };
    }
}
