using System.Collections;
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

public sealed partial class MainMenu
{
    public const string AvatarPrefix = "ZevodazOvovuvuzo";
    public const string PreviewPrefix = "Char";

    /// <summary>The preview template of an avatar id: "ZevodazOvovuvuzo3" gives "Char3".</summary>
    public static string PreviewTemplate(string mchar) => mchar.Replace(AvatarPrefix, PreviewPrefix, StringComparison.Ordinal);

    /// <summary>Shows the avatar as the preview model; with <paramref name="touse"/> also makes it the avatar in use and saves.</summary>
    public void ChooseCharacter(string mchar, bool touse)
    {
        var gm = World.TryGet<GameManager>();
        var preview = PreviewTemplate(mchar);
        // Nothing is saved or removed for an avatar the build cannot show or spawn.
        if (World.Catalogue.GetTemplate(preview) is null || (touse && World.Catalogue.GetTemplate(mchar) is null))
        {
            Log.Error($"No avatar '{mchar}' with a preview '{preview}' in this build; the choice is ignored.");
            return;
        }
        if (touse && gm is not null)
        {
            World.Get<Profile>().CurrentCharacter = mchar;
            gm.SaveSettings();
        }
        if (CharacterPlaceholder is null)
        {
            Log.Error("The menu has no preview placeholder.");
            return;
        }
        foreach (var child in CharacterPlaceholder.Transform.Children.ToArray())
        {
            // Out of the placeholder at once, so that its first child is always the new model.
            child.SetParent(null);
            World.Destroy(child.GameObject);
        }
        var model = World.Instantiate(preview, parent: CharacterPlaceholder.Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One;
        UpdateAvatarButtons();
        if (AvatarCamera() is { } cam) cam.Enabled = false;
        else Log.Warning("The menu has no preview camera 'AvatarCam'.");
        StartCoroutine(ResetCam());
    }

    public void UpdateAvatarButtons()
    {
        var current = World.TryGet<Profile>()?.CurrentCharacter;
        foreach (var button in AvatarButtons)
        {
            if (button.Transform.ChildCount == 0) continue;
            if (button.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } mark) mark.Enabled = button.Name == current;
        }
    }

    /// <summary>Moves the preview camera to the close-up or the full view and switches it on.</summary>
    public void CloseUpCamera(bool bl)
    {
        var cam = World.Find("AvatarCam");
        if (cam is null) return;
        var point = World.Find(bl ? "AvatarCamPoint2" : "AvatarCamPoint1");
        if (point is null)
        {
            Log.Warning($"The menu has no camera point '{(bl ? "AvatarCamPoint2" : "AvatarCamPoint1")}'.");
            return;
        }
        cam.Transform.Position = point.Transform.Position;
        cam.Transform.Rotation = point.Transform.Rotation;
        if (cam.GetComponent<Camera>() is { } camera) camera.Enabled = true;
    }

    private IEnumerator ResetCam()
    {
        yield return new WaitForSeconds(0.05f);
        CloseUpCamera(false);
    }

    private Camera? AvatarCamera() => World.Find("AvatarCam")?.GetComponent<Camera>();
}
