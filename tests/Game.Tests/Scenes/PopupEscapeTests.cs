using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>Escape over an information popup in the lobby.</summary>
public sealed class PopupEscapeTests
{
    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step();
        host.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void Escape_closes_an_open_information_popup_before_it_opens_the_menu()
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { Device = new HeadlessDevice(), RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => RoomConnector.instance?.playerRig is not null, maxFrames: 300));
        var menu = host.World.FindObjectOfType<SceneUI>()!.igPM!;
        var popup = host.World.Instantiate("PopupInfo");
        host.Step();

        Press(host, Key.Escape);
        Assert.False(popup.IsAlive);
        Assert.False(menu.ActiveSelf);

        Press(host, Key.Escape);
        Assert.True(menu.ActiveSelf);
        Press(host, Key.Escape);
        Assert.False(menu.ActiveSelf);
    }
}
