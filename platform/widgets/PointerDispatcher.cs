using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Brings the frame's input to the widgets, once per frame: applies the
/// layout groups, finds the top-most graphic under the pointer (mouse, or the
/// first touch), presses and clicks the widget it belongs to, scrolls and
/// drags scroll views, and gives the keyboard to the focused input field.
/// A press lands on the top-most graphic that catches the pointer; when that
/// graphic belongs to no interactable widget, the press goes nowhere (a panel
/// on top shields what lies beneath). One dispatcher lives per engine,
/// created when the first widget appears, kept across scene loads.
/// </summary>
public sealed class PointerDispatcher : Component
{
    private static readonly ConditionalWeakTable<Engine, PointerDispatcher> PerEngine = new();

    private readonly List<WidgetItem> _items = new();
    private ScrollViewWidget? _dragView;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;
    private bool _pointerDown;

    /// <summary>How far (in screen pixels) the pointer moves before a press becomes a drag.</summary>
    public float DragThreshold = 10f;

    public Selectable? HoveredSelectable { get; private set; }

    public Selectable? PressedSelectable { get; private set; }

    /// <summary>The input field holding the keyboard, if any.</summary>
    public InputFieldWidget? Focused { get; internal set; }

    /// <summary>The engine's dispatcher, created on first use.</summary>
    public static PointerDispatcher For(Engine engine)
    {
        if (PerEngine.TryGetValue(engine, out var existing) && !existing.IsDestroyed)
        {
            return existing;
        }
        var obj = new SceneObject(engine, nameof(PointerDispatcher), null);
        obj.PersistAcrossLoads();
        var dispatcher = new PointerDispatcher();
        PerEngine.AddOrUpdate(engine, dispatcher);
        obj.AddComponent(dispatcher);
        return dispatcher;
    }

    /// <summary>The graphic the pointer would hit at a screen position, top-most first.</summary>
    public Graphic? HitTest(Vector2 position)
    {
        WidgetTree.Collect(Engine, _items);
        return Hit(position);
    }

    private Graphic? Hit(Vector2 position)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.CatchesPointer && item.Graphic.RaycastTarget && item.Covers(position))
            {
                return item.Graphic;
            }
        }
        return null;
    }

    private readonly List<LayoutGroup> _groups = new();
    private readonly List<(int Depth, int Index)> _depths = new();

    /// <summary>Applies every active layout group, the deepest first.</summary>
    public void ApplyLayouts()
    {
        var groups = Engine.FindAll(_groups);
        if (groups.Count == 0)
        {
            return;
        }
        // Deepest first, groups of equal depth in tree order: inner sizes feed outer ones.
        _depths.Clear();
        for (var i = 0; i < groups.Count; i++)
        {
            _depths.Add((LayoutGroup.Depth(groups[i].SceneObject), i));
        }
        _depths.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index));
        foreach (var (_, index) in _depths)
        {
            groups[index].Apply();
        }
        groups.Clear();
    }

    protected internal override void EveryFrame()
    {
        ApplyLayouts();
        WidgetTree.Collect(Engine, _items);
        var input = Engine.Input;
        var (position, pressed, held, released) = Pointer(input);
        position = Engine.Screen.ToWidgetArea(position);

        var hit = Hit(position);
        var hitSelectable = hit?.GetComponentInParent<Selectable>();
        HoveredSelectable = hitSelectable is { IsInteractable: true } ? hitSelectable : null;

        if (pressed)
        {
            Press(position, hit, hitSelectable);
        }
        if (_pointerDown && (held || released))
        {
            Drag(position);
        }
        if (released && _pointerDown)
        {
            _pointerDown = false;
            var target = PressedSelectable;
            PressedSelectable = null;
            _dragView = null;
            if (target is not null && !_dragging && hitSelectable == target && target.IsInteractable)
            {
                target.PointerClick();
            }
            _dragging = false;
        }
        if (input.WheelDelta != 0 && ScrollViewAt(position) is { } wheelView)
        {
            wheelView.ScrollBy(new Vector2(0, -input.WheelDelta * wheelView.ScrollSensitivity));
        }
        if (Focused is { } field)
        {
            if (field.IsDestroyed || !field.IsActiveAndEnabled)
            {
                Focused = null;
            }
            else
            {
                field.HandleKeyboard(input);
            }
        }
    }

    private void Press(Vector2 position, Graphic? hit, Selectable? selectable)
    {
        _pointerDown = true;
        _dragging = false;
        Engine.Input.PointerTaken = hit is not null;
        _pressPosition = _lastPosition = position;
        _dragView = hit?.GetComponentInParent<ScrollViewWidget>();
        PressedSelectable = selectable is { IsInteractable: true } ? selectable : null;
        if (Focused is not null && Focused != PressedSelectable)
        {
            Focused.Blur();
        }
        PressedSelectable?.PointerDown();
    }

    private void Drag(Vector2 position)
    {
        if (_dragView is null || _dragView.IsDestroyed)
        {
            return;
        }
        if (!_dragging && Vector2.Distance(position, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            PressedSelectable = null; // a drag is not a click
        }
        if (_dragging)
        {
            var scale = _dragView.Rect.DrawScale;
            var delta = (position - _lastPosition) / (scale > 0 ? scale : 1f);
            // Dragging the content up shows what lies further down.
            _dragView.ScrollBy(-delta);
        }
        _lastPosition = position;
    }

    private ScrollViewWidget? ScrollViewAt(Vector2 position)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.CatchesPointer && item.Covers(position) && item.Graphic.GetComponentInParent<ScrollViewWidget>() is { IsActiveAndEnabled: true } view)
            {
                return view;
            }
        }
        return null;
    }

    /// <summary>The pointer of this frame: the first touch when there is one, else the mouse.</summary>
    private static (Vector2 Position, bool Pressed, bool Held, bool Released) Pointer(InputState input)
    {
        if (input.TouchCount > 0)
        {
            var t = input.Touches[0];
            var ended = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            return (t.Position, t.Phase == TouchPhase.Began, !ended, ended);
        }
        return (input.MousePosition, input.MousePressedThisFrame, input.MouseHeld, input.MouseReleasedThisFrame);
    }

    /// <summary>The next (or previous) interactable input field in drawing order, wrapping round.</summary>
    internal InputFieldWidget? NextField(InputFieldWidget from, bool backwards)
    {
        WidgetTree.Collect(Engine, _items);
        var fields = new List<InputFieldWidget>();
        foreach (var item in _items)
        {
            if (item.Graphic.GetComponentInParent<InputFieldWidget>() is { IsInteractable: true } f && !fields.Contains(f))
            {
                fields.Add(f);
            }
        }
        var at = fields.IndexOf(from);
        if (fields.Count < 2 || at < 0)
        {
            return null;
        }
        return fields[(at + (backwards ? fields.Count - 1 : 1)) % fields.Count];
    }
}
