using Platform;

namespace App360.Testing;

/// <summary>Finds a widget or component by the name of the object that carries it, failing with what is missing.</summary>
public static class NamedObjects
{
    /// <summary>The <typeparamref name="T"/> on the object of that name anywhere in the engine, active or not.</summary>
    public static T FindNamed<T>(this Engine engine, string name) where T : class =>
        (engine.FindObject(name, includeInactive: true) ?? throw new InvalidOperationException($"no object named '{name}'"))
            .GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    /// <summary>The <typeparamref name="T"/> on the one object of that name in <paramref name="root"/> or under it.</summary>
    public static T FindNamed<T>(this SceneObject root, string name) where T : class
    {
        var found = root.SelfAndDescendants().Where(o => o.Name == name).ToList();
        if (found.Count != 1)
        {
            throw new InvalidOperationException($"{found.Count} objects named '{name}' under '{root.Name}'");
        }
        return found[0].GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}' under '{root.Name}'");
    }
}
