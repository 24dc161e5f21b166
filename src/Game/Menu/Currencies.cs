using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>The currency popup: a Noor panel and a Quelbit panel, one shown at a time.</summary>
public sealed class Currencies : Component
{
    public GameObject? PanelNoor;
    public GameObject? PanelQuelbit;
    private bool _toggled;
    public bool IsNoor;

    protected override void Start() => Show(noor: IsNoor);

    public void TogglePanel() => Show(noor: _toggled);

    public void CloseMe() => World.Destroy(GameObject);

    private void Show(bool noor)
    {
        PanelNoor?.SetActive(noor);
        PanelQuelbit?.SetActive(!noor);
        _toggled = !noor;
    }
}
