using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Menu;

/// <summary>The currency popup: a Noor panel and a Quelbit panel, one shown at a time.</summary>
public sealed class Currencies : Component
{
    public GameObject? pNoor;
    public GameObject? pQuelbit;
    private bool toggled;
    public bool isnoor;

    protected override void Start() => Show(noor: isnoor);

    public void ToggleP() => Show(noor: toggled);

    public void CloseMe() => World.Destroy(GameObject);

    private void Show(bool noor)
    {
        pNoor?.SetActive(noor);
        pQuelbit?.SetActive(!noor);
        toggled = !noor;
    }
}
