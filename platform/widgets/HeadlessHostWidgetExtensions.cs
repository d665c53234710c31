using System.Numerics;

namespace Platform;

/// <summary>Drives widgets from tests through the engine's input, as a user would.</summary>
public static class HeadlessHostWidgetExtensions
{
    /// <summary>Presses the mouse at a screen position in one frame and releases it in the next.</summary>
    public static void Click(this HeadlessHost host, Vector2 position)
    {
        host.Input.PressMouse(position);
        host.Step();
        host.Input.ReleaseMouse();
        host.Step();
    }

    /// <summary>
    /// Clicks the centre of a widget's rectangle on the screen (layouts
    /// applied first), scrolling the lists it sits in until it shows, as a
    /// user would before tapping it.
    /// </summary>
    public static void Click(this HeadlessHost host, Component widget)
    {
        PointerDispatcher.For(host.Engine).ApplyLayouts();
        ScrollIntoView(host, widget);
        host.Click(CentreOf(widget));
    }

    /// <summary>Moves every vertical list above the widget so that the widget's centre is inside the list's viewport.</summary>
    public static void ScrollIntoView(this HeadlessHost host, Component widget) => ScrollIntoView(host.Engine, widget);

    /// <summary>As the host's variant, for any engine (a window test's): the lists move and the layouts are applied at once.</summary>
    public static void ScrollIntoView(Engine engine, Component widget)
    {
        for (var obj = widget.SceneObject.Parent; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<ScrollViewWidget>() is not { Vertical: true, Viewport: { } viewport } list)
            {
                continue;
            }
            for (var step = 0; step <= 20 && !viewport.ScreenRect.Contains(CentreOf(widget)); step++)
            {
                list.VerticalNormalizedPosition = 1f - step / 20f;
                PointerDispatcher.For(engine).ApplyLayouts();
            }
        }
    }

    /// <summary>Taps a position with a touch that begins in one frame and ends in the next.</summary>
    public static void Tap(this HeadlessHost host, Vector2 position)
    {
        host.Input.SetTouches([new Touch(1, position, TouchPhase.Began)]);
        host.Step();
        host.Input.SetTouches([new Touch(1, position, TouchPhase.Ended)]);
        host.Step();
    }

    /// <summary>Types text in one frame (into the focused field).</summary>
    public static void TypeText(this HeadlessHost host, string text)
    {
        host.Input.Type(text);
        host.Step();
    }

    /// <summary>Presses a key in one frame and releases it after.</summary>
    public static void PressKey(this HeadlessHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Step();
        host.Input.ReleaseKey(key);
    }

    /// <summary>Drags the pointer from one screen position to another over several frames.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 6)
    {
        host.Input.PressMouse(from);
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            host.Input.MoveMouse(Vector2.Lerp(from, to, i / (float)frames));
            host.Step();
        }
        host.Input.ReleaseMouse();
        host.Step();
    }

    public static Vector2 CentreOf(Component widget) =>
        (widget.GetComponent<WidgetRect>() ?? throw new InvalidOperationException($"{widget} has no rectangle")).ScreenRect.Centre;
}
