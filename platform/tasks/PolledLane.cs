using System.Collections;

namespace Platform;

/// <summary>
/// The tasks whose wait is checked every frame (next frame, a condition, background work), in
/// start order, in two arrays side by side: the tasks, and for each the routine to move next when
/// the task simply waits for the next frame. The frame's pass resumes such a task from the array
/// of routines alone, without reading the task object; an entry without a routine goes the
/// general way. Each task knows its index, so ending a task anywhere clears its routine at once.
/// </summary>
internal sealed class PolledLane
{
    private readonly List<SteppedTask> _incoming = new();
    private static readonly Comparison<SteppedTask> BySequence = (a, b) => a.Sequence.CompareTo(b.Sequence);

    internal IEnumerator?[] Routines = new IEnumerator?[16];
    internal SteppedTask[] Tasks = new SteppedTask[16];
    internal int Count;

    /// <summary>A task that became polled; it joins the lane at the start of the next pass.</summary>
    public void Add(SteppedTask task) => _incoming.Add(task);

    /// <summary>The routine the entry may move in this frame's pass without the general checks, or null.</summary>
    public static IEnumerator? FastRoutine(SteppedTask task, long frame) =>
        task.WaitKind == Wait.Kind.NextFrame && task.LastStepFrame < frame ? task.Top : null;

    /// <summary>Clears the entry of a task that ended, so the pass drops it.</summary>
    public void Forget(SteppedTask task)
    {
        if (task.LaneIndex >= 0)
        {
            Routines[task.LaneIndex] = null;
            task.LaneIndex = -1;
        }
    }

    /// <summary>
    /// Merges the tasks that became polled since the last pass, in start order. The merge runs
    /// from the back, so entries before the first newcomer stay where they are.
    /// </summary>
    public void MergeIncoming(long frame)
    {
        if (_incoming.Count == 0)
        {
            return;
        }
        _incoming.RemoveAll(t => t.IsDone || !t.IsPolled || t.LaneIndex >= 0);
        if (_incoming.Count > 1)
        {
            _incoming.Sort(BySequence);
        }
        var total = Count + _incoming.Count;
        if (total > Tasks.Length)
        {
            var size = Math.Max(total, Tasks.Length * 2);
            Array.Resize(ref Tasks, size);
            Array.Resize(ref Routines, size);
        }
        var tasks = Tasks;
        var routines = Routines;
        int a = Count - 1, b = _incoming.Count - 1, w = total - 1;
        while (b >= 0)
        {
            if (a >= 0 && tasks[a].Sequence > _incoming[b].Sequence)
            {
                tasks[w] = tasks[a];
                routines[w] = routines[a--];
            }
            else
            {
                var task = _incoming[b--];
                tasks[w] = task;
                routines[w] = FastRoutine(task, frame);
            }
            tasks[w].LaneIndex = w;
            w--;
        }
        Count = total;
        _incoming.Clear();
    }

    /// <summary>The first index at or after <paramref name="from"/> whose task started after <paramref name="sequence"/>.</summary>
    public int FirstAfter(int from, long sequence)
    {
        int lo = from, hi = Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Tasks[mid].Sequence < sequence)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    /// <summary>
    /// Keeps the entries from <paramref name="from"/> up to <paramref name="to"/>, moved down to
    /// <paramref name="kept"/> when some left before them; returns the new count kept.
    /// </summary>
    public int Keep(int from, int to, int kept)
    {
        if (kept != from)
        {
            Array.Copy(Routines, from, Routines, kept, to - from);
            Array.Copy(Tasks, from, Tasks, kept, to - from);
            for (var i = kept; i < kept + to - from; i++)
            {
                Tasks[i].LaneIndex = i;
            }
        }
        return kept + to - from;
    }

    /// <summary>Ends a pass that kept the first <paramref name="kept"/> entries; the rest of the arrays let go of their tasks.</summary>
    public void Shrink(int kept)
    {
        if (kept < Count)
        {
            Array.Clear(Routines, kept, Count - kept);
            Array.Clear(Tasks, kept, Count - kept);
            Count = kept;
        }
    }

    /// <summary>Lets go of every entry; <paramref name="andIncoming"/> also of the tasks not merged yet.</summary>
    public void Clear(bool andIncoming)
    {
        for (var i = 0; i < Count; i++)
        {
            Tasks[i].LaneIndex = -1;
        }
        Array.Clear(Routines, 0, Count);
        Array.Clear(Tasks, 0, Count);
        Count = 0;
        if (andIncoming)
        {
            _incoming.Clear();
        }
    }

    public void ClearIncoming() => _incoming.Clear();
}
