using System.Runtime.CompilerServices;
using Platform;

namespace Desktop;

/// <summary>
/// A hash of everything a frame would draw: the screen, the widget list
/// (each graphic's rectangle, alpha and clip from the layout, its revision,
/// which every setter of what it draws bumps, and the content of the pictures
/// it shows) and the focused field's caret. Two equal signatures mean the same picture, so a
/// paced window need not draw it again. The world adds its own part
/// (<see cref="WorldSignature"/>); a visual or widget kind it does not know
/// makes every frame count as changed.
/// </summary>
internal static class FrameSignature
{
    private static readonly List<WidgetItem> Items = new();

    /// <summary>The signature, or null when the frame must be drawn whatever it holds.</summary>
    public static long? Of(Engine engine)
    {
        var h = new HashCode();
        if (!WorldSignature.Add(ref h, engine))
        {
            return null;
        }
        h.Add(engine.Screen.Width);
        h.Add(engine.Screen.Height);
        h.Add(engine.Screen.Eyes.Count);
        // The background is cleared in the look's colour, and the caret drawn in its text colour.
        h.Add(WidgetLook.For(engine));
        WidgetTree.Collect(engine, Items);
        h.Add(Items.Count);
        foreach (var item in Items)
        {
            var g = item.Graphic;
            h.Add(RuntimeHelpers.GetHashCode(g));
            h.Add(item.Rect);
            h.Add(item.Alpha);
            h.Add(item.Clip);
            // Every setter of what a graphic draws bumps its revision: no list of properties here.
            h.Add(g.Revision);
            if (g.GetComponent<OutlineEffect>() is { IsEnabled: true } outline)
            {
                h.Add(outline.Colour);
                h.Add(outline.Distance);
            }
            switch (g)
            {
                case TextWidget t:
                    if (t.SceneObject.Parent?.GetComponent<InputFieldWidget>() is { } field && field.TextComponent == t)
                    {
                        h.Add(field.CaretVisible);
                        h.Add(field.CaretPosition);
                        h.Add(field.SelectionStart);
                        h.Add(field.SelectionEnd);
                    }
                    break;
                case ImageWidget i:
                    AddPicture(ref h, i.Picture);
                    break;
                case RawImageWidget r:
                    AddPicture(ref h, r.ShownPicture);
                    h.Add(r.Material?.Revision ?? 0);
                    break;
                default:
                    // A kind the renderers do not know: its look cannot be told from its state.
                    Items.Clear();
                    return null;
            }
        }
        foreach (var view in engine.FindAll(ScrollViews))
        {
            h.Add(view.VerticalNormalizedPosition);
        }
        Items.Clear();
        ScrollViews.Clear();
        return h.ToHashCode();
    }

    private static readonly List<ScrollViewWidget> ScrollViews = new();

    private static void AddPicture(ref HashCode h, Picture? p)
    {
        h.Add(p is null ? 0 : RuntimeHelpers.GetHashCode(p));
        h.Add(p?.Version ?? 0);
    }
}
