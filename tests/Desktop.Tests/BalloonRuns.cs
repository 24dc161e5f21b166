using Pilgrimage.Desktop.Hosting;

namespace Pilgrimage.Desktop.Tests;

/// <summary>
/// Two runs of the real program in the lobby: one presses the emoji panel's key and its first emoji, the other the
/// chat panel's key and its first phrase, and each writes the picture a moment later.
/// </summary>
public sealed class BalloonRuns : IDisposable
{
    private readonly TempFolder _folder = new();

    public BalloonRuns()
    {
        // A frame steps the game by at most MaxFrameTime, so however slowly the machine draws, the picture a few frames
        // after the send comes within the balloon's life.
        const int send = 410;
        var picture = send + (int)(Game.Room.Emoji.Life / DesktopApp.MaxFrameTime) - 2;
        ProgramRun Run(string name, string panelKey) => ProgramRun.Start(window: true, "--data", _folder[name], "--scene", "Lobby",
            "--frames", $"{picture}", "--press", $"{panelKey}@400,Alpha1@{send}", "--screenshot", _folder[name + ".png"]);
        var emoji = Task.Run(() => Run("emoji", "Q"));
        var chat = Task.Run(() => Run("chat", "C"));
        Emoji = Picture(emoji.GetAwaiter().GetResult(), "emoji");
        Chat = Picture(chat.GetAwaiter().GetResult(), "chat");
    }

    public PngImage Emoji { get; }
    public PngImage Chat { get; }

    private PngImage Picture(ProgramRun run, string name)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Joined room 'Lobby'", run.Stdout, StringComparison.Ordinal);
        return PngImage.Load(_folder[name + ".png"]);
    }

    public void Dispose() => _folder.Dispose();
}
