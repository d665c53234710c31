/*
 * Checks materials on their own and on visuals. The shading mode decides which slots a material
 * has and which queue it starts in, and a copy changes apart from its source. A visual takes its
 * own copy of a packaged material but keeps any other instance it is given, and copying the object
 * copies the material too.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData(ShadingMode.Textured, true, true, false)]
    [InlineData(ShadingMode.FlatColour, true, false, false)]
    [InlineData(ShadingMode.Sprite, true, true, false)]
    [InlineData(ShadingMode.Chromakey, true, true, true)]
    public void Each_shading_mode_has_its_slots_and_ignores_others(string shading, bool colour, bool texture, bool key)
    {
        var picture = Picture.FromPixels("p", 1, 1, new byte[4]);
        var m = new Material("m", shading);
        // The key flag is compared twice because the key colour and threshold slots come together.
        Assert.Equal((colour, texture, key, key), (m.HasSlot("_MainColor"), m.HasSlot("_MainTex"), m.HasSlot("_KeyColor"), m.HasSlot("_Threshold")));

        var red = new Colour(1, 0, 0);
        m.SetColour("_MainColor", red);
        m.SetPicture("_MainTex", picture);
        // Writing to a slot the mode lacks is ignored: it neither throws nor adds the slot, and
        // reading it gives white. In the same way a flat colour material drops the picture set
        // above.
        m.SetColour("_Nothing", red);

        Assert.Equal(red, m.Colour);
        Assert.Equal(texture ? picture : null, m.MainPicture);
        Assert.False(m.HasSlot("_Nothing"));
        Assert.Equal(Colour.White, m.GetColour("_Nothing"));
    }

    [Fact]
    public void Copies_keep_slots_offset_scale_and_queue_but_change_apart()
    {
        var key = Material.Chromakey("Chromakey", new Colour(0, 1, 0), 0.3f);
        key.MainTextureOffset = new Vector2(0.25f, -0.5f);
        key.MainTextureScale = new Vector2(2, 3);
        key.Queue = 3100;

        // The copy's offset and colour are changed and then read on the source, while the values
        // left alone are read on the copy, so both sides are covered.
        var copy = key.Copy();
        copy.MainTextureOffset = new Vector2(0.75f, 0);
        copy.Colour = new Colour(0, 0, 1);

        Assert.Equal((ShadingMode.Chromakey, new Colour(0, 1, 0), 0.3f, new Vector2(2, 3), 3100),
            (copy.Shading, copy.KeyColour, copy.Threshold, copy.MainTextureScale, copy.Queue));
        Assert.Equal(new Vector2(0.25f, -0.5f), key.MainTextureOffset);
        Assert.Equal(Colour.White, key.Colour);
        Assert.Equal(Material.OpaqueQueue, new Material("t").Queue);
        Assert.Equal(Material.TransparentQueue, new Material("s", ShadingMode.Sprite).Queue);
        // An unknown mode is refused when the material is made, unlike an unknown slot.
        Assert.Throws<ArgumentException>(() => new Material("x", "NoSuchMode"));
    }

    [Fact]
    public void Visuals_own_their_materials_when_given_a_packaged_one_and_when_copied()
    {
        using var host = new HeadlessHost();
        var packaged = new Material("Shared");
        host.Engine.Resources.RegisterMaterial("Shared", packaged);
        var own = new Material("Own");

        var obj = new SceneObject("thing");
        var visual = obj.AddComponent<MeshVisual>();
        // The visual must not hold the registered instance itself, or tinting one object would
        // tint every user of "Shared".
        visual.Material = host.Engine.Resources.Load<Material>("Shared");
        Assert.NotSame(packaged, visual.Material);
        Assert.False(visual.Material!.IsPackaged);

        visual.Material = own;
        Assert.Same(own, visual.Material);
        var copy = obj.Copy().GetComponent<MeshVisual>()!;
        Assert.NotSame(own, copy.Material);
        // Colouring the copy's material must leave the first object's white.
        copy.Material!.Colour = new Colour(1, 0, 0);
        Assert.Equal(Colour.White, own.Colour);
    }
}
