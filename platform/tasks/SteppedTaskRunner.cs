using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Steps the running tasks. Waits that must be checked every frame (next
/// frame, a condition, background work) sit in the polled lane in start order;
/// waits for seconds sit in two timer queues, so a task waiting on time costs
/// nothing until it falls due. Within a frame, tasks resume in the order they
/// were started. A task never takes two ordinary steps in one frame; only a
/// wait for the end of the frame resumes it later in the frame it yielded in.
/// Steady waiting allocates nothing.
/// </summary>
internal sealed class SteppedTaskRunner
{
    private readonly Engine _engine;
    private readonly PolledLane _lane = new();
    private readonly PriorityQueue<SteppedTask, double> _gameTimers = new();
    private readonly PriorityQueue<SteppedTask, double> _realTimers = new();
    private readonly List<SteppedTask> _due = new();
    private readonly List<(SteppedTask, double)> _notYet = new();
    private readonly List<SteppedTask> _endOfFrame = new();
    private readonly List<SteppedTask> _endOfFrameBatch = new();
    private readonly HashSet<SteppedTask> _running = new();
    private static readonly Comparison<SteppedTask> BySequence = (a, b) => a.Sequence.CompareTo(b.Sequence);
    private long _nextSequence;
    private readonly SteppedTask?[] _spare = new SteppedTask?[256];
    private int _spareCount;

    // Where the pass stands, for its one handler: the entry being stepped (in the quick loop, the
    // first of its block), where the run of entries moved the quick way began and where it is to
    // stop, how many entries before that run stay, and the next due timer. Fields rather than
    // locals the handler reads: the compiler keeps such locals on the stack through the whole loop.
    private int _passAt;
    private int _passRunStart;
    private int _passStop;
    private int _passKept;
    private int _passDue;
    private QuickStop _quickStop;

    private enum QuickStop { NotMoved, Ended, Yielded }
    private bool _inPass;
    private bool _stoppedInPass;

    public SteppedTaskRunner(Engine engine) => _engine = engine;

    public int RunningCount => _running.Count;

    public SteppedTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = NewTask();
        task.Owner = owner;
        task.Sequence = _nextSequence++;
        if (owner.IsDestroyedFlag || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"{owner}: a task cannot start while the object is inactive or destroyed.");
            task.IsDone = true;
            (routine as IDisposable)?.Dispose();
            return task;
        }
        task.Push(routine);
        _running.Add(task);
        if (owner.FirstTask is null)
        {
            owner.FirstTask = task;
        }
        else
        {
            (owner.MoreTasks ??= new List<SteppedTask>()).Add(task);
        }
        Step(task);
        return task;
    }

    /// <summary>
    /// A task object made ahead, in a batch. Scenes start their tasks in bursts, each right after
    /// making its routine; with the task objects made beforehand, those routines lie side by side
    /// in memory rather than each between two task objects, and the frame's pass over them reads
    /// about half as many cache lines.
    /// </summary>
    private SteppedTask NewTask()
    {
        if (_spareCount == 0)
        {
            for (var i = 0; i < _spare.Length; i++)
            {
                _spare[i] = new SteppedTask(this);
            }
            _spareCount = _spare.Length;
        }
        var task = _spare[--_spareCount]!;
        _spare[_spareCount] = null;
        return task;
    }

    /// <summary>
    /// Phase 4. One pass over the polled lane, interleaved with the timers that fell due, steps
    /// what is due and keeps, in order, what still waits on something checked every frame. The
    /// pass has one handler: a task that throws fails alone and the pass goes on after it.
    /// </summary>
    public void ResumeWaiting()
    {
        var frame = _engine.Time.FrameCount;
        _lane.MergeIncoming(frame);
        CollectDueTimers();
        if (_lane.Count == 0 && _due.Count == 0)
        {
            return;
        }
        _passAt = 0;
        _passKept = 0;
        _passDue = 0;
        _inPass = true;
        try
        {
            while (true)
            {
                try
                {
                    RunPass(frame);
                    break;
                }
                catch (Exception ex)
                {
                    // Thrown by the routine the pass was moving; the entries before it are settled.
                    var faulting = FaultingEntry(ex);
                    if (faulting < 0)
                    {
                        // Somewhere in the block from _passAt: none of it moves twice, none fails for
                        // it, and the rest of it waits for the next frame.
                        var end = Math.Min(_passAt + StepsPerBlock, _passStop);
                        _passKept = _lane.Keep(_passRunStart, end, _passKept);
                        _engine.Log.Error($"a task among those of {string.Join(", ", _lane.Tasks[_passAt..end].Select(t => t.Owner))} failed; the rest of them wait for the next frame: {ex}");
                        _passAt = end;
                        continue;
                    }
                    _passAt = faulting;
                    _passKept = _lane.Keep(_passRunStart, _passAt, _passKept);
                    Fail(_lane.Tasks[_passAt], ex);
                    _passAt++;
                }
            }
        }
        finally
        {
            _inPass = false;
            _due.Clear();
            if (_stoppedInPass)
            {
                _stoppedInPass = false;
                _lane.Clear(andIncoming: false);
            }
        }
    }

    private void RunPass(long frame)
    {
        var routines = _lane.Routines;
        var count = _lane.Count;
        var p = _passAt;
        var kept = _passKept;
        while (true)
        {
            // Up to the next due timer's place in start order, the lane alone.
            var stop = _passDue < _due.Count ? _lane.FirstAfter(p, _due[_passDue].Sequence) : count;
            while (p < stop)
            {
                _passRunStart = p;
                _passKept = kept;
                _passStop = stop;
                var q = MoveQuickly(routines, p, stop);
                kept = _lane.Keep(p, q, kept);
                if (q == stop)
                {
                    break;
                }
                _passRunStart = q;
                _passKept = kept;
                if (Settle(q, _quickStop, frame))
                {
                    kept = _lane.Keep(q, q + 1, kept);
                }
                p = q + 1;
            }
            p = stop;
            if (_passDue >= _due.Count)
            {
                break;
            }
            StepDue(_due[_passDue++], frame);
        }
        _lane.Shrink(kept);
    }

    /// <summary>
    /// Moves the routines of tasks that wait for the next frame and yield null again, from
    /// <paramref name="from"/> on; returns the first entry that needs more (<paramref name="stop"/>
    /// when none), its place in <see cref="_passAt"/> and how it stopped in
    /// <see cref="_quickStop"/>. This is the frame's hot loop: it reads the array of routines alone,
    /// never the tasks, eight entries to a block, and stores where it is once a block; a routine
    /// that throws is found from the exception's trace (see <see cref="FaultingEntry"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its frame in an exception's trace tells which routine threw
    private int MoveQuickly(IEnumerator?[] routines, int from, int stop)
    {
        if (_trackEachStep || (uint)stop > (uint)routines.Length || (uint)from > (uint)stop)
        {
            _trackEachStep = true;
            return MoveQuicklyTracked(routines, from, stop);
        }
        // The range is checked above, so the entries are read without a check each.
        ref var first = ref MemoryMarshal.GetArrayDataReference(routines);
        var p = from;
        IEnumerator? routine;
        // Eight places here and one below, each calling MoveNext then Current: FaultingEntry counts on them.
        for (; p <= stop - StepsPerBlock; p += StepsPerBlock)
        {
            ref var block = ref Unsafe.Add(ref first, (nint)(uint)p);
            _passAt = p;
            routine = Unsafe.Add(ref block, 0);
            if (routine is null)
            {
                return StopAt(p + 0, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 0, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 0, QuickStop.Yielded);
            }
            routine = Unsafe.Add(ref block, 1);
            if (routine is null)
            {
                return StopAt(p + 1, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 1, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 1, QuickStop.Yielded);
            }
            routine = Unsafe.Add(ref block, 2);
            if (routine is null)
            {
                return StopAt(p + 2, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 2, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 2, QuickStop.Yielded);
            }
            routine = Unsafe.Add(ref block, 3);
            if (routine is null)
            {
                return StopAt(p + 3, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 3, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 3, QuickStop.Yielded);
            }
            routine = Unsafe.Add(ref block, 4);
            if (routine is null)
            {
                return StopAt(p + 4, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 4, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 4, QuickStop.Yielded);
            }
            routine = Unsafe.Add(ref block, 5);
            if (routine is null)
            {
                return StopAt(p + 5, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 5, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 5, QuickStop.Yielded);
            }
            routine = Unsafe.Add(ref block, 6);
            if (routine is null)
            {
                return StopAt(p + 6, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 6, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 6, QuickStop.Yielded);
            }
            routine = Unsafe.Add(ref block, 7);
            if (routine is null)
            {
                return StopAt(p + 7, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p + 7, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p + 7, QuickStop.Yielded);
            }
        }
        for (; p < stop; p++)
        {
            _passAt = p;
            routine = Unsafe.Add(ref first, (nint)(uint)p);
            if (routine is null)
            {
                return StopAt(p, QuickStop.NotMoved);
            }
            if (!routine.MoveNext())
            {
                return StopAt(p, QuickStop.Ended);
            }
            if (routine.Current is not null)
            {
                return StopAt(p, QuickStop.Yielded);
            }
        }
        return stop;
    }

    private const int StepsPerBlock = 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int StopAt(int entry, QuickStop how)
    {
        _passAt = entry;
        _quickStop = how;
        return entry;
    }

    /// <summary>The same moves, the place stored before each.</summary>
    private int MoveQuicklyTracked(IEnumerator?[] routines, int from, int stop)
    {
        for (var p = from; p < stop; p++)
        {
            _passAt = p;
            var routine = routines[p];
            if (routine is null)
            {
                _quickStop = QuickStop.NotMoved;
                return p;
            }
            if (!routine.MoveNext())
            {
                _quickStop = QuickStop.Ended;
                return p;
            }
            if (routine.Current is not null)
            {
                _quickStop = QuickStop.Yielded;
                return p;
            }
        }
        return stop;
    }

    /// <summary>
    /// The lane entry whose step threw <paramref name="ex"/> in the pass, or -1 when the trace does
    /// not tell which of the quick loop's block threw; the quick loop then stores its place before
    /// every entry from now on.
    /// </summary>
    private int FaultingEntry(Exception ex)
    {
        if (_trackEachStep)
        {
            return _passAt;
        }
        _sites ??= new UnrolledCallSites(
            typeof(SteppedTaskRunner).GetMethod(nameof(MoveQuickly), BindingFlags.Instance | BindingFlags.NonPublic)!,
            [typeof(IEnumerator).GetMethod(nameof(IEnumerator.MoveNext))!, typeof(IEnumerator).GetProperty(nameof(IEnumerator.Current))!.GetMethod!],
            StepsPerBlock + 1);
        var place = _sites.PlaceOf(ex, out _);
        if (place == UnrolledCallSites.NotInTrace || place == StepsPerBlock)
        {
            return _passAt; // thrown after the quick loop stopped at an entry, or in its loop after the blocks
        }
        if (place >= 0)
        {
            return _passAt + place;
        }
        _trackEachStep = true;
        return -1;
    }

    private UnrolledCallSites? _sites;
    // Set for good if a trace ever fails to tell which routine threw.
    private bool _trackEachStep;

    /// <summary>
    /// Finishes the step of an entry the quick way could not: a routine that ended or yielded
    /// something other than null, a wait other than the next frame, a task that ended or already
    /// stepped this frame. True when the entry stays in the lane.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of the pass loop, whose registers it would take
    private bool Settle(int index, QuickStop how, long frame)
    {
        var task = _lane.Tasks[index];
        if (how != QuickStop.NotMoved)
        {
            task.LastStepFrame = frame;
            if (!AfterMove(task, _lane.Routines[index]!, how == QuickStop.Yielded))
            {
                Drive(task);
            }
        }
        else if (!task.IsDone && task.IsPolled && task.LastStepFrame < frame && (task.WaitKind == Wait.Kind.NextFrame || PolledWaitHolds(task)))
        {
            Step(task, frame);
        }
        if (!task.IsDone && task.IsPolled)
        {
            _lane.Routines[index] = task.WaitKind == Wait.Kind.NextFrame ? task.Top : null;
            return true;
        }
        task.LaneIndex = -1;
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StepDue(SteppedTask task, long frame)
    {
        if (task.IsDone)
        {
            return;
        }
        try
        {
            Step(task, frame);
        }
        catch (Exception ex)
        {
            Fail(task, ex);
        }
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

    private void Step(SteppedTask task) => Step(task, _engine.Time.FrameCount);

    private void Step(SteppedTask task, long frame)
    {
        task.LastStepFrame = frame;
        Drive(task);
    }

    /// <summary>Moves the task's routines until one waits or the task ends.</summary>
    private void Drive(SteppedTask task)
    {
        while (!task.IsDone && task.Top is { } routine)
        {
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
            if (AfterMove(task, routine, more))
            {
                return;
            }
        }
        if (!task.IsDone)
        {
            End(task);
        }
    }

    /// <summary>After a move of the running routine: true when the step is over, false when a routine is to move now.</summary>
    private bool AfterMove(SteppedTask task, IEnumerator routine, bool more)
    {
        if (task.IsDone)
        {
            return true; // the routine stopped its own task
        }
        if (!more)
        {
            task.Pop();
            (routine as IDisposable)?.Dispose();
            return false; // the routine that yielded it goes on at once
        }
        var yielded = routine.Current;
        if (yielded is null)
        {
            // The most common wait, the next frame, without the general dispatch below.
            task.WaitWork = null;
            task.WaitCondition = null;
            task.WaitKind = Wait.Kind.NextFrame;
            MakePolled(task);
            return true;
        }
        return Accept(task, yielded);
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
            case IBackgroundWork work:
                task.WaitKind = Wait.Kind.Until;
                task.WaitWork = work;
                MakePolled(task);
                return true;
            case IEnumerator nested:
                task.Push(nested);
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
        _lane.Add(task);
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
        task.IsDone = true;
        _lane.Forget(task);
        _running.Remove(task);
        var owner = task.Owner;
        if (owner.FirstTask == task)
        {
            owner.FirstTask = null;
        }
        else
        {
            owner.MoreTasks?.Remove(task);
        }
        while (task.Pop() is { } routine)
        {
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
        if (component.MoreTasks is not { Count: > 0 } more)
        {
            if (component.FirstTask is { } only)
            {
                End(only);
            }
            return;
        }
        var all = new List<SteppedTask>(more.Count + 1);
        if (component.FirstTask is { } first)
        {
            all.Add(first);
        }
        all.AddRange(more);
        all.Sort(BySequence); // they end in the order they started
        foreach (var task in all)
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
        if (_inPass)
        {
            _stoppedInPass = true; // the pass is walking the lane; it empties it when it ends
            _lane.ClearIncoming();
        }
        else
        {
            _lane.Clear(andIncoming: true);
        }
        _gameTimers.Clear();
        _realTimers.Clear();
        _endOfFrame.Clear();
    }
}
