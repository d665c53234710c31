namespace Platform;

/// <summary>
/// The "found or created on access" form of a shared instance: the remembered
/// one while it lives in the engine, else the first one in the loaded scenes
/// (inactive ones too), else a new object named after the class (or the given
/// name) carrying a new component. Created and Enabled have run before this
/// returns, so the instance is usable at once. Each form has one that names
/// the engine, for code that holds its engine, and one that takes the current.
/// </summary>
public static class SharedInstance
{
    public static T FindOrCreate<T>(ref T? remembered, string? objectName = null) where T : Component, new() =>
        FindOrCreate(Engine.Current, ref remembered, objectName);

    public static T FindOrCreate<T>(Engine engine, ref T? remembered, string? objectName = null) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (IsUsable(engine, remembered))
        {
            return remembered!;
        }
        var found = engine.Find<T>(includeInactive: true);
        if (found is null)
        {
            var obj = new SceneObject(engine, objectName ?? typeof(T).Name, null);
            found = obj.AddComponent<T>();
        }
        remembered = found;
        return found;
    }

    /// <summary>Whether a remembered instance still lives in the current engine.</summary>
    public static bool IsUsable<T>(T? remembered) where T : Component =>
        Engine.HasCurrent && IsUsable(Engine.Current, remembered);

    /// <summary>Whether a remembered instance still lives in <paramref name="engine"/>.</summary>
    public static bool IsUsable<T>(Engine engine, T? remembered) where T : Component =>
        remembered is not null && !remembered.IsDestroyed && remembered.SceneObject.Engine == engine;

    /// <summary>
    /// The variant that searches on every read: the first active instance in
    /// the loaded scenes (remembered), else a new object named after the class
    /// (or the given name) carrying a new component.
    /// </summary>
    public static T FindActiveOrCreate<T>(ref T? remembered, string? objectName = null) where T : Component, new() =>
        FindActiveOrCreate(Engine.Current, ref remembered, objectName);

    public static T FindActiveOrCreate<T>(Engine engine, ref T? remembered, string? objectName = null) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(engine);
        var found = engine.Find<T>();
        if (found is null)
        {
            var obj = new SceneObject(engine, objectName ?? typeof(T).Name, null);
            found = obj.AddComponent<T>();
        }
        remembered = found;
        return found;
    }

    /// <summary>
    /// The current engine's remembered <typeparamref name="T"/>: one place per
    /// engine and type, empty in a new engine, for the app's shared "instance"
    /// holders to read and write.
    /// </summary>
    public static ref T? Remembered<T>() where T : class => ref Remembered<T>(Engine.Current);

    /// <summary>The remembered <typeparamref name="T"/> of <paramref name="engine"/> (see <see cref="Remembered{T}()"/>).</summary>
    public static ref T? Remembered<T>(Engine engine) where T : class
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ref engine.State<Slot<T>>().Value;
    }

    private sealed class Slot<T> where T : class
    {
        public T? Value;
    }
}
