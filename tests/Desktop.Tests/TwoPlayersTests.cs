/*
 * Starts a server inside the test and two game processes on one X display, each with its own data
 * folder. What a player has seen is read from that player's game.log, polled until the expected
 * line appears or the limit runs out. Both must have joined before the nicknames are read, and
 * each must have seen the other before one is stopped.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Pilgrimage.Server;

namespace Pilgrimage.Desktop.Tests;

/// <summary>Two real game processes on one server of their own, both in the lobby.</summary>
[Collection(PlayingWindows.Name)]
public sealed partial class TwoPlayersTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Each_player_sees_the_other_arrive_and_the_one_who_stays_sees_the_other_leave()
    {
        await using var server = await PilgrimageServer.StartAsync(new ServerOptions
        {
            DataFolder = _folder["server"],
            ConfigureLogging = b => b.ClearProviders(),
        });
        // Declared after the server and so disposed before it; the temporary folder goes last,
        // when the test class is disposed.
        using var display = XDisplay.Start(_folder.Path);
        string Log(string who) => Eventually.ReadShared(Path.Combine(_folder[who], "game.log"));
        void Wait(Func<bool> condition, string what, string who) => Assert.True(Eventually.Until(condition, Limit), $"{what}:\n{Log(who)}");
        var leaver = display.Run("--server", server.BaseUrl.ToString(), "--scene", "Lobby", "--data", _folder["leaver"]);
        var stayer = display.Run("--server", server.BaseUrl.ToString(), "--scene", "Lobby", "--data", _folder["stayer"]);

        Wait(() => JoinedAs().IsMatch(Log("leaver")), "the leaver never joined the lobby", "leaver");
        Wait(() => JoinedAs().IsMatch(Log("stayer")), "the stayer never joined the lobby", "stayer");
        // Nick gives an empty string for a log without the join line, so the two waits above have
        // to come first.
        var nickA = Nick(Log("leaver"));
        var nickB = Nick(Log("stayer"));
        Assert.NotEqual(nickA, nickB);
        Wait(() => Sees(Log("leaver"), nickB), $"the leaver never saw {nickB}", "leaver");
        Wait(() => Sees(Log("stayer"), nickA), $"the stayer never saw {nickA}", "stayer");

        // The leaver closes while the stayer is still in the room.
        Assert.Equal(0, display.Stop(leaver));
        // The stayer must still be running here, since it is its log that records the departure;
        // "(1 now)" shows that it is alone in the room.
        Wait(() => Log("stayer").Contains($"Player '{nickA}' left room 'Lobby' (1 now)", StringComparison.Ordinal), $"the stayer never saw {nickA} leave", "stayer");
        Assert.Equal(0, display.Stop(stayer));
    }

    private static string Nick(string log) => JoinedAs().Match(log).Groups[1].Value;

    // Either the other was there at the join, or arrived later.
    private static bool Sees(string log, string nick) =>
        log.Contains($"Player '{nick}' joined room 'Lobby'", StringComparison.Ordinal)
        || (log.Contains("already there", StringComparison.Ordinal) && log.Contains($"'{nick}'", StringComparison.Ordinal));

    /// <summary>
    /// The group takes everything up to the next quote: "Joined room 'Lobby' as 'Amina'" gives
    /// Amina. A change to the wording of that log line breaks both the waits and the nicknames.
    /// </summary>
    [GeneratedRegex("Joined room 'Lobby' as '([^']+)'")]
    private static partial Regex JoinedAs();
}
