/*
 * Translates Raylib's input state into the engine's InputState, once per call of Poll. It combines
 * two kinds of source: what is held down at this moment, and what was queued or counted since the
 * last call, so short taps and clicks are not lost. The queues and the counts in GlfwMouseButtons
 * are emptied by reading, so a second Poll in the same frame would find them empty.
 */
using System.Numerics;
using System.Text;
using Pilgrimage.Platform.Input;
using Raylib_cs;

namespace Pilgrimage.Desktop.Input;

/// <summary>Copies the window's mouse, keys and typed text into the engine's input before each frame.</summary>
public static class RaylibInput
{
    /// <summary>
    /// Poll goes through this table alone, so an engine key without an entry gets no input from the
    /// window.
    /// </summary>
    private static readonly Dictionary<Key, KeyboardKey> Keys = new()
    {
        [Key.W] = KeyboardKey.W, [Key.A] = KeyboardKey.A, [Key.S] = KeyboardKey.S, [Key.D] = KeyboardKey.D,
        [Key.Up] = KeyboardKey.Up, [Key.Down] = KeyboardKey.Down, [Key.Left] = KeyboardKey.Left, [Key.Right] = KeyboardKey.Right,
        [Key.LeftShift] = KeyboardKey.LeftShift, [Key.RightShift] = KeyboardKey.RightShift,
        [Key.Escape] = KeyboardKey.Escape, [Key.Space] = KeyboardKey.Space, [Key.Enter] = KeyboardKey.Enter,
        [Key.Backspace] = KeyboardKey.Backspace, [Key.Tab] = KeyboardKey.Tab, [Key.F8] = KeyboardKey.F8,
        [Key.E] = KeyboardKey.E, [Key.Q] = KeyboardKey.Q, [Key.C] = KeyboardKey.C, [Key.X] = KeyboardKey.X, [Key.L] = KeyboardKey.L,
        [Key.G] = KeyboardKey.G, [Key.M] = KeyboardKey.M, [Key.V] = KeyboardKey.V, [Key.B] = KeyboardKey.B, [Key.O] = KeyboardKey.O, [Key.K] = KeyboardKey.K,
        [Key.R] = KeyboardKey.R, [Key.T] = KeyboardKey.T, [Key.Z] = KeyboardKey.Z, [Key.P] = KeyboardKey.P, [Key.N] = KeyboardKey.N,
        [Key.U] = KeyboardKey.U, [Key.H] = KeyboardKey.H,
        [Key.Alpha0] = KeyboardKey.Zero, [Key.Alpha1] = KeyboardKey.One, [Key.Alpha2] = KeyboardKey.Two, [Key.Alpha3] = KeyboardKey.Three,
        [Key.Alpha4] = KeyboardKey.Four, [Key.Alpha5] = KeyboardKey.Five, [Key.Alpha6] = KeyboardKey.Six, [Key.Alpha7] = KeyboardKey.Seven,
        [Key.Alpha8] = KeyboardKey.Eight, [Key.Alpha9] = KeyboardKey.Nine,
        [Key.LeftControl] = KeyboardKey.LeftControl, [Key.RightControl] = KeyboardKey.RightControl,
    };

    /// <summary>
    /// ToDictionary throws on a duplicate key, so two engine keys must not share one Raylib key in
    /// the table above.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = Keys.ToDictionary(p => p.Value, p => p.Key);

    /// <summary>The Raylib key of every engine key; <see cref="Key.None"/> has none.</summary>
    public static IReadOnlyDictionary<Key, KeyboardKey> KeyMap => Keys;

    public static void Poll(InputState input, int screenHeight)
    {
        // The mouse is in window units; the UI is laid out in the pixels the window renders (they differ on dense screens).
        var mouse = Raylib.GetMousePosition() * new Vector2(
            (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth()), (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight()));
        // Raylib counts Y down from the top, the engine up from the bottom: with a screenHeight of
        // 720, a mouse Y of 100 becomes 620. The height must be in rendered pixels, as the scaled
        // mouse position is.
        input.SetMouse(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.Scroll(Raylib.GetMouseWheelMove());
        // Presses and releases since the last frame, also a click that began and ended between two frames.
        for (var button = 0; button < 3; button++)
        {
            // Take clears what it returns. Without the GLFW callback it gives false for both, and
            // the held state set above is all there is.
            var (pressed, released) = GlfwMouseButtons.Take(button);
            if (pressed) input.PressMouseButton(button);
            if (released) input.ReleaseMouseButton(button);
        }
        foreach (var (key, raylibKey) in Keys) input.SetKey(key, Raylib.IsKeyDown(raylibKey));
        // Empties Raylib's queue of pressed keys, where 0 means no more. This catches a key that
        // went down and up again before IsKeyDown could see it; keys outside the table are
        // dropped.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue((KeyboardKey)k, out var key)) input.PressKey(key);

        var typed = new StringBuilder();
        // Characters come as Unicode code points from a queue of their own, which 0 also ends. The
        // Rune constructor throws on an invalid value, hence the test; one beyond 0xFFFF becomes
        // two chars in the string.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
        if (typed.Length > 0) input.Type(typed.ToString());
    }
}
