/*
 * Shows the progress of a scene load that SceneChange keeps in LoadingPercent. Start silences the
 * footstep loops, sets that shared percentage to 0 and picks the background from SceneToLoad, so
 * the target must be set before Start runs. Update then reads the percentage on every call and
 * writes it to the label and the bar; without a SceneChange it shows 0.
 */
using System.Globalization;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>The loading screen: a background by target scene, the load's percentage and a fill bar.</summary>
public sealed class Transition : Component
{
    public Label? LoadingPercent;
    public GameObject? LoadingFill;
    public string BackgroundMasjidilHaram = "";
    public string BackgroundLobby = "";
    public string BackgroundGates = "";
    public string BackgroundSai = "";
    public string BackgroundArafah = "";
    public string BackgroundMina = "";
    public string BackgroundMuzdalifah = "";
    public Image? BackgroundImage;
    /// <summary>
    /// The bar slides in from the left by 4.79 units per percent: 0 gives -479, 50 gives -239.5 and
    /// 100 gives 0. The two constants must change together, or a full load no longer ends at 0.
    /// </summary>
    private const float FillMin = -479f;
    private const float FillPerPercent = 4.79f;

    protected override void Start()
    {
        if (World.TryGet<SoundEffects>() is { } sounds)
        {
            sounds.FootstepsWalk?.SetActive(false);
            sounds.FootstepsRun?.SetActive(false);
        }
        var change = World.TryGet<SceneChange>();
        // Until its own load writes progress, a screen shows 0 rather than what the last load left.
        if (change is not null) change.LoadingPercent = 0;
        // With no SceneChange the name is empty, which Background answers with the lobby picture,
        // as it does for a name it doesn't list.
        if (BackgroundImage is not null) BackgroundImage.Sprite = Background(change?.SceneToLoad ?? "");
    }

    protected override void Update(float dt)
    {
        var percent = World.TryGet<SceneChange>()?.LoadingPercent ?? 0;
        if (LoadingPercent is not null) LoadingPercent.Text = MathF.Round(percent).ToString("0", CultureInfo.InvariantCulture) + "%";
        if (LoadingFill is null) return;
        var x = FillMin + FillPerPercent * percent;
        // Only x moves; the y set in the scene is kept.
        if (LoadingFill.GetComponent<RectTransform>() is { } rect) rect.Position = new Vector2(x, rect.Position.Y);
        else LoadingFill.Transform.LocalPosition = LoadingFill.Transform.LocalPosition with { X = x };
    }

    /// <summary>The bar's local x for a percentage.</summary>
    public static float FillX(float percent) => FillMin + FillPerPercent * percent;

    private string Background(string scene) => scene switch
    {
        "Masjidil Haram" => BackgroundMasjidilHaram,
        "Sai" => BackgroundSai,
        "Gates" => BackgroundGates,
        "Arafah" or "Arafat" => BackgroundArafah,
        "Mina" => BackgroundMina,
        "Muzdalifah" => BackgroundMuzdalifah,
        _ => BackgroundLobby,
    };
}
