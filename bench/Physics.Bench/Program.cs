using static App360.Benchmarks.Rounds;
using App360.Benchmarks;
using System.Numerics;
using AppScenes;
using Physics.Bench;
using Platform;

// Physics cost in the game scene with 200 extra discs bouncing for ever
// (no gravity, no friction, no loss) in a closed pit beside the column: the
// engine's fixed step (bodies following transforms, the native step,
// transforms following bodies, contacts queued and handed on) and the whole
// headless frame, against the native world stepping the same bodies alone. One physics step per frame (frames of 1/50 s). Rounds
// alternate and the median of each is kept. Target: ratios <= 1.3.
const int Discs = 200;
const int WarmFrames = 100;
const int Frames = 200;
const int Rounds = 9;

using var host = new HeadlessHost(frameSeconds: 1.0 / 50.0);
SceneCatalogue.RegisterAll(host.Engine);
host.Engine.Scenes.Load(GameScene.Name);
host.Step();
BuildPit(Discs);
host.Step();
var bare = BareWorld.CopyOf(host.Engine);
var step = host.Engine.Physics.StepSeconds;

host.Step(WarmFrames);
for (var i = 0; i < WarmFrames; i++)
{
    bare.Step(step);
}

var frameRounds = new List<double>();
var physicsRounds = new List<double>();
var bareRounds = new List<double>();
var frameBytes = new List<double>();
var bareBytes = new List<double>();
for (var round = 0; round < Rounds; round++)
{
    frameRounds.Add(Measure(() => host.Step(), Frames, out var fb));
    physicsRounds.Add(Measure(() => host.Engine.Physics.Step(), Frames, out _));
    bareRounds.Add(Measure(() => bare.Step(step), Frames, out var bb));
    bareBytes.Add(bb);
    frameBytes.Add(fb);
}
var frame = Median(frameRounds);
var physics = Median(physicsRounds);
var alone = Median(bareRounds);
Console.WriteLine($"bodies:         {host.Engine.Physics.BodyCount} native bodies ({Discs} discs, the player, tiles, walls and bars)");
Console.WriteLine($"engine step:    {physics * 1e6:F1} µs");
Console.WriteLine($"engine frame:   {frame * 1e6:F1} µs (one step, the game's components, tasks)");
Console.WriteLine($"native alone:   {alone * 1e6:F1} µs");
var verdict = new Verdict();
verdict.AtMost("physics step / native step", physics / alone, 1.3);
verdict.AtMost("game frame / native step", frame / alone, 1.3);
Console.WriteLine($"allocated per frame: {Median(frameBytes) / Frames:F1} bytes (median of rounds; the native step alone {Median(bareBytes) / Frames:F1})");
Console.WriteLine($"awake bodies:   {host.Engine.Physics.AwakeBodyCount} in the engine's world, {bare.BodyList.Count(b => b.Awake)} in the native one");
return verdict.ExitCode;

// A walled pit to the right of the column, filled with bouncing discs.
static void BuildPit(int discs)
{
    var pit = new SceneObject("Pit");
    pit.Transform.Position = new Vector3(30, -20, 0);
    Wall(pit, new Vector2(0, -10), new Vector2(14, 1));
    Wall(pit, new Vector2(0, 10), new Vector2(14, 1));
    Wall(pit, new Vector2(-7, 0), new Vector2(1, 21));
    Wall(pit, new Vector2(7, 0), new Vector2(1, 21));
    for (var i = 0; i < discs; i++)
    {
        var disc = new SceneObject("Disc" + i, pit);
        disc.Transform.LocalPosition = new Vector3(-5.5f + (i % 20) * 0.58f, -8f + (i / 20) * 0.9f, 0);
        var body = disc.AddComponent<PhysicsBody>();
        body.GravityScale = 0f;
        body.Velocity = new Vector2((i % 7) - 3, (i % 5) - 2);
        var shape = disc.AddComponent<CircleShape>();
        shape.Radius = 0.25f;
        shape.Bounciness = 1f;
        shape.Friction = 0f;
    }
}

static void Wall(SceneObject pit, Vector2 at, Vector2 size)
{
    var wall = new SceneObject("Wall", pit);
    wall.Transform.LocalPosition = new Vector3(at, 0);
    wall.AddComponent<BoxShape>().Size = size;
}
