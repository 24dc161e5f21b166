/*
 * Checks that six different exits from the lobby take a player out of the shared room and remove
 * that player's avatar from the other client. Amina and Bilal join through one in-memory hub, so
 * Bilal's world holds a copy of Amina's avatar. The test triggers one exit on Amina's side, steps
 * her host until she disconnects or changes scene, and then lets Bilal run and counts the copies
 * he still shows.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Room;

/// <summary>Every way out of the lobby leaves its room and disconnects, so no ghost of the avatar stays with the others.</summary>
public sealed class LeavingTheRoomTests
{
    private const string Probe = "http://127.0.0.1:5080/";

    private readonly LoopbackRoomHub _hub = new();

    /// <summary>
    /// Matches by prefix because the owner's network name is the nickname plus a suffix, and skips
    /// the client's own avatar by its IsMine flag.
    /// </summary>
    private static int Copies(LobbyClient at, string nickname) =>
        at.World.AllObjects.Count(o => o.IsAlive && o.GetComponent<NetworkView>() is { IsMine: false } v && v.OwnerNickName.StartsWith(nickname, StringComparison.Ordinal));

    [Theory]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("failed probe")]
    [InlineData("scene exit")]
    [InlineData("travel")]
    [InlineData("reload")]
    public void The_leaver_is_disconnected_and_gone_from_the_others_before_the_next_scene(string way)
    {
        var web = new FakeWebClient().Route(Probe, new WebResponse(WebResult.ConnectionError, 0, [], "down"));
        var amina = LobbyClient.Enter(_hub, "Amina", web: way == "failed probe" ? web : null, probeUrl: way == "failed probe" ? Probe : null);
        var bilal = LobbyClient.Enter(_hub, "Bilal");
        LobbyClient.Frames(0.5f, amina, bilal);
        // Without a copy here first, the zero at the end would prove nothing.
        Assert.NotEqual(0, Copies(bilal, "Amina"));

        switch (way)
        {
            case "pause": amina.World.Services.Application.RaisePause(true); break;
            case "resume": amina.World.Services.Application.RaisePause(false); break;
            case "failed probe": amina.Host.StepSeconds(MyPlayer.ProbeInterval); break;
            case "scene exit": amina.Rig!.GetComponentInChildren<MyPlayer>()!.Transform.Position = new Vector3(0, 0, 31); break;
            case "travel": amina.Ui.ToGates(); break;
            default: amina.World.CreateObject("Buttons").AddComponent<ButtonClicks>().ReloadScene(); break;
        }
        var scene = amina.Host.ActiveScene;
        // The wait ends on whichever comes first, so an exit that changes scene while still
        // connected fails the next assertion.
        Assert.True(amina.Host.StepUntil(() => !amina.World.Room.IsConnected || amina.Host.ActiveScene != scene, maxFrames: 600));

        Assert.False(amina.World.Room.IsConnected);
        Assert.Equal(1, _hub.CountIn("Lobby"));
        LobbyClient.Frames(0.2f, bilal);
        Assert.Equal(0, Copies(bilal, "Amina"));
    }
}
