using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>
/// The game-wide state record, reached through its world. It lives in the first scene, fills itself from the local
/// preferences when it starts and is kept across every later scene load. Its parts, each a service of the world, sit
/// on its object: the <see cref="Wallet"/>, the <see cref="OwnedItems"/>, the <see cref="Profile"/>, the
/// <see cref="AudioSettings"/> and the <see cref="SceneChange"/>.
/// </summary>
public sealed partial class GameManager : Component
{
    public string PreferenceVersion = "2";
    public float Discount = 0.7f;
    public float WalkSpeed = 2;
    public float RunSpeed = 4;
    public string GameBundle = "masjidilharam.bundle";
    public bool GameIsUpdated;
    public string SurveyUrl = "https://pilgrimage.example.org/";
    public string SupportUrl = "https://crowdfunding.example.org/projects/pilgrimage";
    public int TutorialShown;
    public int SurveyClicked;
    public int GraphicsQuality;
    public int CountEmojis = 6;
    public int CountChats = 5;
    public int CountReactions = 2;
    public string BalloonId = "xxx";
    public byte MaxPlayers = 20;

    private OwnedItems? _owned;
    private AudioSettings? _audio;
    private Profile? _profile;

    protected override void Start()
    {
        if (!World.Register(this)) return;
        World.Register(Part<Wallet>());
        World.Register(_owned = Part<OwnedItems>());
        World.Register(_profile = Part<Profile>());
        World.Register(_audio = Part<AudioSettings>());
        World.Register(Part<SceneChange>());
        Services.Analytics.Initialize();
        LoadSettings();
        World.DontDestroyOnLoad(GameObject);
        // The first scene gives way at once; the player reads the alert in the next one.
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        World.Unregister(this);
        World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private T Part<T>() where T : Component, new() => GetComponent<T>() ?? GameObject.AddComponent<T>();

    private void OnSceneLoaded(string scene) => TellUnreadablePurchases();

    /// <summary>Reloads the flags, settings and owned lists from the local store; writes nothing.</summary>
    public void LoadSettings()
    {
        var prefs = Services.Preferences;
        if (_profile is not null) _profile.CurrentCharacter = _profile.ChosenCharacter;
        TutorialShown = prefs.GetInt("tutorialshown" + PreferenceVersion, TutorialShown);
        SurveyClicked = prefs.GetInt("surveyclicked" + PreferenceVersion, SurveyClicked);
        // A hand-edited or damaged file must not put the settings out of range.
        GraphicsQuality = Math.Clamp(prefs.GetInt("graphicq", 0), 0, 3);
        _audio?.Load(prefs);
        _owned?.Load(prefs, PreferenceVersion);
    }

    /// <summary>Writes the local store, then pushes the profile to the cloud record.</summary>
    public void SaveSettings()
    {
        var prefs = Services.Preferences;
        prefs.SetInt("tutorialshown" + PreferenceVersion, TutorialShown);
        prefs.SetInt("surveyclicked" + PreferenceVersion, SurveyClicked);
        _owned?.Save(prefs, PreferenceVersion);
        prefs.SetInt("graphicq", GraphicsQuality);
        _audio?.Save(prefs);
        _profile?.SaveLocally(prefs);
        _profile?.Push();
    }
}
