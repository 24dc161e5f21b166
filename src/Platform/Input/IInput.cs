using System.Numerics;

namespace Pilgrimage.Platform.Input;

/// <summary>A touch or the mouse pointer, in screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>What the game reads of the input in the current frame. Pressed- and released-this-frame hold for the whole frame.</summary>
public interface IInput
{
    int TouchCount { get; }
    Touch GetTouch(int index);
    Vector2 MousePosition { get; }
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    bool GetKey(Key key);
    bool GetKeyDown(Key key);
    bool GetKeyUp(Key key);

    /// <summary>"Horizontal" or "Vertical": -1 to 1, eased toward the keys held; 0 for an unknown name.</summary>
    float GetAxis(string name);

    /// <summary>"Horizontal" or "Vertical" without easing: -1, 0 or 1.</summary>
    float GetAxisRaw(string name);

    /// <summary>The text typed in this frame.</summary>
    string InputString { get; }

    /// <summary>The mouse wheel's turn in this frame, in notches; positive away from the player (up).</summary>
    float MouseScrollDelta { get; }
}
