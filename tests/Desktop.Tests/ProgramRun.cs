using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Pilgrimage.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, under Xvfb when there is no display.</summary>
public sealed record ProgramRun(int ExitCode, string Stdout, string Stderr)
{
    // Only a hung program reaches it: a run of a few hundred frames takes over a minute when software drawing shares a busy machine.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    /// <summary>The program's own build output, beside the sources, in the configuration of this test build.</summary>
    public static string ProgramPath
    {
        get
        {
            var config = typeof(ProgramRun).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Pilgrimage.Desktop.dll");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException($"The desktop program's {config} build was not found above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>The repository's assets folder.</summary>
    public static string RepoAssets => Platform.Host.AssetsLocator.FindOrThrow();

    /// <summary>A copy of the repository's assets in a folder, for a test to change; returns the folder.</summary>
    public static string CopyAssets(string to)
    {
        foreach (var file in Directory.GetFiles(RepoAssets, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(RepoAssets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return to;
    }

    /// <summary>Lets the edit change the objects of a scene file in an assets folder, writes the file back and returns them.</summary>
    public static JsonArray EditScene(string assets, string sceneFile, Action<JsonArray> edit)
    {
        var path = Path.Combine(assets, "scenes", sceneFile);
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        var objects = scene["objects"]!.AsArray();
        edit(objects);
        File.WriteAllText(path, scene.ToJsonString());
        return objects;
    }

    /// <summary>Runs the program with the arguments; with a window, under xvfb-run unless a display is there.</summary>
    public static ProgramRun Start(bool window, params string[] args)
    {
        using var process = Launch(window, args);
        return Wait(process, Limit);
    }

    /// <summary>Runs a prepared process with its output read, killed when it runs past the limit.</summary>
    public static ProgramRun Run(ProcessStartInfo start, TimeSpan limit)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The program did not start.");
        return Wait(process, limit);
    }

    private static ProgramRun Wait(Process process, TimeSpan limit)
    {
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The program ran longer than {limit.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program and returns at once; the caller reads its output and waits for it.</summary>
    public static Process Launch(bool window, params string[] args) => Start(window, null, args);

    /// <summary>Starts the program in a window on the given X display and returns at once.</summary>
    public static Process LaunchOn(string display, params string[] args) => Start(true, display, args);

    private static Process Start(bool window, string? display, string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) start.Environment["DISPLAY"] = display;
        if (window && display is null && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Assert.True(OnPath("xvfb-run"), "There is no display and no xvfb-run: install xvfb and xauth (.ci/run does).");
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);

        return Process.Start(start) ?? throw new InvalidOperationException("The program did not start.");
    }

    public static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, name)));
}
