/*
 * Runs a single frame in which each phase has something to do, and compares the shared journal
 * with the expected order. A stage and its victim exist beforehand with their tasks waiting; a
 * scene loaded additively then brings a ball that touches a sensor. Arming the stage releases its
 * tasks, its delayed call and the destruction, so all of them fall into the same frame.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Platform.Tests.Core;

/// <summary>Every phase of one frame, heard in the order the engine promises at the top of Engine.</summary>
public sealed class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        // 0.02 s frames: exactly one physics step per frame.
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var journal = new List<string>();
        var victim = new Victim { Journal = journal };
        new SceneObject("victim").AddComponent(victim);
        var stage = new Stage { Journal = journal, Victim = victim };
        new SceneObject("stage").AddComponent(stage);
        // The builder runs when the scene is loaded, not here. Ball and sensor both stay at the
        // default position, so they overlap at the first physics step.
        host.Engine.Scenes.Register("Order", _ =>
        {
            var ball = new SceneObject("ball");
            ball.AddComponent(new Arrival { Journal = journal });
            ball.AddComponent<PhysicsBody>();
            ball.AddComponent<CircleShape>().Radius = 0.5f;
            var sensor = new SceneObject("sensor").AddComponent<BoxShape>();
            sensor.Size = new Vector2(4, 4);
            sensor.IsSensor = true;
        });
        host.Step(2); // the stage's tasks are started and waiting
        Assert.Empty(journal);

        // Additive, so that the stage and the victim survive the load.
        host.Engine.Scenes.Load("Order", LoadMode.Additive);
        stage.Arm();
        // The clock is moved by hand because RunFrame is called directly, to pass in a draw
        // callback.
        host.Clock.Advance(host.FrameSeconds);
        host.Engine.RunFrame(() => journal.Add("draw"));

        Assert.Equal(
        [
            "scene load: Created", "scene load: AfterSceneLoaded",
            "BeforeFirstFrame",
            "physics: sensor entered",
            "EveryFrame",
            "task resumed",
            "delayed call",
            "draw",
            "end-of-frame task",
            "destroyed",
        ], journal);
    }

    /// <summary>The loaded scene's ball: its build, first frame and first contact.</summary>
    private sealed class Arrival : Component, IContactListener
    {
        public required List<string> Journal { get; init; }

        protected internal override void Created() => Journal.Add("scene load: Created");

        protected internal override void AfterSceneLoaded(Scene scene) => Journal.Add("scene load: AfterSceneLoaded");

        protected internal override void BeforeFirstFrame() => Journal.Add("BeforeFirstFrame");

        public void SensorEntered(ContactEvent contact) => Journal.Add("physics: sensor entered");
    }

    /// <summary>Lives before the frame: its tasks wait for <see cref="Arm"/>, then it calls later and destroys.</summary>
    private sealed class Stage : Component
    {
        /// <summary>
        /// Both tasks and EveryFrame test this flag, so nothing is journalled during the warm-up
        /// frames.
        /// </summary>
        private bool _armed;

        public required List<string> Journal { get; init; }

        public required Victim Victim { get; init; }

        public void Arm()
        {
            _armed = true;
            // A delay of zero still does not call at once: the call waits for its phase in the
            // next frame, after the resumed tasks.
            CallLater(nameof(Called), 0);
        }

        protected internal override void BeforeFirstFrame()
        {
            StartTask(Resumed());
            StartTask(AtEndOfFrame());
        }

        protected internal override void EveryFrame()
        {
            if (_armed)
            {
                Journal.Add("EveryFrame");
                // Requested during EveryFrame but carried out at the end of the frame, which is
                // why "destroyed" comes last in the journal.
                Victim.SceneObject.Destroy();
            }
        }

        private IEnumerator Resumed()
        {
            yield return Wait.Until(() => _armed);
            Journal.Add("task resumed");
        }

        private IEnumerator AtEndOfFrame()
        {
            // Waits for arming first, since an end-of-frame wait alone would finish during the
            // warm-up frames.
            yield return Wait.Until(() => _armed);
            yield return Wait.EndOfFrame;
            Journal.Add("end-of-frame task");
        }

        private void Called() => Journal.Add("delayed call");
    }

    private sealed class Victim : Component
    {
        public required List<string> Journal { get; init; }

        protected internal override void Destroyed() => Journal.Add("destroyed");
    }
}
