/*
 * Exercises how a style marker finds a style by its label in the shared style manager and applies
 * it to the widget on the same object. A typical test fills the manager's lists, attaches a
 * marker, calls ConfigItem and reads back the colour, font, picture or button tints. A marker
 * keeps the style it found until its label changes, so the order in which styles are added, labels
 * changed and ConfigItem called decides the result. The host and canvas are new for each test.
 */
using Platform;
using Style;

namespace App.Tests.Presentation;

public sealed class StyleTests : IDisposable
{
    private static readonly Colour Red = new(1, 0, 0);
    private static readonly Colour Green = new(0, 1, 0);
    private static readonly Colour Blue = new(0, 0, 1);
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// canvas is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;

    public StyleTests() => _canvas = WidgetFactory.Canvas().SceneObject;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds another manager on each call. Markers are not handed the result; they have to find the
    /// shared manager themselves.
    /// </summary>
    private static StyleManager Manager()
    {
        var manager = new SceneObject("Styles").AddComponent<StyleManager>();
        return manager;
    }

    /// <summary>
    /// Sets the type and label before the component is attached, so the marker is complete from the
    /// start. Nothing is styled until the test calls ConfigItem.
    /// </summary>
    private static StyleMarker Mark(Component widget, StyleMarker.ItemType type, string label) =>
        (StyleMarker)widget.SceneObject.AddComponent(new StyleMarker { itemType = type, styleLabel = label });

    [Fact]
    public void Item_types_have_their_numbers()
    {
        // Pins the numbers behind the names, so reordering the members or inserting one among them
        // fails here.
        Assert.Equal([0, 1, 2, 3], new[] { StyleMarker.ItemType.ChooseAnItemType, StyleMarker.ItemType.Image, StyleMarker.ItemType.Button, StyleMarker.ItemType.Text }.Select(t => (int)t));
    }

    [Fact]
    public void Of_two_text_styles_with_one_label_the_last_applies_font_included()
    {
        var manager = Manager();
        manager.textStyles.Add(new TextStyle { styleLabel = "Titulo", styleColor = Red, styleFont = FontFace.DejaVuSansOblique });
        manager.textStyles.Add(new TextStyle { styleLabel = "Outro", styleColor = Blue });
        // The search must not stop at the first "Titulo": this later entry wins over the red,
        // oblique one, and the "Outro" between them is passed over.
        manager.textStyles.Add(new TextStyle { styleLabel = "Titulo", styleColor = Green, styleFont = FontFace.DejaVuSansBold });
        var text = WidgetFactory.Text(_canvas, "T", "texto");

        Mark(text, StyleMarker.ItemType.Text, "Titulo").ConfigItem();

        Assert.Equal((Green, FontFace.DejaVuSansBold), (text.Colour, text.Font));
        Assert.True(text.DrawsBold);
    }

    [Fact]
    public void A_style_without_font_or_picture_changes_only_the_colour()
    {
        var manager = Manager();
        manager.textStyles.Add(new TextStyle { styleLabel = "A", styleColor = Red });
        // Bears the same label as the text style above. Each item type searches its own list, so
        // the text turns red and the image blue.
        manager.styles.Add(new ImageStyle { styleLabel = "A", styleColor = Blue });
        var text = WidgetFactory.Text(_canvas, "T", "texto");
        // Given a font beforehand so that a style without one would be caught if it overwrote it;
        // the image's picture below serves the same end.
        text.Font = FontFace.DejaVuSansOblique;
        var picture = Picture.FromPixels("p", 1, 1, new byte[4]);
        var image = WidgetFactory.Image(_canvas, "I", Colour.White, picture);

        Mark(text, StyleMarker.ItemType.Text, "A").ConfigItem();
        Mark(image, StyleMarker.ItemType.Image, "A").ConfigItem();

        Assert.Equal((Red, FontFace.DejaVuSansOblique), (text.Colour, text.Font));
        Assert.Equal((Blue, picture), (image.Colour, image.Picture));
    }

    [Fact]
    public void An_image_style_with_a_picture_sets_it()
    {
        var picture = Picture.FromPixels("p", 1, 1, new byte[4]);
        Manager().styles.Add(new ImageStyle { styleLabel = "Foto", styleColor = Green, styleImage = picture });
        // Created without a picture, so the one found afterwards can only come from the style.
        var image = WidgetFactory.Image(_canvas, "I", Colour.White);

        Mark(image, StyleMarker.ItemType.Image, "Foto").ConfigItem();

        Assert.Equal((Green, picture), (image.Colour, image.Picture));
    }

    [Fact]
    public void A_button_style_sets_the_image_colour_and_the_state_tints()
    {
        // A multiplier of 1 leaves the colours as given and a fade of 0 applies them at once, so a
        // single frame is enough for the tint to equal Normal, which is red.
        var block = new ColourBlock { Normal = Red, Highlighted = Green, Pressed = Blue, Disabled = Red, Multiplier = 1, FadeDuration = 0 };
        Manager().buttonStyles.Add(new ButtonStyle { styleLabel = "Certo", buttonImageColor = Green, buttonColorBlock = block });
        var button = WidgetFactory.Button(_canvas, "B", "ok");

        Mark(button, StyleMarker.ItemType.Button, "Certo").ConfigItem();
        _host.Step();

        Assert.Equal(Green, button.GetComponent<ImageWidget>()!.Colour);
        // The button holds the style's own block rather than a copy, so a later edit to that block
        // would be shared by the buttons styled with it.
        Assert.Same(block, button.Colours);
        Assert.Equal(Red, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void A_button_style_left_at_its_defaults_tints_every_state_transparent_black()
    {
        var style = new ButtonStyle();

        Assert.Equal(("", Colour.White), (style.styleLabel, style.buttonImageColor));
        // Covers each SelectionState, including any added later. A button style therefore needs
        // its colour block filled in, or even the normal state is tinted with Colour.Clear.
        foreach (var state in Enum.GetValues<SelectionState>())
        {
            Assert.Equal(Colour.Clear, style.buttonColorBlock.For(state));
        }
        Assert.Equal((0f, 0f), (style.buttonColorBlock.Multiplier, style.buttonColorBlock.FadeDuration));
    }

    [Fact]
    public void A_label_no_style_bears_keeps_the_look_of_the_style_found_before()
    {
        Manager().textStyles.Add(new TextStyle { styleLabel = "A", styleColor = Red });
        var text = WidgetFactory.Text(_canvas, "T", "texto");
        var marker = Mark(text, StyleMarker.ItemType.Text, "A");
        marker.ConfigItem();
        // Changed by hand so that the second ConfigItem leaves a trace: the search for the new
        // label fails, the red style found earlier is applied again and the blue is lost.
        text.Colour = Blue;

        marker.styleLabel = "Inexistente";
        marker.ConfigItem();

        Assert.Equal(Red, text.Colour);
    }

    [Fact]
    public void The_lists_are_searched_again_only_when_the_label_changes()
    {
        var manager = Manager();
        var first = new TextStyle { styleLabel = "A", styleColor = Red };
        manager.textStyles.Add(first);
        var text = WidgetFactory.Text(_canvas, "T", "texto");
        var marker = Mark(text, StyleMarker.ItemType.Text, "A");
        marker.ConfigItem();

        // A later style of the same label is not seen, but edits to the cached one are.
        manager.textStyles.Add(new TextStyle { styleLabel = "A", styleColor = Blue });
        // Edits the very object the marker has cached, which is why green shows without a new
        // search.
        first.styleColor = Green;
        marker.ConfigItem();
        Assert.Equal(Green, text.Colour);

        manager.textStyles.Add(new TextStyle { styleLabel = "B", styleColor = Red });
        // Going to "B" and back changes the label twice and so forces two searches. The second
        // sees both "A" styles and takes the last, blue, although the first one is now green.
        marker.styleLabel = "B";
        marker.ConfigItem();
        marker.styleLabel = "A";
        marker.ConfigItem();
        Assert.Equal(Blue, text.Colour);
    }

    [Fact]
    public void A_marker_without_an_item_type_leaves_its_widget_alone()
    {
        // The label matches on purpose, so only the missing item type can be what keeps the text
        // blue.
        Manager().textStyles.Add(new TextStyle { styleLabel = "A", styleColor = Red });
        var text = WidgetFactory.Text(_canvas, "T", "texto", colour: Blue);

        Mark(text, StyleMarker.ItemType.ChooseAnItemType, "A").ConfigItem();

        Assert.Equal(Blue, text.Colour);
    }

    [Fact]
    public void Without_a_manager_the_first_use_creates_one_empty_manager_and_changes_nothing()
    {
        var text = WidgetFactory.Text(_canvas, "T", "texto", colour: Blue);
        var marker = Mark(text, StyleMarker.ItemType.Text, "A");

        marker.ConfigItem();
        // The second call has to find the manager that the first one created; counting inactive
        // objects too would reveal a hidden duplicate.
        marker.ConfigItem();

        var manager = Assert.Single(_host.Engine.FindAll<StyleManager>(includeInactive: true));
        Assert.Equal("StyleManager", manager.Name);
        Assert.Empty(manager.textStyles);
        Assert.Equal(Blue, text.Colour);
    }

    [Fact]
    public void The_shared_manager_is_an_active_one_not_a_switched_off_one()
    {
        var off = Manager();
        off.SceneObject.SetActive(false);
        var created = StyleManager.instance;
        Assert.NotSame(off, created);

        var on = Manager();
        // With the created manager switched off, only the newer one is active. The instance must
        // be looked up again rather than kept once its object is inactive.
        created.SceneObject.SetActive(false);
        Assert.Same(on, StyleManager.instance);
    }

    [Theory]
    [InlineData(StyleMarker.ItemType.Image)]
    [InlineData(StyleMarker.ItemType.Button)]
    [InlineData(StyleMarker.ItemType.Text)]
    public void A_marker_whose_object_lacks_its_widget_warns_and_is_skipped(StyleMarker.ItemType type)
    {
        // All three lists hold the label, so the style is found for each item type and the missing
        // widget is the only obstacle.
        var manager = Manager();
        manager.styles.Add(new ImageStyle { styleLabel = "A" });
        manager.buttonStyles.Add(new ButtonStyle { styleLabel = "A" });
        manager.textStyles.Add(new TextStyle { styleLabel = "A" });
        var bare = new SceneObject("Vazio", _canvas);
        var marker = (StyleMarker)bare.AddComponent(new StyleMarker { itemType = type, styleLabel = "A" });

        marker.ConfigItem();

        // The warning carries the object's name, so the faulty object can be traced from the log.
        Assert.Contains(_host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("Vazio", StringComparison.Ordinal));
    }
}
