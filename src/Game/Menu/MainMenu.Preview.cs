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
    public static string PreviewTemplate(string character) => character.Replace(AvatarPrefix, PreviewPrefix, StringComparison.Ordinal);

    /// <summary>Shows the avatar as the preview model; with <paramref name="toUse"/> also makes it the avatar in use and saves.</summary>
    public void ChooseCharacter(string character, bool toUse)
    {
        var gameManager = World.TryGet<GameManager>();
        var preview = PreviewTemplate(character);
        // Nothing is saved or removed for an avatar the build cannot show or spawn.
        if (World.Catalogue.GetTemplate(preview) is null || (toUse && World.Catalogue.GetTemplate(character) is null))
        {
            Log.Error($"No avatar '{character}' with a preview '{preview}' in this build; the choice is ignored.");
            return;
        }
        if (toUse && gameManager is not null)
        {
            World.Get<Profile>().CurrentCharacter = character;
            gameManager.SaveSettings();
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
        StartCoroutine(ResetCamera());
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
    public void CloseUpCamera(bool closeUp)
    {
        var cam = World.Find("AvatarCam");
        if (cam is null) return;
        var point = World.Find(closeUp ? "AvatarCamPoint2" : "AvatarCamPoint1");
        if (point is null)
        {
            Log.Warning($"The menu has no camera point '{(closeUp ? "AvatarCamPoint2" : "AvatarCamPoint1")}'.");
            return;
        }
        cam.Transform.Position = point.Transform.Position;
        cam.Transform.Rotation = point.Transform.Rotation;
        if (cam.GetComponent<Camera>() is { } camera) camera.Enabled = true;
    }

    private IEnumerator ResetCamera()
    {
        yield return new WaitForSeconds(0.05f);
        CloseUpCamera(false);
    }

    private Camera? AvatarCamera() => World.Find("AvatarCam")?.GetComponent<Camera>();
}
