using System.Numerics;

namespace Platform;

/// <summary>One visual a camera draws, with its depth in front of the camera.</summary>
public readonly record struct RenderItem(Visual Visual, float Depth);

/// <summary>
/// What a camera draws, in drawing order: shown visuals on the layers it
/// draws, by queue (lower first); in the solid queues (below 2500) nearer
/// first, so the depth test spares hidden pixels; in the see-through queues by
/// sprite order and then farther first, so what lies in front blends over what
/// lies behind. Equal keys keep tree order. The window host draws this list.
/// </summary>
public static class RenderList
{
    /// <summary>Queues from here up are drawn back to front.</summary>
    public const int FirstSeeThroughQueue = 2500;

    // Scratch reused by each thread's frames (engines on different threads run at once).
    [ThreadStatic]
    private static List<Visual>? _visuals;

    private static List<Visual> Visuals => _visuals ??= new();

    public static List<RenderItem> Collect(Camera camera, List<RenderItem> into, float eyeOffset = 0f)
    {
        into.Clear();
        camera.Engine.FindAll(Visuals);
        var view = camera.ViewMatrix(eyeOffset);
        foreach (var v in Visuals)
        {
            if (camera.Draws(v.SceneObject))
            {
                into.Add(new RenderItem(v, Vector3.Transform(v.WorldBounds.Centre, view).Z));
            }
        }
        Visuals.Clear();
        StableSort.InPlace(into, static (a, b) => Compare(a, b));
        return into;
    }

    private static int Compare(RenderItem a, RenderItem b)
    {
        var qa = a.Visual.Queue;
        var qb = b.Visual.Queue;
        if (qa != qb)
        {
            return qa.CompareTo(qb);
        }
        if (qa < FirstSeeThroughQueue)
        {
            return a.Depth.CompareTo(b.Depth);
        }
        var oa = a.Visual.SortOrder;
        var ob = b.Visual.SortOrder;
        return oa != ob ? oa.CompareTo(ob) : b.Depth.CompareTo(a.Depth);
    }
}
