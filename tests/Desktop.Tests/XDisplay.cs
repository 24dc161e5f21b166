using System.Diagnostics;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a free display), with the player's hand: pointer clicks through xdotool and
/// pictures of the screen through ImageMagick's import. Disposing ends the programs started on it and the server.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);

    private readonly Process _server;
    private readonly List<Process> _programs = [];
    private readonly string _folder;

    private XDisplay(Process server, string name, string folder)
    {
        _server = server;
        Name = name;
        _folder = folder;
    }

    public string Name { get; }

    public static XDisplay Start(string folder)
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import" })
            Assert.True(ProgramRun.OnPath(tool), $"The window tests that click need {tool} (.ci/run installs xvfb, xdotool and imagemagick).");
        // High numbers, away from the displays people start by hand; a taken one makes Xvfb exit at once.
        for (var n = 150 + Random.Shared.Next(50); n < 300; n++)
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { $":{n}", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // Xvfb writes the display's number once it serves it.
            if (server.StandardOutput.ReadLine() == n.ToString(System.Globalization.CultureInfo.InvariantCulture)) return new XDisplay(server, $":{n}", folder);
            server.WaitForExit();
            server.Dispose();
        }
        throw new InvalidOperationException("No free X display between 150 and 300.");
    }

    /// <summary>The desktop program in a window on this display.</summary>
    public Process Run(params string[] args) => Launch("dotnet", [ProgramRun.ProgramPath, .. args]);

    /// <summary>
    /// A window manager on this display (openbox), for what only one does: minimising a window to an icon and giving
    /// the focus. It is ended with the display.
    /// </summary>
    public void StartWindowManager()
    {
        Assert.True(ProgramRun.OnPath("openbox"), "The minimising test needs a window manager (.ci/run installs openbox).");
        Launch("openbox", []);
    }

    // A program on this display whose output is read and dropped, ended with the display.
    private Process Launch(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        var program = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        program.OutputDataReceived += (_, _) => { };
        program.ErrorDataReceived += (_, _) => { };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        _programs.Add(program);
        return program;
    }

    /// <summary>Asks a program started here to end, as a service manager does (SIGTERM), and gives its exit code.</summary>
    public int Stop(Process program)
    {
        Assert.Contains(program, _programs);
        using (var kill = Process.Start("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(program.WaitForExit(Patience), "the program did not end when asked");
        program.WaitForExit();
        return program.ExitCode;
    }

    /// <summary>Runs xdotool on this display and gives what it printed.</summary>
    public string XDoTool(params string[] args) => Tool("xdotool", args);

    /// <summary>A press and a release at a point of the screen (top-left origin), each held long enough for a frame to see it.</summary>
    public void Click(int x, int y)
    {
        Tool("xdotool", "mousemove", $"{x}", $"{y}");
        Thread.Sleep(150);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(150);
        Tool("xdotool", "mouseup", "1");
    }

    public PngImage Picture(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        Tool("import", "-window", "root", "PNG24:" + path);
        return PngImage.Load(path);
    }

    /// <summary>Takes pictures until one shows what is asked; fails with the last picture's file when none does.</summary>
    public PngImage WaitFor(string name, Func<PngImage, bool> shows)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var picture = Picture(name);
            if (shows(picture)) return picture;
            Assert.True(watch.Elapsed < Patience, $"the screen never showed {name}; see {Path.Combine(_folder, name + ".png")}");
            Thread.Sleep(250);
        }
    }

    private string Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {error}");
        return output.Result;
    }

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
