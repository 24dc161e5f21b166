using System.Collections;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Scenes;

namespace Pilgrimage.Game.Core;

/// <summary>The persistent service of the information zones and action spots that the local avatar stands in.</summary>
public sealed class PopupManager : Component
{
    /// <summary>Seconds an action spot's action plays before it is cancelled.</summary>
    public const float ActionTime = 5f;

    public Template? PopupTemplate;
    public string CurrentPopup = "";
    public string CurrentAction = "";
    public Placement? ReferenceTransform;
    protected override void Start()
    {
        // A reload of the scene that holds the service brings a second copy.
        if (!World.Register(this)) return;
        World.DontDestroyOnLoad(GameObject);
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        World.Unregister(this);
        World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(string scene) => ClearZones();

    /// <summary>Forgets the zones and the spot and stops any spot action's cancel: the avatar that stood there is gone.</summary>
    public void ClearZones()
    {
        CurrentPopup = "";
        CurrentAction = "";
        ReferenceTransform = null;
        StopAllCoroutines();
    }

    /// <summary>True while the local avatar stands in an information zone or on an action spot.</summary>
    public bool InAnyZone => CurrentPopup.Length > 0 || CurrentAction.Length > 0;

    /// <summary>The interact button: opens the zone's information popup or plays the spot's action.</summary>
    public void ShowPopup()
    {
        if (CurrentAction.Length == 0)
        {
            OpenPopup();
            return;
        }
        var player = LocalPlayer();
        if (player is null)
        {
            Log.Warning($"No local avatar to play the spot action '{CurrentAction}'.");
            return;
        }
        player.CancelAction();
        if (ReferenceTransform is { } at)
        {
            player.Transform.Rotation = at.Rotation;
            player.Transform.Position = at.Position;
        }
        player.SetActionTrigger(CurrentAction);
        StartCoroutine(CancelLater(player));
    }

    private void OpenPopup()
    {
        if (CurrentPopup.Length == 0)
        {
            Log.Info("The interact button was pressed outside any zone.");
            return;
        }
        if (PopupTemplate is null)
        {
            Log.Error("PopupManager has no popup template.");
            return;
        }
        // A press while the popup is up would stack a second one under the first one's Close.
        if (World.FindObjectsOfType<PopupInfo>().Any(p => p.GameObject.IsAlive && !p.GameObject.IsPendingDestroy)) return;
        var popup = World.Instantiate(PopupTemplate);
        // The popup fills itself when it starts; the name it shows is the zone's at the press.
        if (popup.GetComponent<PopupInfo>() is { } info) info.PopupName = CurrentPopup;
    }

    private IEnumerator CancelLater(MyPlayer player)
    {
        yield return new WaitForSeconds(ActionTime);
        // Only the avatar that took the spot: after a scene change the local avatar is another one, or none.
        var now = LocalPlayer();
        if (now is not null && now == player) now.CancelAction();
    }

    /// <summary>The local avatar's body: the child at index 3 of the connector's spawned rig.</summary>
    public MyPlayer? LocalPlayer()
    {
        var rig = World.Find("RoomConnector")?.GetComponent<RoomConnector>()?.PlayerRig;
        if (rig is null || !rig.IsAlive || rig.Transform.ChildCount <= 3) return null;
        var body = rig.Transform.GetChild(3).GameObject;
        return body.IsAlive ? body.GetComponent<MyPlayer>() : null;
    }
}
