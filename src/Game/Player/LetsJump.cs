/*
 * Gates an upward impulse with a timer: StartLetsJump closes the gate and pushes the body, and
 * Update counts the delay down and reopens it. A jump asked for before Start is ignored, as
 * _canJump is still false.
 */
using System.Numerics;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Physics;

namespace Pilgrimage.Game.Player;

/// <summary>A jump control: an upward impulse on the object's rigid body, then a cool-down of <see cref="JumpDelay"/> seconds.</summary>
public sealed class LetsJump : Component
{
    public float JumpHeight = 3f;
    public float JumpDelay = 2f;

    private bool _canJump;
    private bool _isJumping;
    private Rigidbody? _body;
    private float _countDown;

    protected override void Start()
    {
        _canJump = true;
        _body = GetComponent<Rigidbody>();
        _countDown = JumpDelay;
    }

    protected override void Update(float dt)
    {
        // Counts down only during a jump; the first frame that finds the count at 0 or less allows
        // jumping again and refills it.
        if (_isJumping && _countDown > 0) _countDown -= dt;
        else
        {
            _canJump = true;
            _isJumping = false;
            _countDown = JumpDelay;
        }
    }

    public void StartLetsJump()
    {
        if (!_canJump) return;
        _canJump = false;
        _isJumping = true;
        if (_body is null) Log.Warning("LetsJump has no rigid body to push.");
        _body?.AddForce(new Vector3(0, JumpHeight, 0), ForceMode.Impulse);
    }
}
