using System.Collections;

namespace Platform;

/// <summary>
/// A routine started on a component and stepped by the frame loop. Yielding a
/// task makes the yielder wait until it has ended.
/// </summary>
public sealed class SteppedTask : IBackgroundWork
{
    private readonly SteppedTaskRunner _scheduler;
    internal readonly Stack<IEnumerator> Routines = new();

    // The current wait, resolved when it was yielded.
    internal Wait.Kind WaitKind;
    internal double WaitUntilTime;
    internal Func<bool>? WaitCondition;
    internal IBackgroundWork? WaitWork;
    internal long LastStepFrame = -1;
    internal bool InEndOfFrameList;
    internal bool IsPolled; // its wait is checked every frame, so it belongs in the polled list
    internal long Sequence; // start order; tasks resume in this order within a frame

    internal SteppedTask(SteppedTaskRunner scheduler, Component owner)
    {
        _scheduler = scheduler;
        Owner = owner;
    }

    public Component Owner { get; }

    /// <summary>The routine ended, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool IsRunning => !IsDone;

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Failure { get; internal set; }

    /// <summary>Ends the task now; its routine's finally blocks run.</summary>
    public void Stop() => _scheduler.End(this);

    public override string ToString() => $"task on {Owner}";
}
