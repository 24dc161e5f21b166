/*
 * Gives the body one upward push per StartLetsJump call, then ignores further calls until Update
 * has run the cool-down out and set canjump again.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;

namespace Pilgrimage.Game.Player;

/// <summary>A jump control: an upward impulse on the object's rigid body, then a cool-down of <see cref="jumpDelay"/> seconds.</summary>
public sealed class LetsJump : Component
{
    public float jumpHeight = 3f;
    public float jumpDelay = 2f;

    private bool canjump;
    private bool isjumping;
    private Rigidbody? rb;
    private float countDown;

    protected override void Start()
    {
        canjump = true;
        rb = GetComponent<Rigidbody>();
        countDown = jumpDelay;
    }

    protected override void Update(float dt)
    {
        // With a delay of 2 and steps of 0.5, four frames reach 0 and the fifth allows jumping.
        // While idle, the else branch keeps countDown at jumpDelay.
        if (isjumping && countDown > 0) countDown -= dt;
        else
        {
            canjump = true;
            isjumping = false;
            countDown = jumpDelay;
        }
    }

    public void StartLetsJump()
    {
        if (!canjump) return;
        canjump = false;
        isjumping = true;
        if (rb is null) Log.Warning("LetsJump has no rigid body to push.");
        rb?.AddForce(new Vector3(0, jumpHeight, 0), ForceMode.Impulse);
    }
}
