using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// A screen that shows the world layer under the canvas, for trying the
/// window by hand (--scene WorldTest) and for the window tests: a textured
/// cube, an inward sphere, a tiled quad, a mirrored sprite and a line with a
/// colour gradient, seen by the main camera, with a title band and a
/// half-transparent note from the canvas on top. Its pictures are made in
/// code, so it needs no files. Objects are named, so a test can find them
/// and add its own.
/// </summary>
public static class WorldTestScene
{
    public const string Name = "WorldTest";

    public static readonly Colour Sky = new(0.10f, 0.12f, 0.20f);
    public static readonly Colour CubeRed = new(0.85f, 0.15f, 0.15f);
    public static readonly Colour Band = new(0.95f, 0.95f, 0.97f);
    public static readonly Colour InsetSky = new(0.1f, 0.35f, 0.15f);

    /// <summary>What the inset camera draws into, shown by the raw image "Inset".</summary>
    public const int InsetSize = 128;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("MainCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -6);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.ClearColour = Sky;

        var checker = Checker("checker", 64, 8, CubeRed, Colour.White);
        var cube = Mesh("Cube", Platform.Mesh.Cube(), new Vector3(-1.1f, 1.6f, 0), new Material("CubeMaterial") { MainPicture = checker });
        cube.Transform.EulerAngles = new Vector3(20, 35, 0);
        cube.Transform.LocalScale = new Vector3(1.3f);

        var stripes = Checker("stripes", 64, 16, new Colour(0.2f, 0.6f, 1f), new Colour(0.1f, 0.3f, 0.6f));
        Mesh("Sphere", Platform.Mesh.InwardSphere(0.8f, 32, 16), new Vector3(1.2f, 1.6f, 0), new Material("SphereMaterial") { MainPicture = stripes });

        var tiled = new Material("QuadMaterial") { MainPicture = checker, MainTextureScale = new Vector2(3, 2), MainTextureOffset = new Vector2(0.5f, 0) };
        var quad = Mesh("Quad", Platform.Mesh.Quad(), new Vector3(0, -0.3f, 1), tiled);
        quad.Transform.LocalScale = new Vector3(3.2f, 1.6f, 1);

        var spriteObject = new SceneObject("Sprite");
        spriteObject.Transform.Position = new Vector3(-1.2f, -2.2f, 0);
        var sprite = spriteObject.AddComponent<SpriteVisual>();
        sprite.Picture = Arrow("arrow", 96);
        sprite.MirrorX = true;
        sprite.Tint = new Colour(0.3f, 1f, 0.4f);

        var lineObject = new SceneObject("Line");
        var line = lineObject.AddComponent<LineVisual>();
        line.Points = [new Vector3(-0.2f, -2.6f, 0), new Vector3(1.0f, -1.8f, 0), new Vector3(2.2f, -2.6f, 0)];
        line.StartWidth = 0.06f;
        line.EndWidth = 0.3f;
        line.StartColour = new Colour(1f, 0.9f, 0.1f);
        line.EndColour = new Colour(1f, 0.1f, 0.9f);

        // A second camera draws a close view of the cube into a picture that a raw image shows.
        var insetObject = new SceneObject("InsetCamera");
        insetObject.Transform.Position = new Vector3(-1.1f, 1.6f, -3f);
        var inset = insetObject.AddComponent<Camera>();
        inset.ClearColour = InsetSky;
        inset.FieldOfView = 40;
        inset.Target = Picture.FromPixels("inset", InsetSize, InsetSize, new byte[InsetSize * InsetSize * 4]);

        var canvas = WidgetFactory.Canvas("WorldCanvas");
        var insetImage = WidgetFactory.RawImage(canvas.SceneObject, "Inset", inset.Target);
        insetImage.Rect.Place(1, 1, -16, -16 - 64, 120, 120);
        var band = WidgetFactory.Image(canvas.SceneObject, "TitleBand", Band);
        band.Rect.TopRow(0, 64, 0, 0);
        var title = WidgetFactory.Text(band.SceneObject, "Title", "Mundo de teste", 22, bold: true, HorizontalAlignment.Centre, Colour.Black);
        title.Rect.Stretch();
        var note = WidgetFactory.Image(canvas.SceneObject, "Note", new Colour(1, 1, 1, 0.5f));
        note.Rect.BottomRow(24, 56, 24, 24);
        note.CornerRadius = 12;
        var noteText = WidgetFactory.Text(note.SceneObject, "NoteText", "A tela desenha o mundo por baixo.", 16, alignment: HorizontalAlignment.Centre, colour: Colour.Black);
        noteText.Rect.Stretch();
    }

    private static MeshVisual Mesh(string name, Mesh mesh, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var visual = obj.AddComponent<MeshVisual>();
        visual.Mesh = mesh;
        visual.Material = material;
        return visual;
    }

    private static Picture Checker(string name, int size, int cell, Colour a, Colour b)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                Put(px, (y * size + x) * 4, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }
        return Picture.FromPixels(name, size, size, px);
    }

    /// <summary>An arrow pointing right on a clear ground, so mirroring shows.</summary>
    private static Picture Arrow(string name, int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dy = MathF.Abs(y - size / 2f);
                var inShaft = x < size * 0.6f && dy < size * 0.12f;
                var inHead = x >= size * 0.6f && dy < (size - x) * 1.2f;
                Put(px, (y * size + x) * 4, inShaft || inHead ? Colour.White : Colour.Clear);
            }
        }
        return Picture.FromPixels(name, size, size, px);
    }

    private static void Put(byte[] px, int at, Colour c)
    {
        px[at] = (byte)(c.R * 255);
        px[at + 1] = (byte)(c.G * 255);
        px[at + 2] = (byte)(c.B * 255);
        px[at + 3] = (byte)(c.A * 255);
    }
}
