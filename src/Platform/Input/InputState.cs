using System.Numerics;
using System.Text;

namespace Pilgrimage.Platform.Input;

/// <summary>
/// The input of one frame, fed by the host (the window, or a test) and read by the game. The host sets what is held,
/// then <see cref="BeginFrame"/> works out what went down or up since the last frame and eases the axes.
/// </summary>
public sealed class InputState : IInput
{
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;

    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _heldLastFrame = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly StringBuilder _typed = new();
    private readonly HashSet<Key> _tapped = [];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseLast = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private Vector2 _pointer;
    private Vector2 _pointerLast;
    private float _horizontal;
    private float _vertical;
    private string _inputString = string.Empty;
    private float _scrolled;

    // What the host has set since the last frame.
    public void SetKey(Key key, bool held)
    {
        if (held) _held.Add(key); else _held.Remove(key);
    }

    public void SetMouse(Vector2 position, bool leftHeld)
    {
        _pointer = position;
        _mouse[0] = leftHeld;
    }

    public void SetMouseButton(int button, bool held) => _mouse[button] = held;

    /// <summary>
    /// The key went down since the last frame, even if it is up again already: a press and release between two
    /// frames still makes one frame with the key going down and up.
    /// </summary>
    public void PressKey(Key key) => _tapped.Add(key);

    /// <summary>The button went down since the last frame (it may be up again already).</summary>
    public void PressMouseButton(int button) => _mousePressed[button] = true;

    /// <summary>The button went up since the last frame (it may be down again already).</summary>
    public void ReleaseMouseButton(int button) => _mouseReleased[button] = true;

    public void Type(string text) => _typed.Append(text);

    /// <summary>The mouse wheel turned since the last frame, in notches (positive up); turns add up until the frame.</summary>
    public void Scroll(float notches) => _scrolled += notches;

    /// <summary>Advances to a new frame of the given length.</summary>
    public void BeginFrame(float dt)
    {
        _down.Clear();
        _up.Clear();
        foreach (var k in _held) if (!_heldLastFrame.Contains(k)) _down.Add(k);
        foreach (var k in _heldLastFrame) if (!_held.Contains(k)) _up.Add(k);
        foreach (var k in _tapped)
        {
            _down.Add(k);
            if (!_held.Contains(k)) _up.Add(k);
        }
        _tapped.Clear();
        _heldLastFrame.Clear();
        _heldLastFrame.UnionWith(_held);

        for (var b = 0; b < 3; b++)
        {
            MouseDown[b] = (_mouse[b] && !_mouseLast[b]) || _mousePressed[b];
            // A release counts when the button was down at some time since the last frame.
            MouseUp[b] = (!_mouse[b] && _mouseLast[b]) || (_mouseReleased[b] && (_mouseLast[b] || MouseDown[b]));
        }
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        PointerDelta = _pointer - _pointerLast;
        Array.Copy(_mouse, _mouseLast, 3);
        _pointerLast = _pointer;

        _inputString = _typed.ToString();
        _typed.Clear();
        MouseScrollDelta = _scrolled;
        _scrolled = 0;

        _horizontal = Ease(_horizontal, RawAxis(Key.D, Key.Right, Key.A, Key.Left), dt);
        _vertical = Ease(_vertical, RawAxis(Key.W, Key.Up, Key.S, Key.Down), dt);
    }

    private bool[] MouseDown { get; } = new bool[3];
    private bool[] MouseUp { get; } = new bool[3];
    public Vector2 PointerDelta { get; private set; }
    public float MouseScrollDelta { get; private set; }

    public int TouchCount => _mouse[0] || MouseUp[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = MouseDown[0] ? TouchPhase.Began : MouseUp[0] ? TouchPhase.Ended : PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(0, _pointer, phase);
    }

    public Vector2 MousePosition => _pointer;
    public bool GetMouseButton(int button) => _mouseLast[button];
    public bool GetMouseButtonDown(int button) => MouseDown[button];
    public bool GetMouseButtonUp(int button) => MouseUp[button];
    public bool GetKey(Key key) => _heldLastFrame.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public string InputString => _inputString;

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => 0f,
    };

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawAxis(Key.D, Key.Right, Key.A, Key.Left),
        "Vertical" => RawAxis(Key.W, Key.Up, Key.S, Key.Down),
        _ => 0f,
    };

    private float RawAxis(Key pos, Key pos2, Key neg, Key neg2)
    {
        float v = 0;
        if (_heldLastFrame.Contains(pos) || _heldLastFrame.Contains(pos2)) v += 1;
        if (_heldLastFrame.Contains(neg) || _heldLastFrame.Contains(neg2)) v -= 1;
        return v;
    }

    // Eases toward the target like a thumb on a stick; a reversal snaps through zero.
    private static float Ease(float current, float target, float dt)
    {
        if (target == 0)
        {
            var step = AxisGravity * dt;
            return MathF.Abs(current) <= step ? 0 : current - MathF.Sign(current) * step;
        }
        if (MathF.Sign(current) != 0 && MathF.Sign(current) != MathF.Sign(target)) current = 0;
        var next = current + MathF.Sign(target) * AxisSensitivity * dt;
        return Math.Clamp(next, -1f, 1f);
    }
}
