namespace Pilgrimage.Platform.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None,
    W, A, S, D,
    Up, Down, Left, Right,
    LeftShift, RightShift,
    Escape, Space, Enter, Backspace, Tab,
    F8,
}
