/*
 * Checks what Escape closes first in the lobby, and that E does not stack popups. Each test gets
 * its host from Lobby, puts something on screen by key, click or direct instantiation, then sends
 * single strokes through Press and looks at what is still alive or active. An open popup, list,
 * alert or settings panel takes the stroke before the menu does.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The keys over an information popup in the lobby.</summary>
public sealed class PopupEscapeTests
{
    /// <summary>
    /// Steps once with the key down and once with it up. Without the second step, two presses of
    /// the same key in a row would reach the game as one long hold.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step();
        host.Input.SetKey(key, false);
        host.Step();
    }

    private static HeadlessHost Lobby()
    {
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { Device = new HeadlessDevice(), RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300));
        return host;
    }

    [Fact]
    public void Pressing_E_again_in_a_zone_keeps_one_popup_open()
    {
        var host = Lobby();
        // The game keeps the popup service from its first scene.
        var popups = host.World.CreateObject("PopupManager").AddComponent(new PopupManager { PopupTemplate = host.World.Catalogue.GetTemplate("PopupInfo") });
        host.Step();
        // Set by hand in place of walking into a zone, so that E has a popup to open.
        popups.CurrentPopup = "PT-Ihram";
        host.World.FindObjectOfType<SceneUI>()!.ShowInteractButton(true);
        host.Step();

        Press(host, Key.E);
        Press(host, Key.E);
        // Fails if the second E opened another popup, and keeps the one found so that its closing
        // can be checked.
        var popup = Assert.Single(host.World.FindObjectsOfType<PopupInfo>());
        Press(host, Key.Escape);
        Assert.False(popup.GameObject.IsAlive);
        Assert.Empty(host.World.FindObjectsOfType<PopupInfo>());
    }

    [Fact]
    public void Escape_closes_an_open_information_popup_before_it_opens_the_menu()
    {
        var host = Lobby();
        var menu = host.World.FindObjectOfType<SceneUI>()!.InGameMenu!;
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

    [Fact]
    public void Escape_closes_the_open_recitation_list_before_it_opens_the_menu()
    {
        var host = Lobby();
        var menu = host.World.FindObjectOfType<SceneUI>()!.InGameMenu!;
        var list = host.World.Get<Pilgrimage.Game.Recitation.PlaylistQuran>();
        host.Click(host.FindOrThrow("OpenButton"));
        // Confirmed open first, since otherwise finding it inactive after Escape would prove
        // nothing.
        Assert.True(list.PlaylistQuranView!.ActiveInHierarchy);

        Press(host, Key.Escape);
        // The list is hidden and not destroyed, so its active state is checked and not whether it
        // is alive.
        Assert.False(list.PlaylistQuranView.ActiveInHierarchy);
        Assert.False(menu.ActiveSelf);

        Press(host, Key.Escape);
        Assert.True(menu.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_an_alert_then_the_settings_panel_opened_from_the_menu_then_the_menu()
    {
        var host = Lobby();
        var menu = host.World.FindObjectOfType<SceneUI>()!.InGameMenu!;
        Press(host, Key.Escape);
        Press(host, Key.O);
        var settings = Assert.Single(host.World.FindObjectsOfType<Settings>()).GameObject;
        // Created last, over both the settings and the menu. Each Escape below must close just one
        // layer: the alert, then the settings, then the menu.
        var alert = host.World.Instantiate("SimpleAlertVoice");
        host.Step();

        Press(host, Key.Escape);
        Assert.False(alert.IsAlive);
        Assert.True(settings.IsAlive);
        Press(host, Key.Escape);
        Assert.False(settings.IsAlive);
        Assert.True(menu.ActiveSelf);
        Press(host, Key.Escape);
        Assert.False(menu.ActiveSelf);
    }
}
