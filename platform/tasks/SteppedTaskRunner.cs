/*
 * Drives routines from one yield to the next. Start and the two resume methods call Step, which
 * advances the innermost routine until Accept files the task under its new wait: the polled list,
 * a timer queue or the end-of-frame list. ResumeWaiting takes tasks from the first two, and
 * ResumeEndOfFrame, a later phase of the frame, from the third. End marks a task and disposes its
 * routines but leaves it in those collections, so the code that takes a task out has to test
 * IsDone.
 */
using System.Collections;

namespace Platform;

/// <summary>
/// Steps the running tasks. Waits that must be checked every frame (next
/// frame, a condition, background work) sit in a list in start order; waits
/// for seconds sit in two timer queues, so a task waiting on time costs
/// nothing until it falls due. Within a frame, tasks resume in the order they
/// were started. A task never takes two ordinary steps in one frame; only a
/// wait for the end of the frame resumes it later in the frame it yielded in.
/// Steady waiting allocates nothing.
/// </summary>
internal sealed class SteppedTaskRunner
{
    private readonly Engine _engine;
    private List<SteppedTask> _polled = new();
    private List<SteppedTask> _merged = new();
    /// <summary>
    /// Tasks that became polled since the last merge. They are kept apart because ResumeWaiting
    /// walks _polled by index while steps add tasks here.
    /// </summary>
    private readonly List<SteppedTask> _incoming = new();
    private readonly PriorityQueue<SteppedTask, double> _gameTimers = new();
    private readonly PriorityQueue<SteppedTask, double> _realTimers = new();
    private readonly List<SteppedTask> _due = new();
    private readonly List<(SteppedTask, double)> _notYet = new();
    private readonly List<SteppedTask> _endOfFrame = new();
    private readonly List<SteppedTask> _endOfFrameBatch = new();
    private readonly HashSet<SteppedTask> _running = new();
    private static readonly Comparison<SteppedTask> BySequence = (a, b) => a.Sequence.CompareTo(b.Sequence);
    private long _nextSequence;

    public SteppedTaskRunner(Engine engine) => _engine = engine;

    public int RunningCount => _running.Count;

    public SteppedTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // The number is given before the first step, so tasks started from inside that step sort
        // after this one.
        var task = new SteppedTask(this, owner) { Sequence = _nextSequence++ };
        if (owner.IsDestroyedFlag || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"{owner}: a task cannot start while the object is inactive or destroyed.");
            task.IsDone = true;
            (routine as IDisposable)?.Dispose();
            return task;
        }
        task.Routines.Push(routine);
        _running.Add(task);
        (owner.RunningTasks ??= new List<SteppedTask>()).Add(task);
        // The first step runs inside this call, so the task may already be done when it is
        // returned. Registration comes first so that End can undo it.
        Step(task);
        return task;
    }

    /// <summary>Phase 4.</summary>
    public void ResumeWaiting()
    {
        MergeIncoming();
        CollectDueTimers();
        var frame = _engine.Time.FrameCount;
        var count = _polled.Count;
        int p = 0, d = 0;
        try
        {
            while (p < count || d < _due.Count)
            {
                SteppedTask task;
                // Both lists are sorted by Sequence, so taking the smaller head each time gives
                // start order across them: polled 2 and 7 with due 4 run as 2, 4, 7.
                if (d >= _due.Count || (p < count && _polled[p].Sequence < _due[d].Sequence))
                {
                    task = _polled[p++];
                    // A task started earlier in this frame has just been merged with LastStepFrame
                    // equal to frame; it is passed over and stays polled for the next one.
                    if (task.IsDone || !task.IsPolled || task.LastStepFrame >= frame || !PolledWaitHolds(task))
                    {
                        continue;
                    }
                }
                else
                {
                    task = _due[d++];
                    // A step taken earlier in this loop may have stopped it.
                    if (task.IsDone)
                    {
                        continue;
                    }
                }
                Step(task);
            }
        }
        finally
        {
            _due.Clear();
        }
        // Drops tasks that ended or moved to a timer or the end-of-frame list. This waits until
        // after the loop so that the indexes hold.
        _polled.RemoveAll(t => t.IsDone || !t.IsPolled);
    }

    private void MergeIncoming()
    {
        if (_incoming.Count == 0)
        {
            return;
        }
        // Tasks arrive in the order they yielded, not the order they started. One with Sequence 3
        // coming back from a timer has to go in ahead of a polled 7, hence the sort and merge.
        _incoming.Sort(BySequence);
        _merged.Clear();
        int a = 0, b = 0;
        while (a < _polled.Count || b < _incoming.Count)
        {
            if (b >= _incoming.Count || (a < _polled.Count && _polled[a].Sequence < _incoming[b].Sequence))
            {
                _merged.Add(_polled[a++]);
            }
            else
            {
                _merged.Add(_incoming[b++]);
            }
        }
        _incoming.Clear();
        (_polled, _merged) = (_merged, _polled);
        // After the swap this is the old list; clearing it drops its references and keeps its
        // buffer for the next merge.
        _merged.Clear();
    }

    private void CollectDueTimers()
    {
        var time = _engine.Time;
        var frame = time.FrameCount;
        Drain(_gameTimers, time.GameTime, frame);
        Drain(_realTimers, time.RealTime, frame);
        if (_due.Count > 1)
        {
            // Each queue hands out tasks by due time, and one is drained after the other, so start
            // order has to be restored.
            _due.Sort(BySequence);
        }
    }

    private void Drain(PriorityQueue<SteppedTask, double> timers, double now, long frame)
    {
        while (timers.TryPeek(out var task, out var due) && due <= now)
        {
            timers.Dequeue();
            // An ended task keeps its place in the queue until its time comes and is discarded
            // here.
            if (task.IsDone)
            {
                continue;
            }
            if (task.LastStepFrame >= frame)
            {
                // Set aside because enqueuing it here would make the loop peek at it again without
                // end. A wait of 0 seconds yielded in frame 10 goes back into the queue below and
                // resumes in frame 11.
                _notYet.Add((task, due)); // yielded in this very frame; a wait lasts at least one frame
                continue;
            }
            _due.Add(task);
        }
        foreach (var (task, due) in _notYet)
        {
            timers.Enqueue(task, due);
        }
        _notYet.Clear();
    }

    /// <summary>Phase 7.</summary>
    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }
        // Copied first, because a task that yields the same wait again is added to _endOfFrame and
        // must be left for the next call.
        _endOfFrameBatch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var task in _endOfFrameBatch)
        {
            task.InEndOfFrameList = false;
            if (!task.IsDone)
            {
                Step(task);
            }
        }
        _endOfFrameBatch.Clear();
    }

    private bool PolledWaitHolds(SteppedTask task)
    {
        if (task.WaitKind == Wait.Kind.NextFrame)
        {
            return true;
        }
        // Background work is filed under Until without a condition, so it has to be tested before
        // WaitCondition, which is null then.
        if (task.WaitWork is { } work)
        {
            return work.IsDone;
        }
        try
        {
            return task.WaitCondition!();
        }
        catch (Exception ex)
        {
            Fail(task, ex);
            return false;
        }
    }

    private void Step(SteppedTask task)
    {
        task.LastStepFrame = _engine.Time.FrameCount;
        while (!task.IsDone && task.Routines.Count > 0)
        {
            var routine = task.Routines.Peek();
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(task, ex);
                return;
            }
            // End has emptied Routines by now, so going on would pop an empty stack or file a
            // finished task.
            if (task.IsDone)
            {
                return; // the routine stopped its own task
            }
            if (!more)
            {
                task.Routines.Pop();
                (routine as IDisposable)?.Dispose();
                continue; // the routine that yielded it goes on at once
            }
            if (Accept(task, routine.Current))
            {
                return;
            }
        }
        if (!task.IsDone)
        {
            End(task);
        }
    }

    /// <summary>Records the wait and files the task where it will be found; false for a nested routine to run now.</summary>
    private bool Accept(SteppedTask task, object? yielded)
    {
        task.WaitWork = null;
        task.WaitCondition = null;
        switch (yielded)
        {
            case null:
                task.WaitKind = Wait.Kind.NextFrame;
                MakePolled(task);
                return true;
            case Wait wait:
                task.WaitKind = wait.WaitKind;
                task.WaitCondition = wait.Condition;
                switch (wait.WaitKind)
                {
                    case Wait.Kind.Seconds:
                        task.IsPolled = false;
                        _gameTimers.Enqueue(task, _engine.Time.GameTime + wait.Duration);
                        break;
                    case Wait.Kind.RealSeconds:
                        task.IsPolled = false;
                        _realTimers.Enqueue(task, _engine.Time.RealTime + wait.Duration);
                        break;
                    case Wait.Kind.EndOfFrame:
                        task.IsPolled = false;
                        task.InEndOfFrameList = true;
                        _endOfFrame.Add(task);
                        break;
                    default:
                        MakePolled(task);
                        break;
                }
                return true;
            // Tested before IEnumerator, so an object that is both is waited for and not run.
            case IBackgroundWork work:
                task.WaitKind = Wait.Kind.Until;
                task.WaitWork = work;
                MakePolled(task);
                return true;
            case IEnumerator nested:
                task.Routines.Push(nested);
                return false;
            default:
                _engine.Log.Error($"{task.Owner}: a task yielded {yielded.GetType().Name}, which is not something a task can wait for; the task ends.");
                End(task);
                return true;
        }
    }

    private void MakePolled(SteppedTask task)
    {
        if (task.IsPolled)
        {
            return; // still in the polled list from its last wait
        }
        task.IsPolled = true;
        _incoming.Add(task);
    }

    private void Fail(SteppedTask task, Exception ex)
    {
        task.Failure = ex;
        _engine.Log.Error($"{task.Owner}: a task failed: {ex}");
        End(task);
    }

    public void End(SteppedTask task)
    {
        if (task.IsDone)
        {
            return;
        }
        // Set before disposal, because a finally block run there may stop the same task again, and
        // that call then returns at once.
        task.IsDone = true;
        _running.Remove(task);
        task.Owner.RunningTasks?.Remove(task);
        while (task.Routines.Count > 0)
        {
            // Innermost first, so nested finally blocks run before those of the routines that
            // yielded them. A failure is logged and the rest are still disposed.
            var routine = task.Routines.Pop();
            try
            {
                (routine as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"{task.Owner}: ending a task failed: {ex}");
            }
        }
    }

    public void StopAllOf(Component component)
    {
        if (component.RunningTasks is not { Count: > 0 } running)
        {
            return;
        }
        // Works on a copy because End removes each task from this list.
        foreach (var task in running.ToList())
        {
            End(task);
        }
    }

    public void StopEverything()
    {
        foreach (var task in _running.ToList())
        {
            End(task);
        }
        _polled.Clear();
        _incoming.Clear();
        _gameTimers.Clear();
        _realTimers.Clear();
        _endOfFrame.Clear();
    }
}
