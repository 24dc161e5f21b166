/*
 * Runs the menu scene. Start registers this instance, treats the player as new or returning by
 * whether a chosen character is stored, and, while content is still being updated, hides the main
 * screen and leaves ShowMainMenu as the updater's completion callback. The name field's events
 * drive validation and saving of the nickname. StartGame runs a coroutine that waits for the
 * support panel to close, then opens the tutorial or goes to the lobby. Changes to profile, wallet
 * and flags are made in memory first, and GameManager.SaveSettings is called after them.
 */
using System.Collections;
using Pilgrimage.Game.Content;
using Pilgrimage.Contracts.Rooms;
using Pilgrimage.Game.Core;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Menu;

/// <summary>
/// The controller of the menu scene: the first-run avatar and username screens, the main screen held back while the
/// content update runs, the nickname, the start button's support panel, tutorial and lobby, the survey bonus, the
/// links, the currency popup, and the avatar preview with its camera.
/// </summary>
public sealed partial class MainMenu : Component
{
    public const string FirstAvatar = "ZevodazOvovuvuzo3";
    /// <summary>
    /// Both limits count string.Length, so a character made of a surrogate pair counts as two.
    /// AlertInvalidUsername spells out 4-20 in its own text, which must be changed along with
    /// these.
    /// </summary>
    public const int MinNameLength = 4;
    public const int MaxNameLength = 20;


    public GameObject? InitialChooseButton;
    public GameObject? InitialYouCanUnlock;
    public GameObject? SurveyButton;
    public GameObject? Tutorial;
    public GameObject? MainScreen;
    public GameObject? Loading;
    public GameObject? WaitText;
    public GameObject? CharacterPlaceholder;
    public InputField? NicknameInput;
    public GameObject? InvalidUsernameButton;
    public GameObject? UsernameScreen;
    public GameObject? AvatarScreen;
    public GameObject? SaveUsernameButton;
    public GameObject? UsernameTaken;
    public GameObject[] AvatarButtons = [];
    public Label? CurrentUsername;
    public GameObject? SupportObject;
    public Button? SupportButton;
    /// <summary>
    /// The save button's image, looked up in Start; SetSaveLook fades it and skips the fade while
    /// this is null.
    /// </summary>
    private Image? _subImage;
    /// <summary>
    /// Set only when Start finds the content not yet updated; OnDestroy needs it to take the
    /// callback back.
    /// </summary>
    private DownloadManager? _updater;
    private Routine? _support;
    /// <summary>
    /// Raised by ChangeScene when it schedules a scene. While it is true, StartGame and ChangeScene
    /// return at once, so a second press cannot queue another change.
    /// </summary>
    private bool _sceneAsked;

    protected override void Start()
    {
        // A refused registration ends Start here, before any listener is added or any panel is
        // touched.
        if (!World.Register(this)) return;
        // These two panels are found by object name; if one is renamed in the scene, it is skipped
        // here without a log line.
        World.Find("PageShop")?.SetActive(false);
        World.Find("MyCharacter")?.SetActive(false);
        Loading?.SetActive(false);
        UsernameTaken?.SetActive(false);
        Tutorial?.SetActive(false);
        WaitText?.SetActive(false);

        var gameManager = World.TryGet<GameManager>();
        if (gameManager is null)
        {
            Log.Error("The menu found no GameManager.");
            return;
        }
        // An empty chosen character is what marks a first run: the avatar and username screens
        // open, and the starting avatar is put on the preview.
        if (World.Get<Profile>().ChosenCharacter.Length == 0)
        {
            SurveyContainer()?.SetActive(false);
            SurveyButton?.SetActive(false);
            AvatarScreen?.SetActive(true);
            UsernameScreen?.SetActive(true);
            // The starting avatar is the player's own.
            World.Get<OwnedItems>().Characters.Add(FirstAvatar);
            ChooseCharacter(FirstAvatar, true);
        }
        else
        {
            AvatarScreen?.SetActive(false);
            UsernameScreen?.SetActive(false);
            ChooseCharacter(World.Get<Profile>().ChosenCharacter, true);
            gameManager.ShowEarlyAccessPopup();
            // The survey button follows the same rule on every visit, not the scene's first state.
            if (gameManager.GameIsUpdated) SurveyButton?.SetActive(SurveyOffered(gameManager));
        }
        // The avatar screen locks only what the player does not own.
        foreach (var b in AvatarButtons)
            if (b.GetComponent<AvatarButton>()?.Padlock is { } padlock) padlock.SetActive(!World.Get<OwnedItems>().Characters.Contains(b.Name));
        // This has to follow both branches above, because it overrides what they set: the survey
        // button may just have been switched on, and it must stay hidden until ShowMainMenu runs.
        if (!gameManager.GameIsUpdated)
        {
            MainScreen?.SetActive(false);
            SurveyContainer()?.SetActive(false);
            SurveyButton?.SetActive(false);
            _updater = World.TryGet<DownloadManager>();
            // Plain assignment, so this menu replaces a callback set earlier instead of joining
            // it.
            if (_updater is not null) _updater.DownloadCompleted = ShowMainMenu;
            else Log.Error("The menu found no content updater to wait for.");
        }

        // The stored name goes in silently and before the listeners are added; the
        // ValidateUsername call further down then judges it once, when _subImage is ready.
        NicknameInput?.SetTextWithoutNotify(World.Get<Profile>().Nickname);
        _subImage = SaveUsernameButton?.GetComponent<Image>();
        if (SaveUsernameButton?.GetComponent<Button>() is { } save) save.Interactable = false;
        if (_subImage is not null) _subImage.Color = _subImage.Color.WithAlpha(0.5f);
        NicknameInput?.OnValueChanged.AddListener(_ => ValidateUsername());
        NicknameInput?.OnSubmit.AddListener(_ => CheckUsernameExist());
        // The address is read at the click, not now, so a value that changes after Start is still
        // used.
        SupportButton?.OnClick.AddListener(() => OpenUrl(World.TryGet<GameManager>()?.SupportUrl));

        ValidateUsername();
        UpdateAvatarButtons();
        CloseUpCamera(false);
        // Of the two branches above only the first run opens the username screen, so a returning
        // player's field does not take the focus.
        if (UsernameScreen is { ActiveSelf: true }) FocusName();
    }

    // The name screen opens ready to type, its text selected so that typing replaces it.
    private void FocusName()
    {
        if (NicknameInput is { Interactable: true }) World.Ui.Focus(NicknameInput);
    }

    protected override void Update(float dt)
    {
        // Polled each frame, so a nickname changed anywhere shows up without a notification.
        if (CurrentUsername is not null && World.TryGet<Profile>() is { } profile) CurrentUsername.Text = profile.Nickname;
    }

    /// <summary>
    /// Delegates are equal when target and method both match, so a callback that another menu
    /// instance has set since is left in place.
    /// </summary>
    protected override void OnDestroy()
    {
        World.Unregister(this);
        // The update may end after the menu has gone; its callback must not reach this menu's objects.
        if (_updater is not null && _updater.DownloadCompleted == (Action)ShowMainMenu) _updater.DownloadCompleted = null;
    }

    /// <summary>The content update's completion: shows the main screen and, when it is offered, the survey button.</summary>
    public void ShowMainMenu()
    {
        // The completion can arrive once the object is gone; nothing may be switched on then.
        if (!GameObject.IsAlive) return;
        var gameManager = World.TryGet<GameManager>();
        SurveyButton?.SetActive(gameManager is not null && SurveyOffered(gameManager));
        WaitText?.SetActive(false);
        MainScreen?.SetActive(true);
        SurveyContainer()?.SetActive(true);
    }

    /// <summary>
    /// Both numbers act as flags: explored 1 with clicked 0 offers the survey, while explored 0 or
    /// clicked 1 does not.
    /// </summary>
    private static bool SurveyOffered(GameManager gameManager) => gameManager.World.Get<Profile>().MasjidilHaramExplored == 1 && gameManager.SurveyClicked != 1;

    /// <summary>
    /// The container is the button's parent, so hiding it also hides whatever else sits under that
    /// parent. Null when there is no button or it has no parent.
    /// </summary>
    private GameObject? SurveyContainer() => SurveyButton?.Transform.Parent?.GameObject;

    // ---------- nickname

    /// <summary>4 to 20 UTF-16 code units, of which at least one character shows (not only spaces, controls or format characters).</summary>
    public static bool IsValidName(string name) => name.Length is >= MinNameLength and <= MaxNameLength && NameRules.HasVisible(name);

    public void ValueChangeCheck() => ValidateUsername();

    /// <summary>
    /// A missing field counts as empty text and fails. "abc" has 3 units and locks the save button;
    /// "abcd" unlocks it.
    /// </summary>
    private void ValidateUsername()
    {
        if (IsValidName(NicknameInput?.Text ?? "")) ActivateSaveUsernameButton();
        else
        {
            SetSaveLook(false);
            InvalidUsernameButton?.SetActive(true);
        }
    }

    /// <summary>
    /// Does not check the name itself; CheckUsernameExist tests the text again before it is stored.
    /// </summary>
    public void ActivateSaveUsernameButton()
    {
        SoundEffects.Play(this, "buttonpress");
        SetSaveLook(true);
        InvalidUsernameButton?.SetActive(false);
    }

    private void SetSaveLook(bool enabled)
    {
        if (_subImage is not null) _subImage.Color = _subImage.Color.WithAlpha(enabled ? 1f : 0.5f);
        if (SaveUsernameButton?.GetComponent<Button>() is { } save) save.Interactable = enabled;
    }

    /// <summary>
    /// Accepts the typed name when the field is submitted. It tests the format and compares with
    /// the stored nickname only; no lookup of other players' names takes place. Without a
    /// GameManager it returns early and the screen stays open.
    /// </summary>
    public void CheckUsernameExist()
    {
        var gameManager = World.TryGet<GameManager>();
        var text = NicknameInput?.Text ?? "";
        if (gameManager is null) return;
        if (!IsValidName(text))
        {
            AlertInvalidUsername();
            return;
        }
        // The screens close before the comparison, so submitting an unchanged valid name still
        // closes them, but saves nothing.
        UsernameScreen?.SetActive(false);
        UsernameTaken?.SetActive(false);
        var profile = World.Get<Profile>();
        if (text == profile.Nickname) return;
        profile.Nickname = text;
        gameManager.SaveSettings();
    }

    public void TryEditUsername()
    {
        SoundEffects.Play(this, "buttonpress");
        UsernameScreen?.SetActive(true);
        FocusName();
    }

    public void HideUsernameScreen()
    {
        SoundEffects.Play(this, "buttonpress");
        UsernameScreen?.SetActive(false);
    }

    public void AlertInvalidUsername() =>
        World.TryGet<GameManager>()?.ShowAlert("Invalid Nickname", "Your username must be 4-20 letters and should not include explicit contents.");

    // ---------- start, scenes, links

    public void StartGame()
    {
        SoundEffects.Play(this, "buttonpress");
        // Two guards for two phases: the coroutine still waiting on the support panel, and a scene
        // change already scheduled.
        if (_support is { IsDone: false } || _sceneAsked) return;
        _support = StartCoroutine(SupportRoutine());
    }

    private IEnumerator SupportRoutine()
    {
        SupportObject?.SetActive(true);
        // The wait ends when something else deactivates the support panel, or at once when no
        // panel is assigned. ActiveSelf is the panel's own flag, so hiding a parent does not end
        // it.
        yield return new WaitUntil(() => SupportObject is null || !SupportObject.ActiveSelf);
        // Looked up only now, because many frames may have passed during the wait.
        var gameManager = World.TryGet<GameManager>();
        if (gameManager is null) yield break;
        // With TutorialShown at 0 this start opens the tutorial and sets the flag to 1; the next
        // StartGame then takes this branch to the lobby.
        if (gameManager.TutorialShown == 1)
        {
            var profile = World.Get<Profile>();
            // The fallback covers a missing field only. An empty field yields "", which fails the
            // rule below and leaves the nickname as it was.
            var typed = NicknameInput?.Text ?? profile.Nickname;
            if (IsValidName(typed)) profile.Nickname = typed;
            else Log.Warning($"The name field's text breaks the {MinNameLength}-{MaxNameLength} rule; the nickname stays '{profile.Nickname}'.");
            gameManager.SaveSettings();
            ChangeScene("Lobby");
        }
        else
        {
            Tutorial?.SetActive(true);
            gameManager.TutorialShown = 1;
            gameManager.SaveSettings();
        }
    }

    public void GoToLobby() => ChangeScene("Lobby");

    public void ChangeScene(string sceneName)
    {
        if (_sceneAsked) return;
        _sceneAsked = true;
        SceneChange.ChangeSceneAfter(this, SceneChange.Delay, sceneName);
    }

    public void OpenSurvey()
    {
        var gameManager = World.TryGet<GameManager>();
        if (gameManager is null) return;
        if (gameManager.SurveyClicked == 1)
        {
            // The bonus is paid once per player.
            SurveyButton?.SetActive(false);
            OpenUrl(gameManager.SurveyUrl);
            return;
        }
        // The flag and the credit are both set before the SaveSettings call, so one save covers
        // them. The first press gives 5 Noors and opens the link; with the flag at 1, later
        // presses only open the link.
        gameManager.SurveyClicked = 1;
        World.Get<Wallet>().CreditNoors(5);
        gameManager.SaveSettings();
        gameManager.ShowAlert("5 Noors Bonus", "Congratulations, you got 5 Noors Bonus.");
        SurveyButton?.SetActive(false);
        OpenUrl(gameManager.SurveyUrl);
    }

    private void OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) { Log.Warning("No address to open."); return; }
        Log.Info($"Opening {url}");
        Services.Device.OpenUrl(url);
    }

    public void ToggleGameObject(GameObject go)
    {
        SoundEffects.Play(this, "buttonpress");
        if (!go.ActiveSelf)
        {
            go.SetActive(true);
            return;
        }
        go.SetActive(false);
        // Reached only when something was just closed; the steps below belong to closing the
        // avatar screen alone.
        if (go != AvatarScreen) return;
        var gameManager = World.TryGet<GameManager>();
        // The wait notice only while the update holds the main screen back.
        if (gameManager is { GameIsUpdated: false }) WaitText?.SetActive(true);
        gameManager?.ShowEarlyAccessPopup();
    }

    public void InstantiateTemplate(GameObject go)
    {
        SoundEffects.Play(this, "buttonpress");
        World.Instantiate(go);
    }

    public void OpenCurrencies(bool isNoor)
    {
        SoundEffects.Play(this, "buttonpress");
        // Tested first so that a missing template ends in a log line and never reaches
        // Instantiate.
        if (World.Catalogue.GetTemplate("Currencies") is null)
        {
            Log.Error("No template named 'Currencies'.");
            return;
        }
        var popup = World.Instantiate("Currencies");
        if (popup.GetComponent<Currencies>() is { } currencies) currencies.IsNoor = isNoor;
        else Log.Error("The template 'Currencies' carries no Currencies.");
    }

    public void ComingSoon1() => World.TryGet<GameManager>()?.ShowCustomAlert("SimpleAlertGuild");

    public void ComingSoon2() => World.TryGet<GameManager>()?.ShowCustomAlert("SimpleAlertFriends");

    public void AddCoins(int amount)
    {
        // Saves only when the wallet reports the credit as accepted.
        if (World.TryGet<GameManager>() is { } gameManager && World.Get<Wallet>().CreditCoins(amount)) gameManager.SaveSettings();
    }

    // ---------- gender filter of the avatar screen

    public void FilterAvatarShowMale(bool male)
    {
        // With male true the buttons whose Female is false show; with male false the others do. A
        // button without an AvatarButton keeps its present state.
        foreach (var b in AvatarButtons)
            if (b.GetComponent<AvatarButton>() is { } button) b.SetActive(button.Female != male);
    }

    public void FilterAvatarShowAll()
    {
        foreach (var b in AvatarButtons) b.SetActive(true);
    }
}
