using System.Globalization;
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Core;

/// <summary>The loading screen: a background by target scene, the load's percentage and a fill bar.</summary>
public sealed class Transition : Component
{
    public Label? loadingPerc;
    public GameObject? loadingFill;
    public string bgMasjidilHaram = "";
    public string bgLobby = "";
    public string bgGates = "";
    public string bgSai = "";
    public string bgArafah = "";
    public string bgMina = "";
    public string bgMuzdalifah = "";
    public Image? bg;
    private const float fillMin = -479f;
    private const float fillPerPerc = 4.79f;

    protected override void Start()
    {
        if (World.TryGet<SoundEffects>() is { } sounds)
        {
            sounds.fWalk?.SetActive(false);
            sounds.fRun?.SetActive(false);
        }
        var change = World.TryGet<SceneChange>();
        // Until its own load writes progress, a screen shows 0 rather than what the last load left.
        if (change is not null) change.LoadingPercent = 0;
        if (bg is not null) bg.Sprite = Background(change?.SceneToLoad ?? "");
    }

    protected override void Update(float dt)
    {
        var perc = World.TryGet<SceneChange>()?.LoadingPercent ?? 0;
        if (loadingPerc is not null) loadingPerc.Text = MathF.Round(perc).ToString("0", CultureInfo.InvariantCulture) + "%";
        if (loadingFill is null) return;
        var x = fillMin + fillPerPerc * perc;
        if (loadingFill.GetComponent<RectTransform>() is { } rect) rect.Position = new Vector2(x, rect.Position.Y);
        else loadingFill.Transform.LocalPosition = loadingFill.Transform.LocalPosition with { X = x };
    }

    /// <summary>The bar's local x for a percentage.</summary>
    public static float FillX(float perc) => fillMin + fillPerPerc * perc;

    private string Background(string scene) => scene switch
    {
        "Masjidil Haram" => bgMasjidilHaram,
        "Sai" => bgSai,
        "Gates" => bgGates,
        "Arafah" or "Arafat" => bgArafah,
        "Mina" => bgMina,
        "Muzdalifah" => bgMuzdalifah,
        _ => bgLobby,
    };
}
