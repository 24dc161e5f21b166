using Pilgrimage.Game.Core;
using Pilgrimage.Game.Recitation;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Room;

/// <summary>
/// The in-scene interface of a pilgrimage scene, found by the object name "SceneUI": the emoji, chat-phrase and action
/// panels built from the owned lists, the rest of the interface that gives way to an open panel, the in-game menu,
/// the interact button and the scene's name, and the exits to the menu, the Lobby and the Gates.
/// </summary>
public sealed class SceneUI : Component
{
    public const string VoiceAlert = "SimpleAlertVoice";

    public GameObject? EmojiContainer;
    public GameObject? ActionsContainer;
    public GameObject? ChatsContainer;
    public GameObject? RestUi;
    public GameObject? InGameMenu;
    public GameObject? InteractButton;
    public Label? SceneLabel;
    public GameObject? ChatButtonsParent;
    public GameObject? EmojiContentParent;
    public GameObject? ActionsContentParent;

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start()
    {
        if (!World.Register(this)) return;
        if (World.TryGet<GameManager>() is { } gameManager) gameManager.LoadSettings();
        else Log.Warning("SceneUI found no GameManager; the panels stay empty.");
        EmojiContainer?.SetActive(false);
        ActionsContainer?.SetActive(false);
        ChatsContainer?.SetActive(false);
        InGameMenu?.SetActive(false);
        if (SceneLabel is not null) SceneLabel.Text = World.Scenes.ActiveSceneName;
        PopulateChatButtons();
    }

    /// <summary>Rebuilds the three panels from the owned lists: chat phrases, emojis, then actions.</summary>
    public void PopulateChatButtons()
    {
        var owned = World.TryGet<OwnedItems>();
        Fill(ChatButtonsParent, owned?.Chats ?? Enumerable.Empty<string>(), "ChatButton-", b => InGame<ChatWordsButton>(b, c => c.InShop = false), _ => null);
        Fill(EmojiContentParent, owned?.Emojis ?? Enumerable.Empty<string>(), "EmojiButton-", b => InGame<EmojiButton>(b, e => e.InShop = false),
            b => b.GetComponent<EmojiButton>()?.LockButton);
        Fill(ActionsContentParent, owned?.Reactions ?? Enumerable.Empty<string>(), "ReactionButton-", b => InGame<ActionsButton>(b, a => a.InShop = false),
            b => b.GetComponent<ActionsButton>()?.LockIcon);
    }

    private static bool InGame<T>(GameObject button, Action<T> gameMode) where T : class
    {
        if (button.GetComponent<T>() is not { } component) return false;
        gameMode(component);
        return true;
    }

    // Buttons named after their ids, in list order; the first ten answer the keys 1 to 9 and 0.
    private void Fill(GameObject? container, IEnumerable<string> ids, string prefix, Func<GameObject, bool> toGameMode, Func<GameObject, GameObject?> padlock)
    {
        if (container is null)
        {
            Log.Warning($"SceneUI has no container for the {prefix}buttons.");
            return;
        }
        foreach (var child in container.Transform.Children.ToArray()) World.Destroy(child.GameObject);
        var shown = 0;
        foreach (var id in ids)
        {
            var templateName = prefix + id;
            if (World.Catalogue.GetTemplate(templateName) is null)
            {
                Log.Warning($"No button template '{templateName}' for an owned item; it is left out.");
                continue;
            }
            var button = World.Instantiate(templateName);
            button.Transform.SetParent(container.Transform, worldPositionStays: true);
            button.Transform.LocalScale = System.Numerics.Vector3.One;
            button.Name = id;
            if (!toGameMode(button)) Log.Warning($"The template '{templateName}' carries no button of its kind.");
            padlock(button)?.SetActive(false);
            if (button.GetComponent<KeyShortcut>() is { } key) key.Key = shown < 10 ? Key.Alpha0 + (shown + 1) % 10 : Key.None;
            shown++;
        }
        container.GetComponent<GridLayout>()?.Arrange();
    }

    public void ToggleEmojiContainer() => TogglePanel(EmojiContainer);

    public void ToggleChatsContainer() => TogglePanel(ChatsContainer);

    public void ToggleActionsContainer() => TogglePanel(ActionsContainer);

    /// <summary>Closes the panel by its toggle when it is open; a closed panel stays closed.</summary>
    internal void ClosePanel(GameObject? panel)
    {
        if (panel is { ActiveSelf: true }) TogglePanel(panel);
    }

    private void TogglePanel(GameObject? panel)
    {
        SoundEffects.Play(this, "buttonpress");
        if (panel is null) return;
        var shown = panel.ActiveSelf;
        panel.SetActive(!shown);
        RestUi?.SetActive(shown);
    }

    /// <summary>
    /// Escape over a panel that lies over the interface (an alert, the settings panel, an information popup, the
    /// recitation list) closes the topmost of them rather than opening the menu behind it; true when it closed one.
    /// </summary>
    private bool CloseWhatLiesOver()
    {
        static bool Open(Component? c) => c is not null && c.GameObject.IsAlive && !c.GameObject.IsPendingDestroy;
        if (World.FindObjectOfType<SimpleAlert>() is { } alert && Open(alert))
        {
            alert.DestroyMe();
            return true;
        }
        if (World.FindObjectOfType<Settings>() is { } settings && Open(settings))
        {
            settings.CloseSettings();
            return true;
        }
        if (World.FindObjectOfType<PopupInfo>() is { } popup && Open(popup))
        {
            popup.ClosePopupInfo();
            return true;
        }
        if (World.TryGet<PlaylistQuran>() is { PlaylistQuranView.ActiveInHierarchy: true } list && list.IsLive)
        {
            list.TogglePlaylistQuran(false);
            return true;
        }
        return false;
    }

    public void ToggleInGameMenu()
    {
        SoundEffects.Play(this, "buttonpress");
        if (CloseWhatLiesOver()) return;
        InGameMenu?.SetActive(!InGameMenu.ActiveSelf);
    }

    /// <summary>Leaves the room for the menu at once, without the loading screen.</summary>
    public void EndGame()
    {
        SoundEffects.Play(this, "buttonpress");
        if (World.TryGet<SceneChange>() is { } sceneChange) sceneChange.SceneToLoad = "Lobby";
        World.Room.LeaveRoom(becomeInactive: true);
        World.Room.Disconnect();
        World.Scenes.LoadSceneAsync("Menu");
    }

    public void ToLobby() => Travel("Lobby");

    public void ToGates() => Travel("Gates");

    // Behind the loading screen, with no waiting time.
    private void Travel(string scene)
    {
        if (World.Catalogue.GetScene(scene) is null)
        {
            // Leaving first would strand the player without a room in this scene.
            SoundEffects.Play(this, "buttonpress");
            Log.Error($"There is no scene '{scene}' to go to; staying here.");
            return;
        }
        SceneChange.ShowLoadingScreen(this);
        SoundEffects.Play(this, "buttonpress");
        if (World.TryGet<SceneChange>() is { } change) change.SceneToLoad = scene;
        World.Room.LeaveRoom(becomeInactive: true);
        World.Room.Disconnect();
        SceneChange.ChangeSceneIn(World, scene);
    }

    /// <summary>Shown while the local avatar stands in an info or action zone; the sound plays either way.</summary>
    public void ShowInteractButton(bool show)
    {
        SoundEffects.Play(this, "buttonpress");
        InteractButton?.SetActive(show);
    }

    /// <summary>The interact button: the info popup of the zone, or the action of the spot, where the avatar stands.</summary>
    public void ShowPopupInfo()
    {
        SoundEffects.Play(this, "buttonpress");
        if (World.TryGet<PopupManager>() is { } popups && popups.GameObject.IsAlive) popups.ShowPopup();
        else Log.Warning("There is no PopupManager to show the popup.");
    }

    /// <summary>A copy of the object at its own pose at the top of the scene, shown even when the original is kept hidden.</summary>
    public void InstantiateTemplate(GameObject go)
    {
        SoundEffects.Play(this, "buttonpress");
        if (go is null || !go.IsAlive)
        {
            Log.Warning("InstantiateTemplate was given no object to copy.");
            return;
        }
        World.Instantiate(go).SetActive(true);
    }

    public void ComingSoon()
    {
        if (World.TryGet<GameManager>() is { } gameManager) gameManager.ShowCustomAlert(VoiceAlert);
        else Log.Warning($"No GameManager to show '{VoiceAlert}'.");
    }
}
