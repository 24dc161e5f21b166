/*
 * Clicks through the tabs of the my-character panel and checks after each click, with the local
 * function Only, that one page is open and one tab has its active colour. It then compares the
 * avatar camera's position with the close-up or the full-view point.
 */
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Ui;
using static Pilgrimage.Game.Tests.Support.MenuScene;

namespace Pilgrimage.Game.Tests.Menu;

/// <summary>The my-character panel's tabs: one page and one lit tab at a time, and the camera close up for chats and emojis.</summary>
public sealed class MyCharacterTabTests
{
    /// <summary>
    /// These names are joined to "Page" and "Tab" to find the panel's children, so they must match
    /// the scene.
    /// </summary>
    private static readonly string[] Pages = ["Outfits", "Reactions", "Chats", "Emojis"];

    [Fact]
    public void Each_tab_shows_its_page_lights_itself_and_sets_the_camera()
    {
        var h = Returning();
        var panel = ObjectNamed(h, "MyCharacter");
        panel.SetActive(true);
        h.Host.Step();
        var camera = ObjectNamed(h, "AvatarCam").Transform;
        void Only(string page)
        {
            // For "Chats" this is false, false, true, false; comparing whole rows also catches a
            // second page or tab left on.
            var only = Pages.Select(p => p == page).ToArray();
            Assert.Equal(only, Pages.Select(p => Child(panel, "Page" + p).ActiveSelf));
            Assert.Equal(only, Pages.Select(p => Child(panel, "Tab" + p) is var tab && tab.GetComponent<Image>()!.Color == tab.GetComponent<CustomButton>()!.ActiveColor));
        }

        Only("Outfits");

        // Close-up and full view alternate, so a camera that stayed where it was would fail at the
        // next click.
        foreach (var (page, closeUp) in new[] { ("Chats", true), ("Outfits", false), ("Emojis", true), ("Reactions", false) })
        {
            Child(panel, "Tab" + page).GetComponent<Button>()!.Click();
            Only(page);
            Assert.Equal(ObjectNamed(h, closeUp ? "AvatarCamPoint2" : "AvatarCamPoint1").Transform.Position, camera.Position);
        }
    }
}
