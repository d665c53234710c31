using System.Collections;

namespace Platform;

/// <summary>
/// A routine started on a component and stepped by the frame loop. Yielding a
/// task makes the yielder wait until it has ended.
/// </summary>
public sealed class SteppedTask : IBackgroundWork
{
    private readonly SteppedTaskRunner _scheduler;
    // The routine that runs now, and those that yielded to it as nested routines (innermost on
    // top). The running one has a field of its own: resuming a task then reads the task alone.
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _callers;

    // The current wait, resolved when it was yielded.
    internal Wait.Kind WaitKind;
    internal Func<bool>? WaitCondition;
    internal IBackgroundWork? WaitWork;
    internal long LastStepFrame = -1;
    internal bool InEndOfFrameList;
    internal bool IsPolled; // its wait is checked every frame, so it belongs in the polled lane
    internal int LaneIndex = -1; // its entry in the polled lane, once merged into it
    internal long Sequence; // start order; tasks resume in this order within a frame

    internal SteppedTask(SteppedTaskRunner scheduler) => _scheduler = scheduler;

    /// <summary>The component the task runs on; set once, when the runner hands the task out.</summary>
    public Component Owner { get; internal set; } = null!;

    /// <summary>Runs <paramref name="routine"/> in place of the current one, which goes on when it ends.</summary>
    internal void Push(IEnumerator routine)
    {
        if (Top is not null)
        {
            (_callers ??= new Stack<IEnumerator>()).Push(Top);
        }
        Top = routine;
    }

    /// <summary>Takes the running routine off; the one that yielded it runs again (null when none).</summary>
    internal IEnumerator? Pop()
    {
        var top = Top;
        Top = _callers is { Count: > 0 } callers ? callers.Pop() : null;
        return top;
    }

    /// <summary>The routine ended, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool IsRunning => !IsDone;

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Failure { get; internal set; }

    /// <summary>Ends the task now; its routine's finally blocks run.</summary>
    public void Stop() => _scheduler.End(this);

    public override string ToString() => $"task on {Owner}";
}
