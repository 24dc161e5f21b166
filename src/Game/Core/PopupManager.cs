using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Game.Core;

/// <summary>The persistent service of the information zones and action spots that the local avatar stands in.</summary>
public sealed class PopupManager : Component
{
    public Template? popupTemplate;
    public string currentPopup = "";
    public string currentAction = "";
    public static PopupManager? instance;

    /// <summary>The interact button: opens the zone's information popup or plays the spot's action.</summary>
    public void ShowPopup()
    {
    }
}
