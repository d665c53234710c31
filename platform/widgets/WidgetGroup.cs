namespace Platform;

/// <summary>
/// Fades and locks a whole branch of widgets. The effective alpha of a widget
/// is the product of the alphas of every group on it and above it; at 0 the
/// branch is neither drawn nor hit, even though it stays switched on (a window
/// faded out by its closing animation cannot be clicked).
/// </summary>
public sealed class WidgetGroup : Component
{
    public float Alpha = 1f;

    /// <summary>When false, buttons and fields below are not interactable.</summary>
    public bool Interactable = true;

    /// <summary>When false, the branch lets the pointer through to what lies beneath.</summary>
    public bool BlocksInput = true;

    // The walks below run for every widget in every frame: index loops, so
    // that no enumerator is boxed.

    /// <summary>The product of the alphas of the groups on <paramref name="obj"/> and its ancestors.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is WidgetGroup g && g.IsEnabled && !g.IsDestroyed)
                {
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                }
            }
        }
        return alpha;
    }

    /// <summary>Whether every group on and above <paramref name="obj"/> allows interaction and input.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is WidgetGroup g && g.IsEnabled && !g.IsDestroyed && !g.Interactable)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Whether the pointer can hit something on <paramref name="obj"/>.</summary>
    public static bool BlocksPointer(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is WidgetGroup g && g.IsEnabled && !g.IsDestroyed && !g.BlocksInput)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
