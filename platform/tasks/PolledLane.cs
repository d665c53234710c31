using System.Collections;

namespace Platform;

/// <summary>
/// The tasks whose wait is checked every frame (next frame, a condition, background work), in
/// start order, as an array of small structs. An entry keeps the routine to move next when the
/// task simply waits for the next frame, so the frame's pass resumes such a task without reading
/// the task object at all; every other entry has none and goes the general way. Each task knows
/// its entry's index, so ending a task anywhere clears its entry at once.
/// </summary>
internal sealed class PolledLane
{
    internal struct Entry
    {
        public IEnumerator? NextFrame; // the running routine, when the task waits for the next frame and may step now
        public SteppedTask Task;
    }



    private readonly List<SteppedTask> _incoming = new();
    private static readonly Comparison<SteppedTask> BySequence = (a, b) => a.Sequence.CompareTo(b.Sequence);

    internal Entry[] Entries = new Entry[16];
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
            Entries[task.LaneIndex].NextFrame = null;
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
        if (total > Entries.Length)
        {
            Array.Resize(ref Entries, Math.Max(total, Entries.Length * 2));
        }
        var entries = Entries;
        int a = Count - 1, b = _incoming.Count - 1, w = total - 1;
        while (b >= 0)
        {
            if (a >= 0 && entries[a].Task.Sequence > _incoming[b].Sequence)
            {
                entries[w] = entries[a--];
            }
            else
            {
                var task = _incoming[b--];
                entries[w] = new Entry { Task = task, NextFrame = FastRoutine(task, frame) };
            }
            entries[w].Task.LaneIndex = w;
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
            if (Entries[mid].Task.Sequence < sequence)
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

    /// <summary>Ends a pass that kept the first <paramref name="kept"/> entries; the rest of the array lets go of its tasks.</summary>
    public void Shrink(int kept)
    {
        if (kept < Count)
        {
            Array.Clear(Entries, kept, Count - kept);
            Count = kept;
        }
    }

    /// <summary>Lets go of every entry; <paramref name="andIncoming"/> also of the tasks not merged yet.</summary>
    public void Clear(bool andIncoming)
    {
        for (var i = 0; i < Count; i++)
        {
            Entries[i].Task.LaneIndex = -1;
        }
        Array.Clear(Entries, 0, Count);
        Count = 0;
        if (andIncoming)
        {
            _incoming.Clear();
        }
    }

    public void ClearIncoming() => _incoming.Clear();
}
