using System.Numerics;

namespace Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger on the screen.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the app cares about; the host maps its own key codes to these.</summary>
public enum Key
{
    None, Back, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, Space,
    Shift, Control, A, C, V, X, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    J, L, M, R,

    /// <summary>"+": the key with "=" and "+" on it, or the keypad's.</summary>
    Plus,

    /// <summary>"-": the main one or the keypad's.</summary>
    Minus,
}

/// <summary>
/// What the user did in this frame. A host (the window, or a test) feeds it
/// before the frame runs; what was pressed in a frame is forgotten at its end.
/// Screen positions are in pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    // Presses in this frame, counted: a quick typist can tap a key more than
    // once between two frames.
    private readonly Dictionary<Key, int> _pressed = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 MousePosition { get; private set; }

    /// <summary>
    /// Whether the current press (or the one that ended in this frame) began
    /// on a widget, which then took it. World controls (a look-around drag)
    /// leave such a press alone. Set by the widgets' pointer dispatcher.
    /// </summary>
    public bool PointerTaken { get; internal set; }

    public bool MouseHeld { get; private set; }

    /// <summary>The primary button went down in this frame.</summary>
    public bool MousePressedThisFrame { get; private set; }

    /// <summary>The primary button came up in this frame.</summary>
    public bool MouseReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement in this frame; positive is up.</summary>
    public float WheelDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public string TypedText => _typed.ToString();

    public bool IsHeld(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.ContainsKey(key);

    /// <summary>How many times the key went down in this frame.</summary>
    public int PressCount(Key key) => _pressed.TryGetValue(key, out var count) ? count : 0;

    /// <summary>The back key (Escape on a desktop) was pressed in this frame.</summary>
    public bool BackPressed => _pressed.ContainsKey(Key.Back);

    // ---- feeding -------------------------------------------------------------

    public void MoveMouse(Vector2 position) => MousePosition = position;

    public void PressMouse(Vector2 position)
    {
        MousePosition = position;
        if (!MouseHeld)
        {
            MouseHeld = true;
            MousePressedThisFrame = true;
        }
    }

    public void ReleaseMouse()
    {
        if (MouseHeld)
        {
            MouseHeld = false;
            MouseReleasedThisFrame = true;
        }
    }

    public void Scroll(float delta) => WheelDelta += delta;

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void PressKey(Key key)
    {
        if (_held.Add(key))
        {
            _pressed[key] = PressCount(key) + 1;
        }
    }

    public void ReleaseKey(Key key) => _held.Remove(key);

    public void Type(string text) => _typed.Append(text);

    /// <summary>Forgets what happened only in this frame; held buttons and keys stay held.</summary>
    internal void EndFrame()
    {
        MousePressedThisFrame = false;
        MouseReleasedThisFrame = false;
        WheelDelta = 0;
        _pressed.Clear();
        _typed.Clear();
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                _touches.RemoveAt(i);
            }
            else if (t.Phase == TouchPhase.Began)
            {
                _touches[i] = t with { Phase = TouchPhase.Stationary };
            }
        }
    }
}
