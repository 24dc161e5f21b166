using Pilgrimage.Platform.Audio;
using Pilgrimage.Platform.Engine;

namespace Pilgrimage.Game.Core;

/// <summary>
/// The game-wide state record, reached through its world. It lives in the first scene, fills itself from
/// the local preferences when it starts and is kept across every later scene load.
/// </summary>
public sealed partial class GameManager : Component
{
    public string pprefv = "2";
    public float discount = 0.7f;
    public float walkSpeed = 2;
    public float runSpeed = 4;
    public string gameBundle = "masjidilharam.bundle";
    public string sceneToLoad = "";
    public float loadingPerc;
    public bool gameIsUpdated;
    public string charToPurchase = "";
    public string itemToPurchase = "";
    public int noortospend;
    public int cointospend;
    public List<string> ownedChars = [];
    public List<string> ownedReactions = [];
    public List<string> ownedChats = [];
    public List<string> ownedEmojis = [];
    public string surveyUrl = "https://pilgrimage.example.org/";
    public string supportUrl = "https://crowdfunding.example.org/projects/pilgrimage";
    public int mhexplored;
    public int tutorialshown;
    public int surveyclicked;
    public string choosenchar = "";
    public string currentCharacter = "ZevodazOvovuvuzo3";
    public string nickname = "PlayerNickname";
    public int coins = 10;
    public int noors = 50;
    public string ownedCharsString = "ZevodazOvovuvuzo1,ZevodazOvovuvuzo7";
    public string ownedReactionsString = "1,2";
    public string ownedChatsString = "1,2,3,4,5,6,7,8,9,10";
    public string ownedEmojisString = "1,2";
    public int graphicq;
    public float sfxvol = 0.5f;
    public float musicvol = 0.5f;
    public int countEmojis = 6;
    public int countChats = 5;
    public int countReactions = 2;
    public AudioSource? bgmusic;
    public string balloonid = "xxx";
    public string tempstring = "";
    public string customSpawnPoint = "";
    public byte maxPlayers = 20;
    private float _apiTimer;
    private bool _apiSended;

    protected override void Start()
    {
        if (!World.Register(this)) return;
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

    private void OnSceneLoaded(string scene) => TellUnreadablePurchases();

    protected override void Update(float dt) => CountDownPush(dt);

    /// <summary>Reloads the flags, settings and owned lists from the local store; writes nothing.</summary>
    public void LoadSettings()
    {
        var prefs = Services.Preferences;
        currentCharacter = choosenchar;
        tutorialshown = prefs.GetInt("tutorialshown" + pprefv, tutorialshown);
        surveyclicked = prefs.GetInt("surveyclicked" + pprefv, surveyclicked);
        // A hand-edited or damaged file must not put the settings out of range.
        graphicq = Math.Clamp(prefs.GetInt("graphicq", 0), 0, 3);
        musicvol = ClampVolume(prefs.GetFloat("musicvol", 0.5f));
        sfxvol = ClampVolume(prefs.GetFloat("sfxvol", 0.5f));
        ApplyMusicVolume();

        ownedCharsString = LoadOwned(ownedChars, "ownedCharsString", ownedCharsString);
        ownedReactionsString = LoadOwned(ownedReactions, "ownedReactionsString", ownedReactionsString);
        ownedChatsString = LoadOwned(ownedChats, "ownedChatsString", ownedChatsString);
        ownedEmojisString = LoadOwned(ownedEmojis, "ownedEmojisString", ownedEmojisString);
    }

    /// <summary>Writes the local store, then pushes the profile to the cloud record.</summary>
    public void SaveSettings()
    {
        var prefs = Services.Preferences;
        choosenchar = currentCharacter;
        prefs.SetInt("tutorialshown" + pprefv, tutorialshown);
        prefs.SetInt("surveyclicked" + pprefv, surveyclicked);
        prefs.SetString("ownedCharsString" + pprefv, ownedCharsString);
        prefs.SetString("ownedReactionsString" + pprefv, ownedReactionsString);
        prefs.SetString("ownedChatsString" + pprefv, ownedChatsString);
        prefs.SetString("ownedEmojisString" + pprefv, ownedEmojisString);
        prefs.SetInt("graphicq", graphicq);
        prefs.SetFloat("sfxvol", sfxvol);
        prefs.SetFloat("musicvol", musicvol);
        SaveProfileLocally(prefs);
        PushProfile();
    }

    /// <summary>Every distinct non-empty item once, in order of first occurrence, each followed by ",".</summary>
    public string RemoveDuplicates(string str) => OwnedList.Clean(str);

    public bool HaveChar(string chr) => ownedChars.Contains(chr, StringComparer.Ordinal);
    public bool HaveReaction(string chr) => ownedReactions.Contains(chr, StringComparer.Ordinal);
    public bool HaveChat(string chr) => ownedChats.Contains(chr, StringComparer.Ordinal);
    public bool HaveEmoji(string chr) => ownedEmojis.Contains(chr, StringComparer.Ordinal);

    /// <summary>Grants an avatar and selects it; the save copies it into <see cref="choosenchar"/>.</summary>
    public void AddChar(string chr)
    {
        currentCharacter = chr;
        ownedCharsString = Append(ownedChars, chr);
        SaveSettings();
    }

    public void AddEmoji(string itm)
    {
        ownedEmojisString = Append(ownedEmojis, itm);
        SaveSettings();
    }

    public void AddChat(string itm)
    {
        ownedChatsString = Append(ownedChats, itm);
        SaveSettings();
    }

    public void AddAction(string itm)
    {
        ownedReactionsString = Append(ownedReactions, itm);
        SaveSettings();
    }

    /// <summary>Grants the item named by <see cref="itemToPurchase"/> ("emoji-3", "chat-12", "action-1"); leaves the field as it is.</summary>
    public void purchaseItem()
    {
        var parts = itemToPurchase.Split('-');
        if (parts.Length < 2 || parts[1].Length == 0)
        {
            Log.Warning($"No item to grant in '{itemToPurchase}'.");
            return;
        }
        var id = parts[1];
        switch (parts[0])
        {
            case "emoji": AddEmoji(id); break;
            case "chat": AddChat(id); break;
            case "action": AddAction(id); break;
            default: Log.Warning($"Unknown kind of item in '{itemToPurchase}'."); break;
        }
    }

    /// <summary>Appends without testing (a repeat stays until the next load) and gives the list's new text.</summary>
    private static string Append(List<string> list, string item)
    {
        list.Add(item);
        return OwnedList.Join(list);
    }

    private string LoadOwned(List<string> list, string key, string current)
    {
        list.Clear();
        list.AddRange(OwnedList.Split(Services.Preferences.GetString(key + pprefv, current), OwnedList.MaxItems, out var dropped));
        if (dropped > 0) Log.Warning($"The owned list '{key + pprefv}' holds more than {OwnedList.MaxItems} items; {dropped} after '{list[^1]}' were dropped.");
        return OwnedList.Join(list);
    }

    private void ApplyMusicVolume()
    {
        if (GameObject.Exists(bgmusic?.GameObject)) bgmusic!.Volume = musicvol;
        else Log.Warning("GameManager has no background music source.");
    }

    private static float ClampVolume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
}
