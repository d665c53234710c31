/*
 * Checks which visuals a camera collects for drawing, in what order, and how their depth is
 * measured. At places visuals along the Z axis, so a visual's Z alone sets its distance from the
 * camera.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public class RenderListTests
{
    private static T At<T>(string name, float z, Material? material = null) where T : Visual, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, z);
        var v = obj.AddComponent<T>();
        // A mesh visual gets a cube to draw; other visuals need no mesh here.
        if (v is MeshVisual mesh)
        {
            mesh.Mesh = Mesh.Cube();
        }
        v.Material = material;
        return v;
    }

    [Fact]
    public void Queues_draw_in_order_solid_surfaces_near_to_far_and_see_through_ones_far_to_near()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var farSolid = At<MeshVisual>("farSolid", 20);
        var nearSolid = At<MeshVisual>("nearSolid", 5);
        var nearSprite = At<SpriteVisual>("nearSprite", 3);
        var farSprite = At<SpriteVisual>("farSprite", 30);
        // Queue 1000 comes before the default solid queue, so this is drawn first although it is
        // the farthest of all.
        var background = At<MeshVisual>("background", 50, new Material("sky") { Queue = 1000 });
        var onTop = At<SpriteVisual>("onTop", 40);
        // The sorting order outweighs distance: at 40 this sprite would otherwise be drawn before
        // the one at 30.
        onTop.SortingOrder = 1;
        var hidden = At<MeshVisual>("hidden", 1);
        hidden.IsEnabled = false;
        var otherLayer = At<MeshVisual>("otherLayer", 1);
        otherLayer.SceneObject.Layer = 3;
        // Clears bit 3 and leaves the others set, so only layer 3 is skipped.
        camera.LayerMask = ~(1 << 3);

        var order = RenderList.Collect(camera, new List<RenderItem>()).Select(i => i.Visual.Name).ToList();

        Assert.Equal(["background", "nearSolid", "farSolid", "farSprite", "nearSprite", "onTop"], order);
    }

    [Fact]
    public void Depth_is_measured_from_each_eye_along_the_camera_forward_axis()
    {
        using var host = new HeadlessHost();
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        var quad = At<MeshVisual>("quad", 0);

        var items = RenderList.Collect(camera, new List<RenderItem>());

        // From -10 to the object's position at 0 is 10; measured to the near face of the cube it
        // would be 9.5.
        Assert.Equal(10f, Assert.Single(items).Depth, 3);
        Assert.Same(quad, items[0].Visual);
    }
}
