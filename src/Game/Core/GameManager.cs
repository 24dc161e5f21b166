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
    public string pprefv = "2";
    public float discount = 0.7f;
    public float walkSpeed = 2;
    public float runSpeed = 4;
    public string gameBundle = "masjidilharam.bundle";
    public bool gameIsUpdated;
    public string surveyUrl = "https://pilgrimage.example.org/";
    public string supportUrl = "https://crowdfunding.example.org/projects/pilgrimage";
    public int tutorialshown;
    public int surveyclicked;
    public int graphicq;
    public int countEmojis = 6;
    public int countChats = 5;
    public int countReactions = 2;
    public string balloonid = "xxx";
    public byte maxPlayers = 20;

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
        tutorialshown = prefs.GetInt("tutorialshown" + pprefv, tutorialshown);
        surveyclicked = prefs.GetInt("surveyclicked" + pprefv, surveyclicked);
        // A hand-edited or damaged file must not put the settings out of range.
        graphicq = Math.Clamp(prefs.GetInt("graphicq", 0), 0, 3);
        _audio?.Load(prefs);
        _owned?.Load(prefs, pprefv);
    }

    /// <summary>Writes the local store, then pushes the profile to the cloud record.</summary>
    public void SaveSettings()
    {
        var prefs = Services.Preferences;
        prefs.SetInt("tutorialshown" + pprefv, tutorialshown);
        prefs.SetInt("surveyclicked" + pprefv, surveyclicked);
        _owned?.Save(prefs, pprefv);
        prefs.SetInt("graphicq", graphicq);
        _audio?.Save(prefs);
        _profile?.SaveLocally(prefs);
        _profile?.Push();
    }
}
