/*
 * Handles the owner's avatar touching or leaving a tagged trigger volume; copies of other players'
 * avatars ignore both events. Entering dispatches on the volume's tag to a handler that collects a
 * pickup, starts a scene change, moves the avatar within the scene, or notes a zone in the
 * PopupManager. Leaving matters only for information zones and action spots, where an overlapping
 * zone may take over. Volume names carry data: they give the target scene, the preference key, and
 * the current popup or action.
 */
using System.Collections;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Ui;

namespace Pilgrimage.Game.Player;

/// <summary>The avatar's trigger zones: Noor pickups, scene exits, doors, information zones and action spots.</summary>
public sealed partial class MyPlayer
{
    /// <summary>Seconds between entering a scene exit and the scene change.</summary>
    public const float ExitDelay = SceneChange.Delay;

    /// <summary>Seconds a door's loading screen stays up.</summary>
    public const float DoorScreenTime = 3f;

    /// <summary>
    /// Set once an exit is accepted and not cleared in this class, so a second exit touched during
    /// ExitDelay cannot start another scene change.
    /// </summary>
    private bool _leavingScene;
    private bool _noSceneUiLogged;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsMine) return;
        var volume = other.GameObject;
        if (volume.CompareTag("Noor")) CollectNoor(volume);
        if (volume.CompareTag("Scene")) EnterSceneExit(volume);
        if (volume.CompareTag("Door")) EnterDoor(volume);
        if (volume.CompareTag("PopupTrigger")) EnterInfoZone(volume);
        if (volume.CompareTag("Action")) EnterActionSpot(volume);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsMine) return;
        var volume = other.GameObject;
        if (volume.CompareTag("PopupTrigger")) LeaveZone(volume, "PopupTrigger");
        if (volume.CompareTag("Action")) LeaveZone(volume, "Action");
    }

    protected override void OnDestroy()
    {
        // The zones this avatar stood in mean nothing once it is gone.
        if (IsMine) World.TryGet<PopupManager>()?.ClearZones();
    }

    /// <summary>The scene and the spawn object that a scene exit's name gives: "DoorTo" + scene, then "#" + spawn object.</summary>
    private static (string Scene, string? SpawnPoint) ParseExitName(string name)
    {
        // "DoorToMina#Gate" loses its prefix and splits into ("Mina", "Gate"); "DoorToMina" gives
        // ("Mina", null). Text after a second # is dropped.
        var s = name.Replace("DoorTo", string.Empty, StringComparison.Ordinal);
        if (!s.Contains('#', StringComparison.Ordinal)) return (s, null);
        var parts = s.Split('#');
        return (parts[0], parts[1]);
    }

    private void CollectNoor(GameObject pickup)
    {
        // A pickup touched by several colliders, or again before it is gone, gives its Noor once.
        if (!pickup.IsAlive) return;
        World.Destroy(pickup);
        // The wallet grows only where a GameManager runs to save it; the day stamp below does not
        // depend on that and is stored under the pickup's own name.
        if (World.TryGet<GameManager>() is { } gameManager)
        {
            World.Get<Wallet>().Noors += 1;
            gameManager.SaveSettings();
        }
        Services.Preferences.SetString(pickup.Name, NoorDay.Today(Services.Device));
        SoundEffects.Play(this, "noorpickup");
    }

    private void EnterSceneExit(GameObject volume)
    {
        if (_leavingScene)
        {
            Log.Info($"Already leaving the scene; '{volume.Name}' is ignored.");
            return;
        }
        var (scene, spawn) = ParseExitName(volume.Name);
        if (World.Catalogue.GetScene(scene) is null)
        {
            // Leaving the room first would strand the player here without an avatar.
            Log.Error($"The exit '{volume.Name}' leads to '{scene}', which is not a scene; staying here.");
            return;
        }
        _leavingScene = true;
        if (World.TryGet<SoundEffects>() is { } soundEffects)
        {
            soundEffects.FootstepsWalk?.SetActive(false);
            soundEffects.FootstepsRun?.SetActive(false);
        }
        // The screen picks its background from the target when it starts, after this handler has set it.
        SceneChange.ChangeSceneAfter(this, ExitDelay, scene, leaveRoom: true);
        if (World.TryGet<SceneChange>() is { } change)
        {
            // An exit without a # part leaves CustomSpawnPoint as it was.
            if (spawn is not null) change.CustomSpawnPoint = spawn;
            change.SceneToLoad = scene;
        }
    }

    private void EnterDoor(GameObject volume)
    {
        // The coroutine removes the screen after DoorScreenTime, while the move below happens at
        // once, so the avatar is already in place when the screen goes.
        if (SceneChange.ShowLoadingScreen(this) is { } screen) StartCoroutine(DestroyThis(screen));
        Log.Info("It's a door");
        if (volume.GetComponent<Door>() is not { } door)
        {
            Log.Warning($"The door volume '{volume.Name}' has no Door component.");
            return;
        }
        var area = door.AreaName;
        if (World.TryGet<RoomConnector>() is { } connector) connector.CurrentEnvironment = area;
        if (World.Find("SceneLabelText")?.GetComponent<Label>() is { } label) label.Text = area;
        // The move comes before the camera reset, which reads the avatar's new position and
        // forward axis.
        door.MoveHere(Transform);
        CameraBehind();
        World.TryGet<MiniMapSystem>()?.Mark(door.StarMarks);
    }

    // The camera jumps with the avatar and stands behind it, looking its way: the old heading may face a wall.
    private void CameraBehind()
    {
        var root = View?.GameObject ?? GameObject;
        if (root.GetComponentInChildren<MyTouchpad>() is { } pad)
        {
            var ahead = Transform.Forward with { Y = 0 };
            if (pad.CameraVerticalRig is { } yaw)
            {
                yaw.Transform.Position = Transform.Position;
                // An avatar facing almost straight up or down has no usable flat heading; the rig
                // then keeps its rotation.
                if (ahead.LengthSquared() > 1e-6f) yaw.Transform.Rotation = Rotations.LookRotation(ahead, Rotations.Up);
            }
            if (pad.CameraHorizontalRig is { } pitch) pitch.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        // Runs after the rigs are set, so that a camera target carried by them is already in its
        // new place when Snap reads it.
        root.GetComponentInChildren<CamCollisionDetection>()?.Place();
        root.GetComponentInChildren<CamFollowsPlayer>()?.Snap();
    }

    private IEnumerator DestroyThis(GameObject go)
    {
        yield return new WaitForSeconds(DoorScreenTime);
        World.Destroy(go);
    }

    private void EnterInfoZone(GameObject volume)
    {
        if (Popups() is not { } pm) return;
        pm.CurrentPopup = volume.Name;
        ShowInteract(true);
    }

    private void EnterActionSpot(GameObject volume)
    {
        if (Popups() is not { } pm) return;
        // A volume named "Pray" gives "ActionPray"; LeaveZone must build the name the same way
        // when it falls back to another spot.
        pm.CurrentAction = "Action" + volume.Name;
        pm.ReferenceTransform = Placement.Of(volume.Transform);
        ShowInteract(true);
    }

    private void LeaveZone(GameObject volume, string tag)
    {
        if (Popups() is not { } pm) return;
        // Overlapping zones: the one still stood in becomes current again.
        var still = ZoneStillTouched(tag, volume);
        // With overlapping popup zones A and B, leaving A finds B and makes it current; leaving B
        // then finds none and stores an empty name.
        if (tag == "PopupTrigger") pm.CurrentPopup = still?.Name ?? "";
        else
        {
            pm.CurrentAction = still is null ? "" : "Action" + still.Name;
            if (still is not null) pm.ReferenceTransform = Placement.Of(still.Transform);
        }
        // The button stays while the manager still reports a zone of either kind, so the fields
        // above must be updated first.
        ShowInteract(pm.InAnyZone);
    }

    private GameObject? ZoneStillTouched(string tag, GameObject left)
    {
        // One touching pair between the avatar's own colliders and the zone's is enough, and the
        // first such zone wins.
        var mine = GameObject.GetComponents<Collider>().ToList();
        foreach (var zone in World.FindAllWithTag(tag))
        {
            // Skipped outright, so the zone being left cannot be chosen even if physics still
            // reports contact with it.
            if (zone == left) continue;
            foreach (var trigger in zone.GetComponents<Collider>())
                if (mine.Any(body => World.Physics.IsTouching(trigger, body))) return zone;
        }
        return null;
    }

    private PopupManager? Popups()
    {
        var pm = World.TryGet<PopupManager>();
        if (pm is null) Log.Warning("No PopupManager is running; the zone is not noted.");
        return pm;
    }

    private void ShowInteract(bool show)
    {
        if (World.TryGet<SceneUI>() is { } sceneUi)
        {
            sceneUi.ShowInteractButton(show);
            return;
        }
        // The missing SceneUI is logged once per avatar, not at each zone crossed.
        if (_noSceneUiLogged) return;
        _noSceneUiLogged = true;
        Log.Warning("No \"SceneUI\" in this scene; the interact button cannot be shown.");
    }
}
