using System.Numerics;

namespace Platform;

/// <summary>
/// Builds common widgets in code, in the look registered on the current
/// engine (<see cref="WidgetLook"/>; a neutral one when none is). Each returns the main component;
/// its object is named as given and its rectangle is placed at the centre
/// of the parent at the given size until the caller places it.
/// </summary>
public static class WidgetFactory
{
    private static WidgetLook Look => WidgetLook.For(Engine.Current);

    /// <summary>A canvas covering the screen, with a background colour unless it is see-through.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, Colour? background = null)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (background is { } colour)
        {
            var bg = Image(obj, "Background", colour);
            bg.Rect.Stretch();
            bg.RaycastTarget = false;
        }
        return canvas;
    }

    /// <summary>An empty rectangle to group widgets under.</summary>
    public static WidgetRect Panel(SceneObject parent, string name, float width = 100, float height = 100)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<WidgetRect>();
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public static TextWidget Text(SceneObject parent, string name, string text, float size = 18f, bool bold = false,
        HorizontalAlignment alignment = HorizontalAlignment.Left, Colour? colour = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<WidgetRect>().SizeDelta = new Vector2(200, size * 1.6f);
        var t = obj.AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Alignment = alignment;
        t.Colour = colour ?? Look.Text;
        return t;
    }

    public static ImageWidget Image(SceneObject parent, string name, Colour colour, Picture? picture = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<WidgetRect>();
        var image = obj.AddComponent<ImageWidget>();
        image.Colour = colour;
        image.Picture = picture;
        return image;
    }

    public static RawImageWidget RawImage(SceneObject parent, string name, Picture? picture = null, Material? material = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<WidgetRect>();
        var raw = obj.AddComponent<RawImageWidget>();
        raw.Picture = picture;
        raw.Material = material;
        return raw;
    }

    /// <summary>A button (the look's label colour on its button tints, 48 high) with its label as the child "Text".</summary>
    public static ButtonWidget Button(SceneObject parent, string name, string label, Action? onClick = null, float width = 200, float height = 48)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<WidgetRect>().SizeDelta = new Vector2(width, height);
        var bg = obj.AddComponent<ImageWidget>();
        bg.CornerRadius = Look.ButtonCornerRadius;
        var button = obj.AddComponent<ButtonWidget>();
        button.TargetGraphic = bg;
        button.Colours = Look.Button;
        var text = Text(obj, "Text", label, 18f, bold: true, HorizontalAlignment.Centre, Look.ButtonLabel);
        text.Rect.Stretch(8, 0, 8, 0);
        if (onClick is not null)
        {
            button.Clicked.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A one-line field on the look's surface with its border, its placeholder as "Placeholder" and its text as "Text".</summary>
    public static InputFieldWidget InputField(SceneObject parent, string name, string placeholder = "", bool password = false,
        float width = 300, float height = 48)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<WidgetRect>().SizeDelta = new Vector2(width, height);
        var bg = obj.AddComponent<ImageWidget>();
        bg.Colour = Look.Surface;
        bg.CornerRadius = Look.FieldCornerRadius;
        var outline = obj.AddComponent<OutlineEffect>();
        outline.Colour = Look.Border;
        outline.Distance = Vector2.One;
        var field = obj.AddComponent<InputFieldWidget>();
        field.TargetGraphic = bg;
        field.Colours = Look.Field;
        field.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        var hint = Text(obj, "Placeholder", placeholder, 18f, colour: Look.TextSecondary);
        hint.Italic = true;
        hint.Wrap = false;
        hint.Rect.Stretch(12, 0, 12, 0);
        var text = Text(obj, "Text", "", 18f);
        text.Wrap = false;
        text.RichText = false;
        text.Rect.Stretch(12, 0, 12, 0);
        field.Placeholder = hint;
        field.TextComponent = text;
        field.SetTextWithoutNotify("");
        return field;
    }

    /// <summary>A check box with a label: the box "Background" holds the mark "Checkmark"; the label is "Label".</summary>
    public static ToggleWidget Toggle(SceneObject parent, string name, string label, bool isOn = false, ToggleGroup? group = null,
        float width = 300, float height = 48)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<WidgetRect>().SizeDelta = new Vector2(width, height);
        var hitArea = obj.AddComponent<ImageWidget>();
        hitArea.Colour = Colour.Clear;
        var box = Image(obj, "Background", Look.Surface);
        box.Rect.Place(0, 0.5f, 0, 0, 28, 28);
        box.Rect.Pivot = new Vector2(0, 0.5f);
        box.CornerRadius = Look.FieldCornerRadius;
        var boxOutline = box.SceneObject.AddComponent<OutlineEffect>();
        boxOutline.Colour = Look.Border;
        var mark = Image(box.SceneObject, "Checkmark", Look.Mark);
        mark.Rect.Stretch(6, 6, 6, 6);
        mark.CornerRadius = 2;
        mark.RaycastTarget = false;
        var text = Text(obj, "Label", label, 18f);
        text.Rect.Stretch(40, 0, 0, 0);
        var toggle = obj.AddComponent<ToggleWidget>();
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// A vertical scroll view: the view's rectangle is the viewport (clipped),
    /// its child "Content" carries a <see cref="VerticalLayoutGroup"/> that
    /// stacks what is added to it and grows to hold it.
    /// </summary>
    public static ScrollViewWidget ScrollView(SceneObject parent, string name, float width = 300, float height = 400, float spacing = 8)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<WidgetRect>().SizeDelta = new Vector2(width, height);
        var bg = obj.AddComponent<ImageWidget>();
        bg.Colour = Colour.Clear;
        obj.AddComponent<RectClip>();
        var contentObj = new SceneObject("Content", obj);
        var content = contentObj.AddComponent<WidgetRect>();
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0, 0);
        content.SizeDelta = new Vector2(0, 0);
        var layout = contentObj.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.FitContent = true;
        var view = obj.AddComponent<ScrollViewWidget>();
        view.Viewport = obj.GetComponent<WidgetRect>();
        view.Content = content;
        return view;
    }
}
