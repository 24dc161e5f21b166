using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Prefs;

namespace Pilgrimage.Game.Core;

/// <summary>The avatars, actions, chat phrases and emojis the player owns; stored as comma text under their keys.</summary>
public sealed class OwnedItems : Component
{
    public OwnedSet Characters { get; } = new(["ZevodazOvovuvuzo1", "ZevodazOvovuvuzo7"]);
    public OwnedSet Reactions { get; } = new(["1", "2"]);
    public OwnedSet Chats { get; } = new(["1", "2", "3", "4", "5", "6", "7", "8", "9", "10"]);
    public OwnedSet Emojis { get; } = new(["1", "2"]);

    protected override void OnDestroy() => World.Unregister(this);

    /// <summary>
    /// Grants an avatar and selects it; the save makes it the chosen one. Without <paramref name="save"/> the caller
    /// saves (a purchase saves once, after it is whole).
    /// </summary>
    public void AddCharacter(string id, bool save = true)
    {
        if (World.TryGet<Profile>() is { } profile) profile.CurrentCharacter = id;
        Characters.Add(id);
        if (save) Save();
    }

    public void AddEmoji(string id) => AddTo(Emojis, id);

    public void AddChat(string id) => AddTo(Chats, id);

    public void AddAction(string id) => AddTo(Reactions, id);

    /// <summary>
    /// Grants a shop item named by its kind and id ("emoji-3", "chat-12", "action-1"). Without
    /// <paramref name="save"/> the caller saves.
    /// </summary>
    public void Grant(string item, bool save = true)
    {
        var parts = item.Split('-');
        if (parts.Length < 2 || parts[1].Length == 0)
        {
            Log.Warning($"No item to grant in '{item}'.");
            return;
        }
        if (SetOf(parts[0]) is { } set) AddTo(set, parts[1], save);
        else Log.Warning($"Unknown kind of item in '{item}'.");
    }

    /// <summary>True when the shop item named by its kind and id ("emoji-3") is owned.</summary>
    public bool Owns(string item)
    {
        var parts = item.Split('-');
        return parts.Length >= 2 && SetOf(parts[0]) is { } set && set.Contains(parts[1]);
    }

    private OwnedSet? SetOf(string kind) => kind switch
    {
        "emoji" => Emojis,
        "chat" => Chats,
        "action" => Reactions,
        _ => null,
    };

    internal void Load(IPreferences prefs, string version)
    {
        Load(prefs, Characters, "ownedCharsString" + version);
        Load(prefs, Reactions, "ownedReactionsString" + version);
        Load(prefs, Chats, "ownedChatsString" + version);
        Load(prefs, Emojis, "ownedEmojisString" + version);
    }

    internal void Save(IPreferences prefs, string version)
    {
        prefs.SetString("ownedCharsString" + version, OwnedList.Join(Characters));
        prefs.SetString("ownedReactionsString" + version, OwnedList.Join(Reactions));
        prefs.SetString("ownedChatsString" + version, OwnedList.Join(Chats));
        prefs.SetString("ownedEmojisString" + version, OwnedList.Join(Emojis));
    }

    private void AddTo(OwnedSet set, string id, bool save = true)
    {
        set.Add(id);
        if (save) Save();
    }

    private void Save() => World.TryGet<GameManager>()?.SaveSettings();

    private void Load(IPreferences prefs, OwnedSet set, string key)
    {
        set.Replace(OwnedList.Split(prefs.GetString(key, OwnedList.Join(set)), OwnedList.MaxItems, out var dropped));
        if (dropped > 0) Log.Warning($"The owned list '{key}' holds more than {OwnedList.MaxItems} items; {dropped} after '{set.Last()}' were dropped.");
    }
}
