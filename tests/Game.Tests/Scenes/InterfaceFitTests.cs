/*
 * Starts the lobby headless at a given window size and measures the screen rectangles of the
 * labels and buttons a player uses. LobbyAt prepares the host, Readable picks the elements and
 * AssertWholeAndApart checks that they stay on the screen and off each other. The test repeats
 * this check as it brings up the interact button, the recitation bar and each settings tab in
 * turn, removing the first two before the next stage.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Services;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Scenes;

/// <summary>The lobby's interface and the settings panel at window sizes other than the one they are laid out for.</summary>
public sealed class InterfaceFitTests
{
    /// <summary>
    /// Returns only once the player's rig exists, failing after 300 frames, and then runs one more
    /// frame. The device size must be set before the host is built with it.
    /// </summary>
    private static HeadlessHost LobbyAt(int width, int height)
    {
        var device = new HeadlessDevice { ScreenWidth = width, ScreenHeight = height };
        var host = new HeadlessHost(GameHarness.LoadCatalogue(), new GameServices { Device = device, RoomTransport = new LoopbackRoomHub().CreateTransport });
        host.Start("Lobby");
        Assert.True(host.StepUntil(() => host.World.TryGet<RoomConnector>()?.PlayerRig is not null, maxFrames: 300));
        host.Step();
        return host;
    }

    // The elements a player reads or presses: labels with a text, and buttons.
    internal static List<RectTransform> Readable(World world, GameObject? under = null) =>
        world.FindObjectsOfType<RectTransform>()
            .Where(r => r.GameObject.ActiveInHierarchy && r.GameObject.GetComponent<Canvas>() is null
                && (r.GameObject.GetComponent<Button>() is not null || r.GameObject.GetComponent<Label>() is { Text.Length: > 0 })
                && (under is null || r.Transform.IsChildOf(under.Transform)))
            .ToList();

    /// <summary>
    /// Starts at the parent, so a button is not its own control; the result is null when no button
    /// lies above the element.
    /// </summary>
    private static Button? ControlOf(RectTransform e) => e.Transform.Parent?.GameObject.GetComponentInParent<Button>();

    internal static void AssertWholeAndApart(IReadOnlyList<RectTransform> elements, int width, int height)
    {
        // An empty list would pass both loops unnoticed.
        Assert.NotEmpty(elements);
        foreach (var e in elements)
        {
            // Half a pixel of slack absorbs rounding: an edge at -0.4 passes, one at -0.6 fails.
            var r = e.ScreenRect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"'{e.Name}' at {r} leaves the {width}x{height} screen");
        }
        for (var i = 0; i < elements.Count; i++)
            for (var j = i + 1; j < elements.Count; j++)
            {
                RectTransform a = elements[i], b = elements[j];
                // A label inside its button covers it by nature, so ancestor and descendant are
                // not compared.
                if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                // The parts of one control (a switch's state and its key) lie over each other by design.
                if (ControlOf(a) is { } control && control == ControlOf(b)) continue;
                ScreenRect p = a.ScreenRect, q = b.ScreenRect;
                // The shared span must exceed half a pixel on both axes. Spans 0 to 100 and 99.6
                // to 150 share 0.4, so they count as touching, not overlapping.
                var overlap = MathF.Min(p.X + p.Width, q.X + q.Width) - MathF.Max(p.X, q.X) > 0.5f
                    && MathF.Min(p.Y + p.Height, q.Y + q.Height) - MathF.Max(p.Y, q.Y) > 0.5f;
                Assert.False(overlap, $"'{a.Name}' at {p} overlaps '{b.Name}' at {q} on the {width}x{height} screen");
            }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(400, 700)]
    [InlineData(480, 720)]
    [InlineData(320, 180)]
    [InlineData(1920, 600)]
    public void The_lobby_interface_with_the_interact_button_and_every_settings_page_stay_whole_and_apart_and_the_panel_closes(int width, int height)
    {
        var host = LobbyAt(width, height);
        host.World.TryGet<Profile>()?.Nickname = "Abdurrahman";
        host.Step();
        AssertWholeAndApart(Readable(host.World), width, height);

        // Standing in an info zone or at an action spot shows the interact button among the others.
        host.World.FindObjectOfType<SceneUI>()!.ShowInteractButton(true);
        host.Step();
        // Without this, a button that failed to appear would make the next check a mere repeat of
        // the first.
        Assert.True(host.FindOrThrow("InteractButton").ActiveInHierarchy);
        AssertWholeAndApart(Readable(host.World), width, height);
        host.World.FindObjectOfType<SceneUI>()!.ShowInteractButton(false);

        // The recitation player's bar, downloading and then playing, keeps clear of the stick and the panel buttons.
        var player = host.World.Instantiate("Reciter").GetComponent<Game.Recitation.Reciter>()!;
        host.Step();
        // The two states are set by hand and measured with no step in between, so no frame can
        // change them before the check.
        player.Loading!.SetActive(true);
        player.PlayButton!.SetActive(false);
        AssertWholeAndApart(Readable(host.World), width, height);
        player.Loading.SetActive(false);
        player.PlayButton.SetActive(true);
        AssertWholeAndApart(Readable(host.World), width, height);
        // The bar is removed before the settings panel opens, so the later stages run without it.
        host.World.Destroy(player.GameObject);
        host.Step();

        var panel = host.World.Instantiate("Settings");
        host.Step();
        foreach (var tab in new[] { "TabAudio", "TabGraphics", "TabAbout" })
        {
            host.Click(host.FindOrThrow(tab));
            host.Step();
            // Only elements under the panel are compared, since the lobby's own interface is still
            // there behind it.
            AssertWholeAndApart(Readable(host.World, panel), width, height);
        }

        host.Click(host.FindOrThrow("Close"));
        host.Step();
        // The step after the click lets the closing take effect before the panel is checked.
        Assert.False(panel.IsAlive);
    }
}
