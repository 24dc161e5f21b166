using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Pilgrimage.Desktop.Tests;

/// <summary>The real program stopped from outside, as a service manager or a terminal's Ctrl+C stops it.</summary>
public sealed partial class StopSignalTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public async Task A_stop_signal_closes_the_program_as_closing_its_window_does(string signal, string name)
    {
        var data = _folder["data"];
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "preferences.json");
        File.WriteAllText(prefs, """{ "nickname": "Amina", "sfxvol": 0.25 }""");
        HearInterruptsAsATerminalDoes();
        using var process = ProgramRun.Launch(window: true, "--data", data, "--scene", "Lobby");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "game.log");
        try
        {
            Assert.True(Eventually.Until(() => Eventually.ReadShared(log).Contains("Scene 'Lobby' loaded", StringComparison.Ordinal), Limit),
                $"the lobby never loaded\n{Eventually.ReadShared(log)}");
            var pid = ProgramProcess(data) ?? throw new InvalidOperationException("The program's process was not found.");
            using (var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(process.WaitForExit(Limit), "the program did not stop");
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();

        var text = File.ReadAllText(log);
        var output = await stdout;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{text}\n{await stderr}");
        var closing = text.IndexOf($"Closing on {name}.", StringComparison.Ordinal);
        var serverStopping = text.IndexOf("Pilgrimage server stopping", StringComparison.Ordinal);
        var closed = text.IndexOf("Pilgrimage closed.", StringComparison.Ordinal);
        Assert.True(closing >= 0 && serverStopping > closing && closed > serverStopping, $"the clean close is missing or out of order:\n{text}");
        Assert.Contains("Pilgrimage closed.", output, StringComparison.Ordinal);
        using var parsed = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal("Amina", parsed.RootElement.GetProperty("nickname").GetString());
        Assert.Equal(0.25, parsed.RootElement.GetProperty("sfxvol").GetDouble());
        Assert.False(File.Exists(prefs + ".tmp"), "a half-written preferences file was left");
    }

    // A test run started as a background job (`dotnet test &`) has SIGINT ignored, and a program started from it
    // inherits that and never hears the signal; in a terminal its disposition is the default. Only an ignored SIGINT
    // is reset, so no handler of the runtime's is replaced.
    private static void HearInterruptsAsATerminalDoes()
    {
        const int sigint = 2;
        var ignored = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))["SigIgn:".Length..].Trim();
        if ((Convert.ToUInt64(ignored, 16) & (1UL << (sigint - 1))) != 0) Signal(sigint, 0);
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signal, nint handler);

    // The program itself, also when xvfb-run stands between: the process whose command line names its data folder.
    private static int? ProgramProcess(string data)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds entries that are not processes; only numeric names are process ids.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string[] args;
            // The arguments in cmdline are separated by NUL characters. A process can end between
            // the listing and this read, which is why a failed read just moves on.
            try { args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0'); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // xvfb-run carries the same program path and data folder among its arguments, so the
            // first argument must be dotnet itself. The data folder's unique name tells this run
            // from other copies of the program.
            if (args.Length > 1 && Path.GetFileName(args[0]) == "dotnet" && args.Contains(ProgramRun.ProgramPath) && args.Contains(data)) return pid;
        }
        return null;
    }
}
