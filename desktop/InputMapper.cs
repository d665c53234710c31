using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// Feeds the engine's input from the window before each frame: the mouse,
/// the wheel, keys (with the system's key repeat), typed characters and the
/// back key (Escape). A desktop mouse reports no touches.
/// </summary>
public static class InputMapper
{
    private static readonly (KeyboardKey Raylib, Key Ours)[] Keys =
    [
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.J, Key.J), (KeyboardKey.L, Key.L), (KeyboardKey.M, Key.M), (KeyboardKey.R, Key.R),
        (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
    ];

    private static Key? Ours(KeyboardKey raylibKey)
    {
        foreach (var (r, key) in Keys)
        {
            if (r == raylibKey)
            {
                return key;
            }
        }
        return null;
    }

    // Left and right Shift (and Control, and both Enter keys) are one key of ours:
    // it stays held while either is down.
    private static bool IsHeldByAnother(KeyboardKey raylibKey, Key key)
    {
        foreach (var (r, k) in Keys)
        {
            if (k == key && r != raylibKey && Raylib.IsKeyDown(r))
            {
                return true;
            }
        }
        return false;
    }

    public static void Feed(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        input.MoveMouse(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PressMouse(mouse);
        }
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.ReleaseMouse();
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(wheel);
        }
        // Presses come from the window's queue, so a key tapped and let go
        // between two frames (or tapped twice) still counts; a held key
        // repeats at the system's rate.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (Ours((KeyboardKey)k) is { } pressed)
            {
                input.ReleaseKey(pressed);
                input.PressKey(pressed);
            }
        }
        foreach (var (raylibKey, key) in Keys)
        {
            if (Raylib.IsKeyPressedRepeat(raylibKey))
            {
                input.ReleaseKey(key);
                input.PressKey(key);
            }
            if (!Raylib.IsKeyDown(raylibKey) && !IsHeldByAnother(raylibKey, key))
            {
                input.ReleaseKey(key);
            }
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.Type(char.ConvertFromUtf32(c));
        }
    }
}
