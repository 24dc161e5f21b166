using System.Diagnostics;
using System.Reflection;
using Pilgrimage.Desktop.Rendering;
using Pilgrimage.Desktop.Storage;
using Pilgrimage.Platform.Logging;
using Pilgrimage.Platform.Services;
using Raylib_cs;

namespace Pilgrimage.Desktop.Hosting;

/// <summary>
/// The device facts of the desktop window. The screen size follows the window's render size, read once a frame.
/// Web addresses go to the system's browser opener (another one may be given, for tests), started without a shell.
/// </summary>
/// <param name="microphone">The capture device's name; null when there is none.</param>
public sealed class DesktopDevice(string deviceId, string dataFolder, ILog log, string? microphone = null, string? urlOpener = null) : IDevice
{
    public string DeviceId { get; } = deviceId;
    public string AppVersion { get; } =
        typeof(DesktopDevice).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.1.0";
    public int ScreenWidth { get; private set; } = DesktopOptions.DefaultWidth;
    public int ScreenHeight { get; private set; } = DesktopOptions.DefaultHeight;
    public int DisplayWidth => Math.Max(1, Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()));
    public int DisplayHeight => Math.Max(1, Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
    public string DataFolder { get; } = dataFolder;
    public DateTime LocalNow => DateTime.Now;

    /// <summary>The desktop asks no permission: a microphone counts as granted when a capture device is there.</summary>
    public bool HasMicrophonePermission => microphone is not null;

    /// <summary>Reads the window's size; called by the frame loop before the world steps.</summary>
    public void Refresh()
    {
        ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    public void SetResolution(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = GraphicsQuality.ClampToMonitor(Math.Max(width, DesktopOptions.MinWidth), Math.Max(height, DesktopOptions.MinHeight),
            Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(w, h);
        log.Info($"Window size set to {w}x{h} (asked {width}x{height}).");
        Refresh();
    }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Not opening '{url}': not a web address.");
            return false;
        }
        var opener = urlOpener ?? (OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        try
        {
            // The address is one argument of the opener, never a command line for a shell.
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            log.Info($"Opening {uri.AbsoluteUri} with {opener}.");
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {uri.AbsoluteUri} with {opener}: {e.Message}");
            return false;
        }
    }

    public void RequestMicrophonePermission() =>
        log.Info(microphone is null ? "There is no microphone to allow; voice chat only listens." : $"The microphone '{microphone}' is there to use.");
}
