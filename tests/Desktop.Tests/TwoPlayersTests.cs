/*
 * Runs two game processes against one in-process server and compares what each printed about the
 * other. Both start in parallel with different frame counts, so that one leaves while the other
 * stays. Nick takes each player's name from its output, and Sees looks for that name in the
 * other's.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Pilgrimage.Server;

namespace Pilgrimage.Desktop.Tests;

/// <summary>Two real game processes on one server of their own, both in the lobby.</summary>
[Collection(PlayingWindows.Name)]
public sealed partial class TwoPlayersTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Each_player_sees_the_other_arrive_and_the_one_who_stays_sees_the_other_leave()
    {
        // Disposed at the end of the method, after both games have exited and before Dispose
        // removes its data folder.
        await using var server = await PilgrimageServer.StartAsync(new ServerOptions
        {
            DataFolder = _folder["server"],
            ConfigureLogging = b => b.ClearProviders(),
        });
        // Each player has a data folder of its own, so the two processes share no local files,
        // only the server.
        string[] Args(string who, int frames) =>
            ["--server", server.BaseUrl.ToString(), "--scene", "Lobby", "--data", _folder[who], "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];

        // The short run leaves while the long one is still in the room.
        var leaver = Task.Run(() => ProgramRun.Start(window: true, Args("leaver", 480)));
        // ProgramRun.Start blocks until its process exits, so each call needs its own task for the
        // two games to overlap. Twice the frames keeps this player in the room after the other has
        // gone.
        var stayer = Task.Run(() => ProgramRun.Start(window: true, Args("stayer", 960)));
        var (a, b) = (await leaver, await stayer);
        Assert.True(a.ExitCode == 0, a.Stdout + a.Stderr);
        Assert.True(b.ExitCode == 0, b.Stdout + b.Stderr);

        var nickA = Nick(a.Stdout);
        var nickB = Nick(b.Stdout);
        Assert.NotEqual(nickA, nickB);
        Assert.True(Sees(a.Stdout, nickB), $"the leaver never saw {nickB}:\n{a.Stdout}");
        Assert.True(Sees(b.Stdout, nickA), $"the stayer never saw {nickA}:\n{b.Stdout}");
        // The count of 1 is the stayer alone, so the server must have removed the leaver by then.
        Assert.Contains($"Player '{nickA}' left room 'Lobby' (1 now)", b.Stdout, StringComparison.Ordinal);
    }

    private static string Nick(string log)
    {
        var m = JoinedAs().Match(log);
        Assert.True(m.Success, "the game never joined the lobby:\n" + log);
        return m.Groups[1].Value;
    }

    // Either the other was there at the join, or arrived later.
    private static bool Sees(string log, string nick) =>
        log.Contains($"Player '{nick}' joined room 'Lobby'", StringComparison.Ordinal)
        || (log.Contains("already there", StringComparison.Ordinal) && log.Contains($"'{nick}'", StringComparison.Ordinal));

    /// <summary>
    /// The group takes everything up to the closing quote: "Joined room 'Lobby' as 'Amina'" gives
    /// Amina.
    /// </summary>
    [GeneratedRegex("Joined room 'Lobby' as '([^']+)'")]
    private static partial Regex JoinedAs();
}
