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
    public float speed = 3.5f;
    public float runningSpeed = 7f;
    public float damping = 10f;
    public MyJoystick? joystick;
    public Transform? orientationGuide;
    public float orientationGuideDist = 5f;
    public bool isRunning;

    private Animator? anim;

    public SceneUI? SceneUi => World.TryGet<SceneUI>();
    public Animator? Anim => anim;

    protected override void Start()
    {
        isRunning = false;
        if (IsMine) anim = FindOwnCharacter();
        // Another player's copy is not solid: avatars on one spawn point would stand on each other's copies and climb.
        else foreach (var body in GameObject.GetComponents<Platform.Physics.Collider>().Where(c => !c.IsTrigger)) body.Enabled = false;
        if (World.TryGet<GameManager>() is { } gm)
        {
            speed = gm.walkSpeed;
            runningSpeed = gm.runSpeed;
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

    public void CancelAction() => anim?.SetBool(CurrentAction, false);

    public void SetActionTrigger(string actionName)
    {
        CurrentAction = actionName;
        anim?.SetBool(actionName, true);
    }

    public void CharIsRunning(bool isit) => isRunning = isit;

    protected override void FixedUpdate(float dt)
    {
        if (!IsMine) return;
        var input = Services.Input;
        var v = joystick?.Vertical() ?? input.GetAxis("Vertical");
        var h = joystick?.Horizontal() ?? input.GetAxis("Horizontal");

        if (orientationGuide is not null)
        {
            var local = orientationGuide.LocalPosition;
            local.Z = v > 0.1f || v < -0.1f ? orientationGuideDist * v : 0;
            orientationGuide.LocalPosition = local;
            local = orientationGuide.LocalPosition;
            local.X = h > 0.1f || h < -0.1f ? orientationGuideDist * h : 0;
            orientationGuide.LocalPosition = local;
        }

        var moving = v != 0 || h != 0;
        if (moving)
        {
            var d = (orientationGuide?.Position ?? Transform.Position) - Transform.Position;
            d.Y = 0;
            var target = Rotations.LookRotation(d, Rotations.Up);
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, target, dt * damping);

            isRunning = (double)v < -0.6 || (double)v > 0.6 || (double)h < -0.6 || (double)h > 0.6;
            if (input.GetKeyDown(Key.LeftShift)) isRunning = true;
            float chosen;
            if (input.GetKeyUp(Key.LeftShift))
            {
                isRunning = false;
                chosen = speed;
            }
            else chosen = isRunning ? runningSpeed : speed;
            Transform.Position += Transform.Forward * chosen * dt;
        }

        var fx = World.TryGet<SoundEffects>();
        if (moving)
        {
            CancelAction();
            anim?.SetBool("Walking", !isRunning);
            anim?.SetBool("Running", isRunning);
            fx?.fWalk?.SetActive(!isRunning);
            fx?.fRun?.SetActive(isRunning);
        }
        else
        {
            anim?.SetBool("Walking", false);
            anim?.SetBool("Running", false);
            fx?.fWalk?.SetActive(false);
            fx?.fRun?.SetActive(false);
        }
    }
}
