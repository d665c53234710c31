/*
 * Builds a small headless scene of a text, an image and a raw image drawn through a material, then
 * compares FrameSignature.Of before and after touching it. The theory takes its case names from
 * the keys of a table of changes; each case looks its action up again by name and runs it on a
 * newly built scene, so no change can hide another. The fact goes the other way, assigning
 * properties the values they already hold and expecting an equal signature.
 */
using System.Numerics;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// A paced window draws a frame again only when its signature changes: each
/// drawn property of a widget or a material, changed, must change it, and
/// the same value set again must not.
/// </summary>
public class RedrawSignatureTests
{
    /// <summary>
    /// Whoever calls Build owns Host and must dispose it; the other members are handles into that
    /// host's scene for the changes to act on.
    /// </summary>
    private sealed record Screen(HeadlessHost Host, TextWidget Text, ImageWidget Image, RawImageWidget Raw, Material Material);

    private static Screen Build()
    {
        var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var text = WidgetFactory.Text(canvas.SceneObject, "Text", "Olá");
        // 16 bytes are 2 x 2 pixels at 4 bytes each.
        var image = WidgetFactory.Image(canvas.SceneObject, "Image", Colour.White, Picture.FromPixels("pic", 2, 2, new byte[16]));
        var material = new Material("raw");
        material.MainPicture = Picture.FromPixels("frame", 2, 2, new byte[16]);
        var raw = WidgetFactory.RawImage(canvas.SceneObject, "Raw", material: material);
        // One frame runs here, so the first signature a test takes is of a scene that has already
        // been stepped.
        host.Step();
        return new Screen(host, text, image, raw, material);
    }

    /// <summary>
    /// Only the names travel as test data, so an entry added to the table becomes a case without
    /// further wiring.
    /// </summary>
    public static TheoryData<string> Changes => new(DrawnChanges.Keys);

    /// <summary>
    /// Each action must leave a value different from the one Build set, or its case fails. The
    /// pictures "other" and "next" have the same size and the same zero bytes as "frame", so the
    /// signature has to tell pictures apart by more than their pixels.
    /// </summary>
    private static readonly Dictionary<string, Action<Screen>> DrawnChanges = new()
    {
        ["text: text"] = s => s.Text.Text = "Adeus",
        ["text: size"] = s => s.Text.FontSize = 30,
        ["text: bold"] = s => s.Text.Bold = true,
        ["text: italic"] = s => s.Text.Italic = true,
        ["text: font weight"] = s => s.Text.Font = new FontFace("DejaVu Sans Bold", Bold: true, Italic: false),
        ["text: alignment"] = s => s.Text.Alignment = HorizontalAlignment.Right,
        ["text: vertical alignment"] = s => s.Text.VerticalAlignment = VerticalAlignment.Top,
        ["text: wrap"] = s => s.Text.Wrap = false,
        ["text: markup"] = s => s.Text.RichText = false,
        ["text: line spacing"] = s => s.Text.LineSpacing = 2,
        ["text: colour"] = s => s.Text.Colour = new Colour(1, 0, 0),
        ["image: picture"] = s => s.Image.Picture = null,
        ["image: picture content"] = s => s.Image.Picture!.MarkPixelsChanged(),
        ["image: fill method"] = s => s.Image.FillMethod = FillMethod.Horizontal,
        ["image: fill amount"] = s => s.Image.FillAmount = 0.5f,
        ["image: corners"] = s => s.Image.CornerRadius = 8,
        ["image: aspect"] = s => s.Image.PreserveAspect = true,
        ["image: colour"] = s => s.Image.Colour = new Colour(0, 0, 1, 0.5f),
        ["raw image: own picture"] = s => s.Raw.Picture = Picture.FromPixels("other", 2, 2, new byte[16]),
        ["raw image: material"] = s => s.Raw.Material = null,
        ["raw image: part shown"] = s => s.Raw.UvRect = new ScreenRect(0, 0, 0.5f, 1),
        ["material: colour"] = s => s.Material.Colour = new Colour(0, 1, 0),
        ["material: picture"] = s => s.Material.MainPicture = Picture.FromPixels("next", 2, 2, new byte[16]),
        ["material: picture content"] = s => s.Material.MainPicture!.MarkPixelsChanged(),
        ["material: offset"] = s => s.Material.MainTextureOffset = new Vector2(0.5f, 0),
        ["material: scale"] = s => s.Material.MainTextureScale = new Vector2(2, 1),
        ["material: stereo"] = s => s.Material.Stereo = StereoLayout.TopBottom,
        ["material: shading"] = s => s.Material.Shading = ShadingMode.FlatColour,
        ["material: queue"] = s => s.Material.Queue = Material.TransparentQueue,
        ["the look"] = s => s.Host.Engine.Services.Set(new WidgetLook { Background = new Colour(0, 0, 0) }),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changing_what_is_drawn_changes_the_signature(string what)
    {
        var screen = Build();
        using (screen.Host)
        {
            var still = FrameSignature.Of(screen.Host.Engine);
            Assert.NotNull(still);
            screen.Host.Step();
            // An idle frame must keep the signature; if it moved by itself, the inequality below
            // would hold whatever the change did.
            Assert.Equal(still, FrameSignature.Of(screen.Host.Engine));

            DrawnChanges[what](screen);

            // No frame is stepped after the change, so the signature must pick it up from the
            // current state at once.
            Assert.NotEqual(still, FrameSignature.Of(screen.Host.Engine));
        }
    }

    [Fact]
    public void Setting_what_is_drawn_to_the_value_it_has_keeps_the_signature()
    {
        var screen = Build();
        using (screen.Host)
        {
            var still = FrameSignature.Of(screen.Host.Engine);

            // These assignments still run the setters, so one that counted every assignment as a
            // change would fail here.
            screen.Text.Text = screen.Text.Text;
            screen.Text.Colour = screen.Text.Colour;
            screen.Image.FillAmount = screen.Image.FillAmount;
            screen.Raw.UvRect = screen.Raw.UvRect;
            screen.Material.Colour = screen.Material.Colour;
            screen.Material.MainTextureScale = screen.Material.MainTextureScale;

            Assert.Equal(still, FrameSignature.Of(screen.Host.Engine));
        }
    }
}
