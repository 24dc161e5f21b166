/*
 * Names the keys that InputState keeps in its held, down and up sets.
 */
namespace Pilgrimage.Platform.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    /// <summary>
    /// Zero, so a default Key is None.
    /// </summary>
    None,
    W, A, S, D,
    Up, Down, Left, Right,
    LeftShift, RightShift,
    Escape, Space, Enter, Backspace, Tab,
    F8,
    E, Q, C, X, L, G, M, V, B, O, K,
    R, T, Z, P, N, U, H,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftControl, RightControl,
}
