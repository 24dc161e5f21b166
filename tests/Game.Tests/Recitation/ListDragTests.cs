/*
 * Opens the surah list in a lobby client and drags the mouse over it, starting on a row or in the
 * margin beside the rows. The drag goes sideways as well as up or down, so a look area that
 * received it would turn the camera. The list must move by the dragged rows while the camera, the
 * player and the open panel stay as they were.
 */
using System.Numerics;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Recitation;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Tests.Recitation;

/// <summary>A drag that starts on the surah list in the lobby, over the look area behind it.</summary>
public sealed class ListDragTests
{
    [Theory]
    [InlineData("row", 3)]
    [InlineData("row", -2)]
    [InlineData("margin", 3)]
    public void A_drag_on_the_list_scrolls_it_and_never_turns_the_camera_nor_picks_a_surah(string startOn, int rows)
    {
        var client = LobbyClient.Enter(new LoopbackRoomHub(), "Amina");
        var host = client.Host;
        host.Click(host.FindOrThrow("OpenButton"));
        var list = host.FindOrThrow("List").GetComponent<ScrollList>()!;
        // Starting at row 10 leaves room both ways: 3 rows up the screen end at 13, and -2 end at
        // 8.
        list.ScrollTo(10);
        host.Step();
        // Row height is in canvas units and the mouse in screen pixels; this factor converts
        // between them.
        var scale = list.GetComponent<RectTransform>()!.Canvas!.ScaleFactor;
        var listRect = list.GetComponent<RectTransform>()!.ScreenRect;
        var rowRect = list.content!.Transform.GetChild(list.FirstRow + 4).GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var start = startOn == "row" ? rowRect.Min + rowRect.Size / 2 : new Vector2(listRect.Min.X + 4, rowRect.Min.Y + rowRect.Size.Y / 2);
        var pad = client.World.FindObjectOfType<MyTouchpad>()!;
        // Both camera rigs are recorded before the press, so any turn during the drag shows up in
        // the comparison.
        var look = (pad.cameraVRig!.Transform.LocalRotation, pad.cameraHRig!.Transform.LocalRotation);

        host.Input.SetMouse(start, true);
        host.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Screen y grows upwards: a drag up brings later rows.
            host.Input.SetMouse(start + new Vector2(i * 6, i * rows * list.rowHeight * scale / 10), true);
            host.Step();
        }
        // Releases at the point where the tenth move ended, so letting go adds no distance.
        host.Input.SetMouse(start + new Vector2(60, rows * list.rowHeight * scale), false);
        host.Step(3);

        Assert.Equal(10 + rows, list.FirstRow);
        Assert.False(pad.istouchpadactive);
        Assert.Equal(look, (pad.cameraVRig.Transform.LocalRotation, pad.cameraHRig.Transform.LocalRotation));
        Assert.Null(host.Find(PlaylistQuran.ReciterName));
        Assert.True(host.FindOrThrow("PlaylistView").ActiveSelf);
    }
}
