using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;

namespace Pilgrimage.Platform.Ui;

/// <summary>
/// A keyboard key for the button on the same object: pressing it clicks the button while the button is shown,
/// interactable and not covered, where a click would reach it. The key's name is written into the hint label. Of
/// several such buttons with one key, the first in the graph acts; no key acts while a text field has the focus.
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key Key { get; set; }

    /// <summary>The key acts also while something lies over the button: a back key whose handler closes that first.</summary>
    public bool ActsWhenCovered { get; set; }

    /// <summary>Shows the key's name on the button; hidden while there is no key.</summary>
    public Label? Hint { get; set; }

    /// <summary>What the hint shows for a key: "Space", "Esc", "E", "1".</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.None => string.Empty,
        Key.Escape => "Esc",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    protected internal override void Start() => ShowHint();

    protected internal override void Update(float dt)
    {
        ShowHint();
        if (Key == Key.None || !Services.Input.GetKeyDown(Key)) return;
        if (GetComponent<Button>() is not { Interactable: true, IsActiveAndEnabled: true } button) return;
        if (!ActsWhenCovered && World.Ui.IsCovered(GameObject)) return;
        if (World.Ui.ClaimKey(Key)) button.Click();
    }

    private void ShowHint()
    {
        if (Hint is null) return;
        if (Hint.Text != NameOf(Key)) Hint.Text = NameOf(Key);
        if (Hint.GameObject != GameObject) Hint.GameObject.SetActive(Key != Key.None);
    }
}
