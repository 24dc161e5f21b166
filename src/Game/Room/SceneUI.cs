using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Room;

/// <summary>The in-scene interface of a pilgrimage scene, found by the object name "SceneUI".</summary>
public sealed class SceneUI : Component
{
    public GameObject? emojiContainer;
    public GameObject? actionsContainer;
    public GameObject? chatsContainer;
    public GameObject? restUi;
    public GameObject? igPM;
    public GameObject? interactButton;
    public Label? sceneLabel;
    public GameObject? chatButtonsParent;
    public GameObject? emojiContentParent;
    public GameObject? actionsContentParent;

    /// <summary>Shows or hides the interact button as the local avatar enters or leaves an info or action zone.</summary>
    public void ShowInteractButton(bool bl) => interactButton?.SetActive(bl);
}
