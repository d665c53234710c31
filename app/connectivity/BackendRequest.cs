using System.Collections;

namespace Connectivity;

/// <summary>
/// One request to the back end, made by <see cref="Connectivity.ConnectToDB"/>
/// or <see cref="Connectivity.ConnectToDBArray"/> and started by its caller as
/// a stepped task. It carries its own outcome, so the caller that started it
/// waits on <see cref="IsDone"/> and reads <see cref="Reply"/>,
/// <see cref="GotInfo"/>, <see cref="Record"/> or <see cref="Records"/>: another
/// caller's request, finishing in between, cannot stand in for it.
/// </summary>
/// <remarks>
/// Started requests take their turn in the order they were started, one in
/// flight at a time; nothing is sent before the first step runs.
/// </remarks>
public sealed class BackendRequest : IEnumerator, IDisposable
{
    private readonly IEnumerator _steps;

    internal BackendRequest(string? command, string? action, string? scriptName, bool haveReturn, bool asList)
    {
        Command = command ?? "";
        Action = action ?? "";
        ScriptName = scriptName ?? "";
        HaveReturn = haveReturn;
        AsList = asList;
        _steps = Connectivity.Run(this);
    }

    public string Command { get; }

    public string Action { get; }

    public string ScriptName { get; }

    /// <summary>Whether the reply is parsed and filed under <see cref="ScriptName"/>.</summary>
    public bool HaveReturn { get; }

    /// <summary>Whether the reply is read as a list of records.</summary>
    public bool AsList { get; }

    /// <summary>The reply has been handled, or the request ended without one (its task stopped).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The whole text of this request's reply ("" until it came, or when nothing arrived).</summary>
    public string Reply { get; internal set; } = "";

    /// <summary>Whether this reply, parsed, yielded any data.</summary>
    public bool GotInfo { get; internal set; }

    /// <summary>The record this reply filed (a single-record request with data), else null.</summary>
    public DataProfile? Record { get; internal set; }

    /// <summary>The records this reply filed (a list request that parsed), else null.</summary>
    public ArrayDataProfile? Records { get; internal set; }

    /// <summary>Why the transfer failed without an answer (no connection), or null.</summary>
    public string? NetworkError { get; internal set; }

    object? IEnumerator.Current => _steps.Current;

    public bool MoveNext() => _steps.MoveNext();

    public void Reset() => throw new NotSupportedException("A request runs once.");

    /// <summary>Ends the request where it is (its task stopped): the transfer is released and its turn given up.</summary>
    public void Dispose() => (_steps as IDisposable)?.Dispose();
}
