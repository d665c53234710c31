/*
 * Checks how tasks, which are iterators owned by a component, are started, resumed, paused,
 * stopped and failed. StartTask runs a routine up to its first yield before it returns; after that
 * each Step resumes the tasks whose wait is over, in the order they were started. The routines are
 * mostly local functions that write names or frame numbers into lists the test compares
 * afterwards. Entries of frame 0 come from StartTask itself, which is why some tests clear the
 * journal before stepping. The host must exist before NewRunner is called, because the new object
 * joins the current engine.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

public class TaskTests
{
    /// <summary>
    /// Adds no behaviour: it is there because a task needs a component to own it.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Makes a new object on every call, so one runner can be deactivated or destroyed without
    /// touching the tasks of another.
    /// </summary>
    private static Runner NewRunner() => new SceneObject("runner").AddComponent<Runner>();

    [Fact]
    public void The_first_step_runs_before_StartTask_returns_and_later_steps_one_per_frame()
    {
        using var host = new HeadlessHost();
        var steps = new List<long>();
        IEnumerator Routine()
        {
            steps.Add(host.Engine.Time.FrameCount);
            yield return null;
            steps.Add(host.Engine.Time.FrameCount);
            yield return Wait.NextFrame;
            steps.Add(host.Engine.Time.FrameCount);
        }

        var task = NewRunner().StartTask(Routine());
        // Frame 0 is in the list before any Step, so the first part ran inside StartTask. A
        // yielded null and Wait.NextFrame then cost one frame each, giving 1 and 2; the routine
        // ends in frame 2 and the third step is spare.
        Assert.Equal([0L], steps);
        host.Step(3);
        Assert.Equal([0L, 1L, 2L], steps);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void A_task_started_during_a_frame_takes_its_next_step_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        var frames = new List<long>();
        var starter = new SceneObject("starter").AddComponent<StartsInEveryFrame>();
        // Set after AddComponent, which is early enough because EveryFrame does not run before the
        // first Step.
        starter.Routine = () => Loop(host, frames);
        host.Step(2);
        // The hook starts the task in frame 1 and its first step runs at once. A second 1 in the
        // list would mean that the new task was resumed again in the frame that started it.
        Assert.Equal([1L, 2L], frames);
    }

    private static IEnumerator Loop(HeadlessHost host, List<long> frames)
    {
        while (true)
        {
            frames.Add(host.Engine.Time.FrameCount);
            yield return null;
        }
    }

    private sealed class StartsInEveryFrame : Component
    {
        public Func<IEnumerator>? Routine;
        /// <summary>
        /// Keeps the hook from starting another loop in every frame, which would add extra entries
        /// to the list from frame 2 on.
        /// </summary>
        private bool _started;

        protected internal override void EveryFrame()
        {
            if (!_started && Routine is not null)
            {
                _started = true;
                StartTask(Routine());
            }
        }
    }

    /// <summary>
    /// A frame is 1/60 s, so 0.51 s takes 30.6 frames and ends in the 31st. At half speed game time
    /// needs 61.2 frames and ends in the 62nd. Real seconds ignore the scale, so they take 31 even
    /// when game time stands still at scale 0. No wait ends exactly on a frame boundary, so
    /// rounding cannot shift a count.
    /// </summary>
    public static TheoryData<string, float, int> TimedWaits => new()
    {
        // kind, time scale, frames of 1/60 s until the step after a 0.51 s wait
        { "game", 1f, 31 },
        { "game", 0.5f, 62 },
        { "real", 0.5f, 31 },
        { "real", 0f, 31 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Seconds_follow_the_time_scale_and_real_seconds_do_not(string kind, float scale, int frames)
    {
        using var host = new HeadlessHost();
        host.Engine.Time.TimeScale = scale;
        var done = false;
        IEnumerator Routine()
        {
            yield return kind == "game" ? Wait.Seconds(0.51) : Wait.RealSeconds(0.51);
            done = true;
        }
        NewRunner().StartTask(Routine());
        // Stopping one frame short and then taking the last one pins the wait from both sides:
        // neither an early nor a late resume passes.
        host.Step(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void A_zero_second_wait_still_waits_one_frame()
    {
        using var host = new HeadlessHost();
        var done = false;
        IEnumerator Routine()
        {
            // A wait of zero is over at once by the clock, yet the routine must not run on inside
            // StartTask; done stays false until a frame has run.
            yield return Wait.Seconds(0);
            done = true;
        }
        NewRunner().StartTask(Routine());
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Until_is_polled_once_per_frame_and_resumes_in_the_frame_it_holds()
    {
        using var host = new HeadlessHost();
        var polls = 0;
        var open = false;
        var done = false;
        IEnumerator Routine()
        {
            yield return Wait.Until(() => { polls++; return open; });
            done = true;
        }
        NewRunner().StartTask(Routine());
        host.Step(3);
        // Three frames give three polls, so StartTask itself did not ask the condition. The fourth
        // poll finds it true, and the routine goes on in that same frame.
        Assert.Equal(3, polls);
        open = true;
        host.Step();
        Assert.True(done);
        Assert.Equal(4, polls);
    }

    [Fact]
    public void EndOfFrame_resumes_after_drawing_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        IEnumerator Routine()
        {
            yield return Wait.EndOfFrame;
            journal.Add("end of frame");
        }
        NewRunner().StartTask(Routine());
        // The callback stands for the drawing part of the frame. The task was already waiting
        // before the frame began, so its place after "draw" comes from the wait and not from when
        // it was started.
        host.Engine.RunFrame(() => journal.Add("draw"));
        Assert.Equal(["draw", "end of frame"], journal);
    }

    [Fact]
    public void Waiting_on_another_task_nested_routines_and_scene_loads()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Other", _ => { });
        var journal = new List<string>();
        var runner = NewRunner();
        // The outer routine waits for a scene load that its own runner has to live through, or the
        // last journal entry would never be written.
        runner.SceneObject.PersistAcrossLoads();
        IEnumerator Inner()
        {
            journal.Add("inner");
            yield return null;
            journal.Add("inner done");
        }
        IEnumerator Waited()
        {
            yield return Wait.Seconds(0.1);
        }
        IEnumerator Outer()
        {
            // A yielded IEnumerator is run as part of this task, and its first step is taken
            // without waiting for a frame: "inner" is in the journal before StartTask returns. The
            // outer routine continues once the inner one has ended.
            yield return Inner();
            journal.Add("after inner");
            // Here the value yielded is a separate task on the same runner, started in the middle
            // of a step; the outer routine resumes after that task is done.
            yield return runner.StartTask(Waited());
            journal.Add("after task");
            yield return host.Engine.Scenes.LoadInBackground("Other");
            journal.Add("after load " + host.Engine.Scenes.Active.Name);
        }
        var task = runner.StartTask(Outer());
        Assert.Equal(["inner"], journal);
        Assert.True(host.RunUntil(() => task.IsDone, 30));
        Assert.Equal(["inner", "inner done", "after inner", "after task", "after load Other"], journal);
    }

    [Fact]
    public void Ending_a_task_any_way_runs_its_finally_block()
    {
        using var host = new HeadlessHost();
        var released = new List<string>();
        // The loop never ends by itself, so the name is recorded solely when the iterator is
        // disposed while it is paused inside the try block.
        IEnumerator Holding(string name)
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                released.Add(name);
            }
        }
        var a = NewRunner();
        var b = NewRunner();
        var c = NewRunner();
        var d = NewRunner();
        var stopped = a.StartTask(Holding("stopped"));
        b.StartTask(Holding("stop all"));
        c.StartTask(Holding("deactivated"));
        d.StartTask(Holding("destroyed"));
        host.Step();

        // No frame runs between these four calls and the check, so every finally block has to run
        // inside the call that ends its task. The names then come out in the order of the calls.
        stopped.Stop();
        b.StopAllTasks();
        c.SceneObject.SetActive(false);
        d.SceneObject.DestroyNow();
        Assert.Equal(["stopped", "stop all", "deactivated", "destroyed"], released);
    }

    [Fact]
    public void An_exception_ends_only_its_own_task()
    {
        using var host = new HeadlessHost();
        var ticks = 0;
        IEnumerator Failing()
        {
            // Moves the exception out of StartTask and into the first frame, where the other task
            // is still waiting for its turn.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        IEnumerator Ticking()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var runner = NewRunner();
        var failing = runner.StartTask(Failing());
        var ticking = runner.StartTask(Ticking());
        host.Step(3);
        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Failure);
        Assert.False(ticking.IsDone);
        // One tick comes from StartTask and three from the frames, so the failure ahead of it cost
        // the second task no turn.
        Assert.Equal(4, ticks);
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.Contains("broken step"));
    }

    [Fact]
    public void When_one_task_throws_the_others_still_resume_that_frame_in_start_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Writes the frame number and name before it throws or pauses, so a task still appears in
        // the frame in which it fails. A value of -1 matches no frame and switches that behaviour
        // off.
        IEnumerator Named(string name, int throwAt, int pauseAt)
        {
            while (true)
            {
                var frame = host.Engine.Time.FrameCount;
                journal.Add($"{frame}{name}");
                if (frame == throwAt)
                {
                    throw new InvalidOperationException("broken " + name);
                }
                // 0.04 s is 2.4 frames, so a pause begun in frame 2 ends in frame 5.
                yield return frame == pauseAt ? Wait.Seconds(0.04) : null;
            }
        }
        var runner = NewRunner();
        var tasks = new[]
        {
            runner.StartTask(Named("a", throwAt: -1, pauseAt: -1)),
            runner.StartTask(Named("b", throwAt: -1, pauseAt: 2)), // leaves just before the next one throws; back in its place later
            runner.StartTask(Named("c", throwAt: 2, pauseAt: -1)),
            runner.StartTask(Named("d", throwAt: 3, pauseAt: -1)), // throws in a frame where none left before it
            runner.StartTask(Named("e", throwAt: -1, pauseAt: -1)),
        };
        journal.Clear();
        host.Step(5);
        // b pauses and c throws in frame 2, so frame 3 has a, d and e. d throws there, which
        // leaves a and e for frame 4. In frame 5 b returns between a and e, its place by start
        // order, and not at the end.
        Assert.Equal(
            ["1a", "1b", "1c", "1d", "1e", "2a", "2b", "2c", "2d", "2e", "3a", "3d", "3e", "4a", "4e", "5a", "5b", "5e"],
            journal);
        Assert.Equal([false, false, true, true, false], tasks.Select(t => t.IsDone));
        Assert.Equal(2, host.LogCapture.Lines(LogLevel.Error).Count(l => l.Contains("broken")));
    }

    // 27 tasks: the runner moves them eight to a block and then the rest. The throwers sit at a
    // block's first, middle and last place, in the rest, and several in one block; task 11 waits on
    // a condition from that frame on, so a block also holds an entry that goes the general way. The
    // later frame lets the runner's loop be compiled again before anything throws.
    [Theory]
    [InlineData("own step", 2, new[] { 0, 3, 7, 8, 15, 16, 23, 24, 26 })]
    [InlineData("deeper", 2, new[] { 1, 6, 9, 10, 14, 25 })]
    [InlineData("null", 300, new[] { 2, 7, 8, 17, 22, 24 })]
    [InlineData("current", 300, new[] { 0, 5, 12, 13, 20, 26 })]
    public void A_throwing_task_among_many_fails_alone_and_the_others_resume_once_in_start_order(string how, int throwAt, int[] throwing)
    {
        // Waiting must not be one of the throwing indices, because the expected lists treat the
        // two groups separately.
        const int Count = 27, Waiting = 11;
        using var host = new HeadlessHost();
        var journal = new List<int>();
        long Frame() => host.Engine.Time.FrameCount;
        IEnumerator Routine(int index)
        {
            while (true)
            {
                // Written before anything can throw, so the throwers still count as resumed in the
                // frame in which they fail.
                journal.Add(index);
                if (Frame() == throwAt && throwing.Contains(index))
                {
                    if (how == "own step")
                    {
                        throw new InvalidOperationException("own step");
                    }
                    if (how == "deeper")
                    {
                        FailDeeper();
                    }
                    // Reached for "null", since both branches above leave by an exception; reading
                    // Length through the null field then throws a NullReferenceException.
                    journal.Add(Missing!.Length);
                }
                // With throwAt 2, task 11 begins its wait in frame 2, is missing from frames 3 and
                // 4, and is back in frame 5.
                yield return index == Waiting && Frame() == throwAt ? Wait.Until(() => Frame() >= throwAt + 3) : null;
            }
        }
        var tasks = new SteppedTask[Count];
        for (var i = 0; i < Count; i++)
        {
            var runner = new SceneObject($"t{i}").AddComponent<Runner>();
            // A for loop has one i shared by all its turns, so the lambda below needs a copy of
            // its own; otherwise every entry would carry the final value of i.
            var index = i;
            // For "current" the throwers are hand-written iterators instead of Routine. Their
            // lambda does the same journaling and returns true in the frame that is to fail.
            tasks[i] = runner.StartTask(how == "current" && throwing.Contains(i) ? new CurrentThrows(() => { journal.Add(index); return Frame() == throwAt; }) : Routine(i));
        }
        // Starts at 1 because the steps of frame 0 ran in StartTask. It goes on to throwAt + 4 so
        // that the return of task 11 at throwAt + 3 and one ordinary frame after it are both seen.
        for (var frame = 1; frame <= throwAt + 4; frame++)
        {
            journal.Clear();
            host.LogCapture.Clear();
            host.Step();
            // Throwers drop out from the frame after throwAt, and task 11 is left out for the two
            // frames of its wait. The comparison is ordered, so a task that is skipped, resumed
            // twice or moved fails the test.
            var expected = Enumerable.Range(0, Count).Where(i => !(throwing.Contains(i) && frame > throwAt) && !(i == Waiting && frame > throwAt && frame < throwAt + 3));
            Assert.Equal(expected, journal);
            // The text before the first space of an error line is the name of the runner's object,
            // such as t7. That is why each task gets an object of its own here.
            var failed = host.LogCapture.Lines(LogLevel.Error).Where(l => l.Contains("a task failed")).Select(l => l[..l.IndexOf(' ', StringComparison.Ordinal)]);
            Assert.Equal(frame == throwAt ? throwing.Select(i => $"t{i}") : [], failed);
        }
        Assert.Equal(Enumerable.Range(0, Count).Select(throwing.Contains), tasks.Select(t => t.IsDone));
        Assert.All(throwing, i => Assert.NotNull(tasks[i].Failure));
    }

    /// <summary>
    /// Null on purpose: reading through it makes the runtime raise the exception, in contrast to
    /// the throw statements of the other cases.
    /// </summary>
    private static readonly string? Missing = null;

    /// <summary>
    /// NoInlining keeps this a real call, so the exception has to pass through the routine's own
    /// stack frame on its way to the task runner.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void FailDeeper() => throw new FormatException("deeper");

    /// <summary>A hand-written routine that yields null every frame; its Current throws when <c>step</c> says so.</summary>
    private sealed class CurrentThrows(Func<bool> step) : IEnumerator
    {
        private bool _throws;

        /// <summary>
        /// MoveNext has already returned true when this throws, so the failure reaches the runner
        /// while it fetches the yielded value and not while it advances the routine.
        /// </summary>
        public object? Current => _throws ? throw new InvalidOperationException("current") : null;

        public bool MoveNext()
        {
            // Calls step once per resume, which also writes the journal entry; Current can then be
            // read without journaling twice.
            _throws = step();
            return true;
        }

        public void Reset()
        {
        }
    }

    [Fact]
    public void A_task_stopped_by_another_in_the_same_frame_does_not_resume_again()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var runner = NewRunner();
        // Filled while the routines are already running their first steps, hence the nullable
        // entries. The one that stops others does so in frame 2, when all four are set.
        var tasks = new SteppedTask?[4];
        IEnumerator Named(int index, Func<int, bool>? stopsOthersAt = null)
        {
            try
            {
                while (true)
                {
                    var frame = (int)host.Engine.Time.FrameCount;
                    journal.Add($"{frame}:{index}");
                    if (stopsOthersAt?.Invoke(frame) == true)
                    {
                        tasks[0]!.Stop(); // already resumed this frame
                        tasks[3]!.Stop(); // not yet resumed this frame
                    }
                    yield return null;
                }
            }
            finally
            {
                journal.Add($"end {index}");
            }
        }
        tasks[0] = runner.StartTask(Named(0));
        tasks[1] = runner.StartTask(Named(1));
        tasks[2] = runner.StartTask(Named(2, f => f == 2));
        tasks[3] = runner.StartTask(Named(3));
        journal.Clear();
        host.Step(3);
        // Task 2 stops the others during its own turn in frame 2. Both finally blocks run inside
        // Stop, so "end 0" and "end 3" directly follow "2:2". Task 3 has no "2:3", because it was
        // stopped before its turn came.
        Assert.Equal(["1:0", "1:1", "1:2", "1:3", "2:0", "2:1", "2:2", "end 0", "end 3", "3:1", "3:2"], journal);
        Assert.Equal(2, host.Engine.Tasks.RunningCount);
    }

    [Fact]
    public void An_unknown_yielded_value_is_an_error_that_ends_the_task()
    {
        using var host = new HeadlessHost();
        var after = false;
        IEnumerator Routine()
        {
            // An int is no kind of wait. The task ends with an error that names the value's type,
            // Int32, and the line after the yield is not reached even though two more frames run.
            yield return 42;
            after = true;
        }
        var task = NewRunner().StartTask(Routine());
        host.Step(2);
        Assert.True(task.IsDone);
        Assert.False(after);
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.Contains("Int32"));
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        using var host = new HeadlessHost();
        var runner = NewRunner();
        runner.SceneObject.SetActive(false);
        var ran = false;
        IEnumerator Routine()
        {
            ran = true;
            yield break;
        }
        // StartTask still returns a task here, one that is already done, so the caller need not
        // handle a null or an exception. The routine's body is not entered, and the refusal shows
        // up as an error in the log.
        var task = runner.StartTask(Routine());
        Assert.True(task.IsDone);
        Assert.False(ran);
        Assert.NotEmpty(host.LogCapture.Lines(LogLevel.Error));
    }
}
