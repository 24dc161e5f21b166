/*
 * Two coroutines hand over to each other: CheckConnectivityLoop waits, then starts
 * CheckConnectivity, which starts the loop again only after a successful answer. Start sets this
 * chain going through StartConnectivityProbe. A failed probe ends it by leaving the room and
 * loading the "ConnectionError" scene; an application pause or resume takes the same way out to
 * "Menu".
 */
using System.Collections;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Player;

/// <summary>The local avatar's connectivity probe and the application's pause.</summary>
public sealed partial class MyPlayer
{
    /// <summary>Seconds from the avatar's start, or from a good probe, to the next probe.</summary>
    public const float ProbeInterval = 30f;

    /// <summary>A probe not answered within this many seconds has failed.</summary>
    public const int ProbeTimeOut = 10;

    private void StartConnectivityProbe()
    {
        if (!IsMine) return;
        if (Services.ProbeUrl is not { Length: > 0 })
        {
            Log.Info("No connectivity probe address is set; the connection is not probed.");
            return;
        }
        StartCoroutine(CheckConnectivityLoop());
    }

    /// <summary>
    /// Holds one wait and one probe; the repetition comes from CheckConnectivity starting it anew.
    /// A lost connection can so go unnoticed for about 40 s after a good probe: 30 s of waiting
    /// plus 10 s of time-out.
    /// </summary>
    private IEnumerator CheckConnectivityLoop()
    {
        yield return new WaitForSeconds(ProbeInterval);
        StartCoroutine(CheckConnectivity());
    }

    private IEnumerator CheckConnectivity()
    {
        var connected = false;
        using (var request = WebRequest.Get(World, new WebGet(Services.ProbeUrl ?? "", [], ProbeTimeOut)))
        {
            // Game time, so that a request the network never answers ends here too.
            var deadline = World.Time.Now + ProbeTimeOut;
            yield return new WaitUntil(() => request.IsDone || World.Time.Now >= deadline);
            // An unfinished request is judged as ConnectionError without reading its Result;
            // connected stays false, so a time-out leaves the room like the other failures.
            switch (request.IsDone ? request.Result : WebResult.ConnectionError)
            {
                case WebResult.Success:
                    Log.Info("Connected to the Internet");
                    connected = true;
                    break;
                case WebResult.ConnectionError or WebResult.ProtocolError or WebResult.DataProcessingError:
                    Log.Info("No Internet");
                    break;
            }
            if (!request.IsDone) Log.Warning($"The connectivity probe got no answer within {ProbeTimeOut} s.");
        }
        if (connected)
        {
            StartCoroutine(CheckConnectivityLoop());
            yield break;
        }
        World.Room.LeaveRoom(becomeInactive: true);
        World.Room.Disconnect();
        World.Scenes.LoadSceneAsync("ConnectionError");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsMine) return;
        Log.Info(paused ? "The game was paused; back to the menu." : "The game was resumed; back to the menu.");
        World.Room.LeaveRoom(becomeInactive: true);
        World.Room.Disconnect();
        World.Scenes.LoadSceneAsync("Menu");
    }
}
