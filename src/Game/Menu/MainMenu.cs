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
    public const int MinNameLength = 4;
    public const int MaxNameLength = 20;


    public GameObject? initialChooseButton;
    public GameObject? initialYouCanUnlock;
    public GameObject? surveyButton;
    public GameObject? tutorial;
    public GameObject? mainScreen;
    public GameObject? loading;
    public GameObject? waitText;
    public GameObject? cPlaceholder;
    public InputField? nicknameInput;
    public GameObject? invalidUsernameButton;
    public GameObject? usernameScreen;
    public GameObject? avatarScreen;
    public GameObject? saveUsernameButton;
    public GameObject? uTaken;
    public GameObject[] avatarButtons = [];
    public Label? currentUsername;
    public GameObject? supportObject;
    public Button? supportButton;
    private Image? subImage;
    private DownloadManager? _updater;
    private Routine? _support;
    private bool _sceneAsked;

    protected override void Start()
    {
        if (!World.Register(this)) return;
        World.Find("PageShop")?.SetActive(false);
        World.Find("MyCharacter")?.SetActive(false);
        loading?.SetActive(false);
        uTaken?.SetActive(false);
        tutorial?.SetActive(false);
        waitText?.SetActive(false);

        var gm = World.TryGet<GameManager>();
        if (gm is null)
        {
            Log.Error("The menu found no GameManager.");
            return;
        }
        if (World.Get<Profile>().ChosenCharacter.Length == 0)
        {
            SurveyContainer()?.SetActive(false);
            surveyButton?.SetActive(false);
            avatarScreen?.SetActive(true);
            usernameScreen?.SetActive(true);
            // The starting avatar is the player's own.
            World.Get<OwnedItems>().Characters.Add(FirstAvatar);
            ChooseCharacter(FirstAvatar, true);
        }
        else
        {
            avatarScreen?.SetActive(false);
            usernameScreen?.SetActive(false);
            ChooseCharacter(World.Get<Profile>().ChosenCharacter, true);
            gm.ShowEarlyAccessPopup();
            // The survey button follows the same rule on every visit, not the scene's first state.
            if (gm.gameIsUpdated) surveyButton?.SetActive(SurveyOffered(gm));
        }
        // The avatar screen locks only what the player does not own.
        foreach (var b in avatarButtons)
            if (b.GetComponent<AvatarButton>()?.padlock is { } padlock) padlock.SetActive(!World.Get<OwnedItems>().Characters.Contains(b.Name));
        if (!gm.gameIsUpdated)
        {
            mainScreen?.SetActive(false);
            SurveyContainer()?.SetActive(false);
            surveyButton?.SetActive(false);
            _updater = World.TryGet<DownloadManager>();
            if (_updater is not null) _updater.DownloadCompleted = ShowMainMenu;
            else Log.Error("The menu found no content updater to wait for.");
        }

        nicknameInput?.SetTextWithoutNotify(World.Get<Profile>().Nickname);
        subImage = saveUsernameButton?.GetComponent<Image>();
        if (saveUsernameButton?.GetComponent<Button>() is { } save) save.Interactable = false;
        if (subImage is not null) subImage.Color = subImage.Color.WithAlpha(0.5f);
        nicknameInput?.OnValueChanged.AddListener(_ => ValidateUsername());
        nicknameInput?.OnSubmit.AddListener(_ => CheckUsernameExist());
        supportButton?.OnClick.AddListener(() => OpenUrl(World.TryGet<GameManager>()?.supportUrl));

        ValidateUsername();
        UpdateAvatarButtons();
        CloseupCam(false);
        if (usernameScreen is { ActiveSelf: true }) FocusName();
    }

    // The name screen opens ready to type, its text selected so that typing replaces it.
    private void FocusName()
    {
        if (nicknameInput is { Interactable: true }) World.Ui.Focus(nicknameInput);
    }

    protected override void Update(float dt)
    {
        if (currentUsername is not null && World.TryGet<Profile>() is { } profile) currentUsername.Text = profile.Nickname;
    }

    protected override void OnDestroy()
    {
        World.Unregister(this);
        // The update may end after the menu has gone; its callback must not reach this menu's objects.
        if (_updater is not null && _updater.DownloadCompleted == (Action)ShowMainMenu) _updater.DownloadCompleted = null;
    }

    /// <summary>The content update's completion: shows the main screen and, when it is offered, the survey button.</summary>
    public void ShowMainMenu()
    {
        if (!GameObject.IsAlive) return;
        var gm = World.TryGet<GameManager>();
        surveyButton?.SetActive(gm is not null && SurveyOffered(gm));
        waitText?.SetActive(false);
        mainScreen?.SetActive(true);
        SurveyContainer()?.SetActive(true);
    }

    private static bool SurveyOffered(GameManager gm) => gm.World.Get<Profile>().MhExplored == 1 && gm.surveyclicked != 1;

    private GameObject? SurveyContainer() => surveyButton?.Transform.Parent?.GameObject;

    // ---------- nickname

    /// <summary>4 to 20 UTF-16 code units, of which at least one character shows (not only spaces, controls or format characters).</summary>
    public static bool IsValidName(string name) => name.Length is >= MinNameLength and <= MaxNameLength && NameRules.HasVisible(name);

    public void ValueChangeCheck() => ValidateUsername();

    private void ValidateUsername()
    {
        if (IsValidName(nicknameInput?.Text ?? "")) ActivateSaveUsernameButton();
        else
        {
            SetSaveLook(false);
            invalidUsernameButton?.SetActive(true);
        }
    }

    public void ActivateSaveUsernameButton()
    {
        SoundEffects.Play(this, "buttonpress");
        SetSaveLook(true);
        invalidUsernameButton?.SetActive(false);
    }

    private void SetSaveLook(bool enabled)
    {
        if (subImage is not null) subImage.Color = subImage.Color.WithAlpha(enabled ? 1f : 0.5f);
        if (saveUsernameButton?.GetComponent<Button>() is { } save) save.Interactable = enabled;
    }

    public void CheckUsernameExist()
    {
        var gm = World.TryGet<GameManager>();
        var text = nicknameInput?.Text ?? "";
        if (gm is null) return;
        if (!IsValidName(text))
        {
            AlertInvalidUsername();
            return;
        }
        usernameScreen?.SetActive(false);
        uTaken?.SetActive(false);
        var profile = World.Get<Profile>();
        if (text == profile.Nickname) return;
        profile.Nickname = text;
        gm.SaveSettings();
    }

    public void TryEditUsername()
    {
        SoundEffects.Play(this, "buttonpress");
        usernameScreen?.SetActive(true);
        FocusName();
    }

    public void HideUsernameScreen()
    {
        SoundEffects.Play(this, "buttonpress");
        usernameScreen?.SetActive(false);
    }

    public void AlertInvalidUsername() =>
        World.TryGet<GameManager>()?.ShowAlert("Invalid Nickname", "Your username must be 4-20 letters and should not include explicit contents.");

    // ---------- start, scenes, links

    public void StartGame()
    {
        SoundEffects.Play(this, "buttonpress");
        if (_support is { IsDone: false } || _sceneAsked) return;
        _support = StartCoroutine(SupportRoutine());
    }

    private IEnumerator SupportRoutine()
    {
        supportObject?.SetActive(true);
        yield return new WaitUntil(() => supportObject is null || !supportObject.ActiveSelf);
        var gm = World.TryGet<GameManager>();
        if (gm is null) yield break;
        if (gm.tutorialshown == 1)
        {
            var profile = World.Get<Profile>();
            var typed = nicknameInput?.Text ?? profile.Nickname;
            if (IsValidName(typed)) profile.Nickname = typed;
            else Log.Warning($"The name field's text breaks the {MinNameLength}-{MaxNameLength} rule; the nickname stays '{profile.Nickname}'.");
            gm.SaveSettings();
            ChangeScene("Lobby");
        }
        else
        {
            tutorial?.SetActive(true);
            gm.tutorialshown = 1;
            gm.SaveSettings();
        }
    }

    public void GoToLobby() => ChangeScene("Lobby");

    public void ChangeScene(string sn)
    {
        if (_sceneAsked) return;
        _sceneAsked = true;
        if (World.Catalogue.GetTemplate(ButtonClicks.LoadingScreen) is null) Log.Error($"No template named '{ButtonClicks.LoadingScreen}'.");
        else World.Instantiate(ButtonClicks.LoadingScreen);
        StartCoroutine(ChangeSceneWithTimer(2, sn));
    }

    private IEnumerator ChangeSceneWithTimer(float tmr, string sn)
    {
        yield return new WaitForSeconds(tmr);
        if (World.TryGet<SceneChange>() is { } change) change.ChangeScene(sn);
        else Log.Error($"No GameManager to change to '{sn}'.");
    }

    public void OpenSurvey()
    {
        var gm = World.TryGet<GameManager>();
        if (gm is null) return;
        if (gm.surveyclicked == 1)
        {
            // The bonus is paid once per player.
            surveyButton?.SetActive(false);
            OpenUrl(gm.surveyUrl);
            return;
        }
        gm.surveyclicked = 1;
        World.Get<Wallet>().CreditNoors(5);
        gm.SaveSettings();
        gm.ShowAlert("5 Noors Bonus", "Congratulations, you got 5 Noors Bonus.");
        surveyButton?.SetActive(false);
        OpenUrl(gm.surveyUrl);
    }

    private void OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) { Log.Warning("No address to open."); return; }
        Log.Info($"Opening {url}");
        Services.Device.OpenUrl(url);
    }

    public void ToggleGo(GameObject go)
    {
        SoundEffects.Play(this, "buttonpress");
        if (!go.ActiveSelf)
        {
            go.SetActive(true);
            return;
        }
        go.SetActive(false);
        if (go != avatarScreen) return;
        var gm = World.TryGet<GameManager>();
        // The wait notice only while the update holds the main screen back.
        if (gm is { gameIsUpdated: false }) waitText?.SetActive(true);
        gm?.ShowEarlyAccessPopup();
    }

    public void InstantiateTemplate(GameObject go)
    {
        SoundEffects.Play(this, "buttonpress");
        World.Instantiate(go);
    }

    public void OpenCurrencies(bool isnoor)
    {
        SoundEffects.Play(this, "buttonpress");
        if (World.Catalogue.GetTemplate("Currencies") is null)
        {
            Log.Error("No template named 'Currencies'.");
            return;
        }
        var popup = World.Instantiate("Currencies");
        if (popup.GetComponent<Currencies>() is { } currencies) currencies.isnoor = isnoor;
        else Log.Error("The template 'Currencies' carries no Currencies.");
    }

    public void ComingSoon1() => World.TryGet<GameManager>()?.ShowCustomAlert("SimpleAlertGuild");

    public void ComingSoon2() => World.TryGet<GameManager>()?.ShowCustomAlert("SimpleAlertFriends");

    public void AddCoins(int amt)
    {
        if (World.TryGet<GameManager>() is { } gm && World.Get<Wallet>().CreditCoins(amt)) gm.SaveSettings();
    }

    // ---------- gender filter of the avatar screen

    public void FilterAvatarShowMale(bool bl)
    {
        foreach (var b in avatarButtons)
            if (b.GetComponent<AvatarButton>() is { } ab) b.SetActive(ab.female != bl);
    }

    public void FilterAvatarShowAll()
    {
        foreach (var b in avatarButtons) b.SetActive(true);
    }
}
