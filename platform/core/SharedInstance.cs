namespace Platform;

/// <summary>
/// The "found or created on access" form of a shared instance: the remembered
/// one while it lives in the current engine, else the first one in the loaded
/// scenes (inactive ones too), else a new object named after the class (or the
/// given name) carrying a new component. Created and Enabled have run before
/// this returns, so the instance is usable at once.
/// </summary>
public static class SharedInstance
{
    public static T FindOrCreate<T>(ref T? remembered, string? objectName = null) where T : Component, new()
    {
        if (IsUsable(remembered))
        {
            return remembered!;
        }
        var engine = Engine.Current;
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
        remembered is not null && !remembered.IsDestroyed && Engine.HasCurrent
        && remembered.SceneObject.Engine == Engine.Current;

    /// <summary>
    /// The variant that searches on every read: the first active instance in
    /// the loaded scenes (remembered), else a new object named after the class
    /// (or the given name) carrying a new component.
    /// </summary>
    public static T FindActiveOrCreate<T>(ref T? remembered, string? objectName = null) where T : Component, new()
    {
        var engine = Engine.Current;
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
    public static ref T? Remembered<T>() where T : class => ref Engine.Current.State<Slot<T>>().Value;

    private sealed class Slot<T> where T : class
    {
        public T? Value;
    }
}
