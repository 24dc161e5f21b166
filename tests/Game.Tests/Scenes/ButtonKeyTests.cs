/*
 * Enters the lobby as one client, opens the surah list and starts the first recitation, so that
 * the buttons of both exist before they are collected. A first pass checks that each collected
 * button has a key and a hint lying on it; a second checks that the recitation keys are used by no
 * other shortcut.
 */
using Pilgrimage.Game.Recitation;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The in-scene interface of the lobby with the surah list and a recitation player open: every button shows its key.</summary>
public sealed class ButtonKeyTests
{
    [Fact]
    public void Every_button_of_the_interface_and_the_recitation_controls_shows_a_key_of_its_own()
    {
        var client = LobbyClient.Enter(new LoopbackRoomHub(), "Amina");
        var host = client.Host;
        host.Click(host.FindOrThrow("OpenButton"));
        host.World.Get<PlaylistQuran>().PlayByIndex(0);
        host.Step(2);

        // Climbs to the topmost ancestor and compares only its name, so depth in the tree does not
        // matter.
        static bool Under(GameObject o, string root)
        {
            var t = o.Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject.Name == root;
        }
        var buttons = client.World.AllObjects
            .Where(o => o.IsAlive && o.GetComponent<Button>() is not null)
            .Where(o => Under(o, "SceneUI") || Under(o, PlaylistQuran.ReciterName) || o.Name is "OpenButton" or "StopButton")
            .ToList();
        // Shows that the player really opened; without its buttons the loops below would pass
        // while checking less.
        Assert.Contains(buttons, b => b.Name == "StopButton");
        Assert.Contains(buttons, b => b.Name == "Previous");

        // Inactive objects are included, so a hidden shortcut with the same key also counts as a
        // clash.
        var shortcuts = client.World.AllObjects.Where(o => o.IsAlive).Select(o => o.GetComponent<KeyShortcut>()).OfType<KeyShortcut>().ToList();
        foreach (var b in buttons)
        {
            var key = b.GetComponent<KeyShortcut>();
            Assert.True(key is { Key: not Key.None, Hint: not null }, $"'{b.Name}' shows no key");
            // The hint's text is compared only on active buttons.
            if (b.ActiveInHierarchy) Assert.Equal(KeyShortcut.NameOf(key!.Key), key.Hint!.Text);
            Assert.True(key!.Hint!.Transform.IsChildOf(b.Transform), $"the key of '{b.Name}' is not shown on it");
        }
        // The recitation keys are theirs alone.
        foreach (var b in buttons.Where(b => Under(b, PlaylistQuran.ReciterName) || b.Name is "OpenButton" or "StopButton"))
        {
            var key = b.GetComponent<KeyShortcut>()!.Key;
            // The button's own shortcut is the one expected match; a second means a shared key.
            Assert.Single(shortcuts, s => s.Key == key);
        }
    }
}
