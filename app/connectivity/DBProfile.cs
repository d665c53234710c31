using Platform;

namespace Connectivity;

/// <summary>
/// Reads back-end replies into profile stores (<see cref="ReplyCutter"/> says
/// how a reply is cut) and files the stores by the name of the script that
/// produced them (<see cref="ProfileRegistry"/>, on the current engine).
/// </summary>
/// <remarks>
/// The parsers also run outside an engine (benchmarks, tools): there nothing
/// is traced and the last defining field is not remembered. Main thread only.
/// </remarks>
public static class DBProfile
{
    private static ProfileRegistry Registry => Engine.Current.State<ProfileRegistry>();

    /// <summary>The field name that opened the records of the last list parse.</summary>
    internal static string DefiningField => Engine.HasCurrent ? Registry.DefiningField : "";

    /// <summary>The trace switch; nothing in the app turns it on.</summary>
    internal static bool IsDebugging
    {
        get => Engine.HasCurrent && Registry.IsDebugging;
        set => Registry.IsDebugging = value;
    }

    /// <summary>Parses a single-record reply. Fails only on a missing text.</summary>
    public static DataProfile JsonToProfile(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new DataProfile { data = ReplyCutter.Record(json, Tracer) };
    }

    /// <summary>
    /// Parses a list reply. The key of the first part becomes the defining
    /// field: wherever it occurs again a new record begins. The list always
    /// holds at least one record. Fails only on a missing text.
    /// </summary>
    public static ArrayDataProfile JsonToArrayProfile(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var records = ReplyCutter.List(json, Tracer, out var definingField);
        if (Engine.HasCurrent)
        {
            Registry.DefiningField = definingField;
        }
        return new ArrayDataProfile { data = records };
    }

    /// <summary>Files a single-record store under key, replacing what was there.</summary>
    public static void SetData(string key, DataProfile profile) => Registry.SetData(key, profile);

    /// <summary>Files a list store under key, replacing what was there.</summary>
    public static void SetArrayData(string key, ArrayDataProfile profile) => Registry.SetArrayData(key, profile);

    /// <summary>Whether a single-record store is filed under key (asks without the missing-profile warning).</summary>
    public static bool HasData(string key) => Registry.HasData(key);

    /// <summary>The store filed under key, or null (with a warning in the log).</summary>
    public static DataProfile? GetData(string key) => Registry.GetData(key);

    /// <summary>The list store filed under key, or null (with a warning in the log).</summary>
    public static ArrayDataProfile? GetArrayData(string key) => Registry.GetArrayData(key);

    // Read once per parse, so the cutting loop asks nothing of the engine.
    private static Action<string>? Tracer => IsDebugging ? ConnectivityLog.Debug : null;
}
