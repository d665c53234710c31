using System.Runtime.CompilerServices;
using Platform;

namespace Desktop;

/// <summary>
/// The world's part of a frame's signature: every enabled camera (where it stands and looks, its
/// lens, viewport, clear colour and target), the eyes of the screen, and every mesh shown (where it
/// stands, its mesh and that mesh's version, its material's revision and the content of its
/// pictures). A 360 clip on a sphere thus changes the signature when a new frame comes in or the
/// view moves, and at no other time. A visual of another kind makes it unknown: such a frame is
/// always drawn.
/// </summary>
internal static class WorldSignature
{
    private static readonly List<Camera> Cameras = new();
    private static readonly List<Visual> Visuals = new();

    /// <summary>Adds the world to the hash; false when it holds something whose look cannot be told from its state.</summary>
    public static bool Add(ref HashCode h, Engine engine)
    {
        try
        {
            Camera.InDrawingOrder(engine, Cameras);
            h.Add(Cameras.Count);
            foreach (var c in Cameras)
            {
                h.Add(RuntimeHelpers.GetHashCode(c));
                h.Add(c.Transform.WorldMatrix);
                h.Add(c.Projection);
                h.Add(c.FieldOfView);
                h.Add(c.OrthographicSize);
                h.Add(c.Near);
                h.Add(c.Far);
                h.Add(c.ClearColour);
                h.Add(c.Viewport);
                h.Add(c.LayerMask);
                AddPicture(ref h, c.Target);
            }
            foreach (var eye in engine.Screen.Eyes)
            {
                h.Add(eye);
            }
            foreach (var v in engine.FindAll(Visuals))
            {
                if (v is not MeshVisual mesh)
                {
                    return false;
                }
                h.Add(RuntimeHelpers.GetHashCode(v));
                h.Add(v.IsShown);
                h.Add(v.SceneObject.Layer);
                h.Add(v.Transform.WorldMatrix);
                h.Add(mesh.Mesh is null ? 0 : RuntimeHelpers.GetHashCode(mesh.Mesh));
                h.Add(mesh.Mesh?.Version ?? 0);
                AddMaterial(ref h, v.Material);
            }
            return true;
        }
        finally
        {
            Cameras.Clear();
            Visuals.Clear();
        }
    }

    private static void AddMaterial(ref HashCode h, Material? m)
    {
        if (m is null)
        {
            h.Add(0);
            return;
        }
        h.Add(RuntimeHelpers.GetHashCode(m));
        // The material's setters bump its revision; the pictures in its slots count their own content.
        h.Add(m.Revision);
        foreach (var slot in ShadingMode.Named(m.Shading).Textures)
        {
            AddPicture(ref h, m.GetPicture(slot));
        }
    }

    private static void AddPicture(ref HashCode h, Picture? p)
    {
        h.Add(p is null ? 0 : RuntimeHelpers.GetHashCode(p));
        h.Add(p?.Revision ?? 0);
    }
}
