/*
 * Steps routines from a single list, checking the waits of its tasks once per frame. Start appends
 * a task and takes its first step; later ResumeWaiting asks WaitHolds about the task and calls
 * Step, and Accept records what was yielded in the task's own wait fields. A task waiting for the
 * end of the frame is skipped there and taken up by ResumeEndOfFrame. End marks a task and sets
 * _needsCompaction, and the list is compacted after the loop in ResumeWaiting.
 */
using System.Collections;

namespace Platform;

/// <summary>
/// Steps the running tasks. A task never takes two ordinary steps in one
/// frame; only a wait for the end of the frame resumes it later in the frame
/// it yielded in. Steady waiting allocates nothing.
/// </summary>
internal sealed class TaskScheduler
{
    private readonly Engine _engine;
    private readonly List<SteppedTask> _tasks = new();
    private readonly List<SteppedTask> _endOfFrame = new();
    private readonly List<SteppedTask> _endOfFrameBatch = new();
    private bool _needsCompaction;

    public TaskScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Ended tasks stay in the list until the next compaction, so they have to be left out of the
    /// count.
    /// </summary>
    public int RunningCount => _tasks.Count(t => !t.IsDone);

    public SteppedTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new SteppedTask(this, owner);
        if (owner.IsDestroyedFlag || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"{owner}: a task cannot start while the object is inactive or destroyed.");
            task.IsDone = true;
            (routine as IDisposable)?.Dispose();
            return task;
        }
        task.Routines.Push(routine);
        // Appending keeps the list in start order, which is the order ResumeWaiting steps it in;
        // RemoveAll preserves it.
        _tasks.Add(task);
        (owner.RunningTasks ??= new List<SteppedTask>()).Add(task);
        Step(task);
        return task;
    }

    /// <summary>Phase 4.</summary>
    public void ResumeWaiting()
    {
        var frame = _engine.Time.FrameCount;
        // Tasks started by a step in this loop have already taken their first step in Start, so
        // they are left for the next frame.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            // LastStepFrame equals frame for a task started earlier in this frame, so even a wait
            // of 0 seconds lasts until the next one.
            if (task.IsDone || task.InEndOfFrameList || task.LastStepFrame >= frame)
            {
                continue;
            }
            if (WaitHolds(task))
            {
                Step(task);
            }
        }
        if (_needsCompaction)
        {
            // Removing tasks any earlier would shift the indexes under the loop. A task that ends
            // after this point stays listed until a later pass.
            _tasks.RemoveAll(t => t.IsDone);
            _needsCompaction = false;
        }
    }

    /// <summary>Phase 7.</summary>
    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }
        // The copy lets a step add to _endOfFrame during the loop; a task that yields the same
        // wait again resumes at the next call.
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

    private bool WaitHolds(SteppedTask task)
    {
        var time = _engine.Time;
        switch (task.WaitKind)
        {
            case Wait.Kind.NextFrame:
                return true;
            case Wait.Kind.Seconds:
                return time.GameTime >= task.WaitUntilTime;
            case Wait.Kind.RealSeconds:
                return time.RealTime >= task.WaitUntilTime;
            case Wait.Kind.Until:
                // Accept sets either WaitWork or WaitCondition for this kind, so without work
                // there is a condition to call.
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
            // EndOfFrame is the kind left over, and ResumeEndOfFrame resumes those tasks.
            default:
                return false;
        }
    }

    private void Step(SteppedTask task)
    {
        task.LastStepFrame = _engine.Time.FrameCount;
        // A nested routine pushed by Accept takes its first step in this same loop, and when it
        // ends the outer one goes on without a frame between.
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

    /// <summary>Records the wait; false when the yielded value is a nested routine to run now.</summary>
    private bool Accept(SteppedTask task, object? yielded)
    {
        task.WaitWork = null;
        task.WaitCondition = null;
        switch (yielded)
        {
            case null:
                task.WaitKind = Wait.Kind.NextFrame;
                return true;
            case Wait wait:
                task.WaitKind = wait.WaitKind;
                task.WaitCondition = wait.Condition;
                if (wait.WaitKind == Wait.Kind.Seconds)
                {
                    // Stored as a point in time for WaitHolds to compare: 2 seconds yielded at
                    // game time 12.5 gives 14.5, and the first frame at or past that resumes the
                    // task.
                    task.WaitUntilTime = _engine.Time.GameTime + wait.Duration;
                }
                else if (wait.WaitKind == Wait.Kind.RealSeconds)
                {
                    task.WaitUntilTime = _engine.Time.RealTime + wait.Duration;
                }
                else if (wait.WaitKind == Wait.Kind.EndOfFrame)
                {
                    task.InEndOfFrameList = true;
                    _endOfFrame.Add(task);
                }
                return true;
            case IBackgroundWork work:
                task.WaitKind = Wait.Kind.Until;
                task.WaitWork = work;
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
        // Set before the routines are disposed, so a Stop from one of their finally blocks returns
        // at once.
        task.IsDone = true;
        _needsCompaction = true;
        task.Owner.RunningTasks?.Remove(task);
        while (task.Routines.Count > 0)
        {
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
        foreach (var task in _tasks.ToList())
        {
            End(task);
        }
        _tasks.Clear();
    }
}
