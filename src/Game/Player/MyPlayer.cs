using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Room;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Input;
using Pilgrimage.Platform.Mathx;
using Pilgrimage.Platform.Net;
using Pilgrimage.Platform.Rendering;

namespace Pilgrimage.Game.Player;

/// <summary>
/// The body of every networked avatar. On the owner's copy only, every physics step turns the avatar toward the
/// stick's guide point and advances it along its forward axis, walking or running, with the locomotion flags and the
/// footstep loops.
/// </summary>
public sealed partial class MyPlayer : NetworkedComponent
{
    public float Speed = 3.5f;
    public float RunningSpeed = 7f;
    public float Damping = 10f;
    public MyJoystick? Joystick;
    public Transform? OrientationGuide;
    public float OrientationGuideDistance = 5f;
    public bool IsRunning;

    private Animator? _anim;

    public SceneUI? SceneUi => World.TryGet<SceneUI>();
    public Animator? Anim => _anim;

    protected override void Start()
    {
        IsRunning = false;
        if (IsMine) _anim = FindOwnCharacter();
        // Another player's copy is not solid: avatars on one spawn point would stand on each other's copies and climb.
        else foreach (var body in GameObject.GetComponents<Platform.Physics.Collider>().Where(c => !c.IsTrigger)) body.Enabled = false;
        if (World.TryGet<GameManager>() is { } gameManager)
        {
            Speed = gameManager.WalkSpeed;
            RunningSpeed = gameManager.RunSpeed;
        }
        StartConnectivityProbe();
    }

    // The model named "Character" inside this avatar, never another player's.
    private Animator? FindOwnCharacter()
    {
        var root = View?.GameObject ?? GameObject;
        var character = root.SelfAndDescendants().FirstOrDefault(o => o.Name == "Character");
        if (character?.GetComponent<Animator>() is { } a) return a;
        Log.Warning($"Avatar '{root.Name}' has no model named \"Character\" with an animator.");
        return null;
    }

    /// <summary>The action flag this avatar plays last; a cancel clears it on the animator.</summary>
    public string CurrentAction { get; private set; } = "";

    public void CancelAction() => _anim?.SetBool(CurrentAction, false);

    public void SetActionTrigger(string actionName)
    {
        CurrentAction = actionName;
        _anim?.SetBool(actionName, true);
    }

    public void CharacterIsRunning(bool running) => IsRunning = running;

    protected override void FixedUpdate(float dt)
    {
        if (!IsMine) return;
        var input = Services.Input;
        var v = Joystick?.Vertical() ?? input.GetAxis("Vertical");
        var h = Joystick?.Horizontal() ?? input.GetAxis("Horizontal");

        if (OrientationGuide is not null)
        {
            var local = OrientationGuide.LocalPosition;
            local.Z = v > 0.1f || v < -0.1f ? OrientationGuideDistance * v : 0;
            OrientationGuide.LocalPosition = local;
            local = OrientationGuide.LocalPosition;
            local.X = h > 0.1f || h < -0.1f ? OrientationGuideDistance * h : 0;
            OrientationGuide.LocalPosition = local;
        }

        var moving = v != 0 || h != 0;
        if (moving)
        {
            var d = (OrientationGuide?.Position ?? Transform.Position) - Transform.Position;
            d.Y = 0;
            var target = Rotations.LookRotation(d, Rotations.Up);
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, target, dt * Damping);

            IsRunning = (double)v < -0.6 || (double)v > 0.6 || (double)h < -0.6 || (double)h > 0.6;
            if (input.GetKeyDown(Key.LeftShift)) IsRunning = true;
            float chosen;
            if (input.GetKeyUp(Key.LeftShift))
            {
                IsRunning = false;
                chosen = Speed;
            }
            else chosen = IsRunning ? RunningSpeed : Speed;
            Transform.Position += Transform.Forward * chosen * dt;
        }

        var soundEffects = World.TryGet<SoundEffects>();
        if (moving)
        {
            CancelAction();
            _anim?.SetBool("Walking", !IsRunning);
            _anim?.SetBool("Running", IsRunning);
            soundEffects?.FootstepsWalk?.SetActive(!IsRunning);
            soundEffects?.FootstepsRun?.SetActive(IsRunning);
        }
        else
        {
            _anim?.SetBool("Walking", false);
            _anim?.SetBool("Running", false);
            soundEffects?.FootstepsWalk?.SetActive(false);
            soundEffects?.FootstepsRun?.SetActive(false);
        }
    }
}
