using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Game.Field;
using Brickshot.Game.Turn;
using Aether = nkast.Aether.Physics2D;

namespace Brickshot.Bench;

/// <summary>
/// One physics step of every ball in flight: the game's own step (move, overlap detection,
/// contact handling) against the bare loop that only moves the balls, and against the same
/// overlap detection by a general physics engine's sensors; the game's detection alone is
/// measured as well, moving the balls the way the engine moves its bodies, every ball's sensor
/// on. Two boards: "full" fills all 11 x 14 cells, so every ball touches a cell at almost every
/// step (the worst case); "stage" is a board in play, six full rows at the top with the balls
/// flying below and into them. Every case counts the new contacts it found and the ball sensors
/// that took part, and the summary shows them per ball and step beside the time.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BallStepConfig))]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByParams)]
public class BallStepBenchmark
{
    /// <summary>The physics engine is tuned for bodies of about a metre: it runs in metres, one
    /// game unit being a centimetre, so a 24-unit ball is 0.24 m and 9.5 units a step is
    /// 0.095 m, well under the engine's cap on how far a body may move in one step.</summary>
    private const float Metre = 0.01f;

    /// <summary>The game's step length and a ball's distance per step.</summary>
    private const float StepSeconds = 0.008f, StepDistance = 9.5f;

    /// <summary>Hit points high enough that no cell breaks while the benchmark runs, low enough
    /// that their labels come from the cached numbers.</summary>
    private const int SturdyHp = 9999;

    [Params(100, 1_000, 10_000)]
    public int Balls;

    [Params("full", "stage")]
    public string Board = "full";

    /// <summary>Most threads the sensor detection may use.</summary>
    public int Threads = int.MaxValue;

    private HeadlessHost host = null!;
    private Node panel = null!;
    private readonly List<BallScript> balls = new();
    private readonly List<BRICK> cells = new();
    private Vector3[] bare = Array.Empty<Vector3>();
    private Vector3[] bareVelocity = Array.Empty<Vector3>();
    private Aether.Dynamics.World physics = null!;
    private readonly List<Aether.Dynamics.Body> bodies = new();
    private int physicsContacts;
    private WorkTally gameWork, detectionWork, engineWork, bareWork;

    [GlobalSetup(Targets = new[] { nameof(GameStep), nameof(BareLoop), nameof(PhysicsEngineSensors) })]
    public void Setup()
    {
        SetupScene();
        SetupPhysicsEngine();
    }

    /// <summary>The board, the walls and the balls, warmed up; no physics engine.</summary>
    public void SetupScene()
    {
        Vars.ResetToDefaults();
        host = new HeadlessHost(seed: 1);
        panel = new Node("gamePanel");
        TriggerEnter.AddWalls(panel);
        Grid.AlignSensors(host.World);
        host.World.Sensors.MaxThreads = Threads;
        // A floor that turns balls back up keeps them all in flight.
        _ = new TriggerEnter("floor", TriggerEnter.Top, new Vector3(0, -468 - 60, 0), 840, 120, panel);
        Vars.bricksArr = Grid.NewBricks();
        BuildBoard();
        var random = new Random(5);
        bare = new Vector3[Balls];
        bareVelocity = new Vector3[Balls];
        for (int i = 0; i < Balls; i++)
        {
            int top = Board == "full" ? 330 : -90;
            var ball = new BallScript { LocalPosition = new Vector3(random.Next(-340, 340), random.Next(-450, top), 0), LaunchOrder = i };
            ball.SetParent(panel);
            ball.setVelocity(random.Next(20, 160) * (random.Next(2) == 0 ? 1 : -1));
            balls.Add(ball);
            bare[i] = ball.LocalPosition;
            bareVelocity[i] = ball.velocity;
        }
        // Warm up: every buffer grows to the size of the scene before anything is measured, and
        // every hit-point label the run can show is made (each is made once, at its first use).
        for (int hp = 0; hp <= SturdyHp; hp++) NumberText.Of(hp);
        for (int i = 0; i < 50; i++) GameStep();
        // A frame of exactly one step, for the cases that let the frame's clock run.
        host.FixedFrameTime = host.World.Time.fixedDeltaTime;
    }

    /// <summary>One frame of the game holding one physics step: the step, then what the frame
    /// does after it (per-frame callbacks, delayed calls, animations, sounds that have played out
    /// given back), with the game's clock running as in play.</summary>
    public void FrameOfOneStep()
    {
        host.RunFrame();
        var sensors = host.World.Sensors;
        gameWork.Add(sensors.LastContactCount, sensors.LastProbeCount);
        KeepTheSceneGoing();
    }

    /// <summary>Saves the game step's tally under <paramref name="method"/>.</summary>
    public void ReportGameWork(string method) => gameWork.Save(method, Board, Balls);

    /// <summary>Every kind of cell a board can hold, holes and pickups among them.</summary>
    private static readonly int[] EveryKind = [1, 2, 3, 4, 5, 11, 12, 13, 14, 15, 16, 21, 22, 23, 24, 25, 26, 27, 28, 29];

    /// <summary>"full": every cell of the grid, squares with a triangle in every fifth; "stage":
    /// the same in the top six rows; "kinds": six rows of every kind of cell with gaps between.</summary>
    private void BuildBoard()
    {
        int rows = Board == "full" ? Grid.gridY : 6;
        for (int x = 0; x < Grid.gridX; x++)
            for (int y = 0; y < rows; y++)
            {
                int kind;
                if (Board == "kinds")
                {
                    if ((x + y) % 3 == 0) continue;
                    kind = EveryKind[(x * rows + y) % EveryKind.Length];
                }
                else kind = (x + y) % 5 == 0 ? 2 + (x + y) % 4 : 1;
                var template = BrickTemplate.ForKind(kind)!;
                var cell = new BRICK(template) { LocalPosition = Grid.CellCentre(x, y), x = x, y = y };
                cell.SetParent(panel);
                cell.setHp(SturdyHp);
                cell.setItem(kind);
                Vars.bricksArr[x, y] = cell;
                cells.Add(cell);
            }
    }

    /// <summary>The game's own step: every ball moves, then overlaps are found and resolved.</summary>
    [Benchmark]
    public void GameStep()
    {
        host.World.PhysicsStep();
        var sensors = host.World.Sensors;
        gameWork.Add(sensors.LastContactCount, sensors.LastProbeCount);
        KeepTheSceneGoing();
    }

    /// <summary>Keeps the board standing and every ball in flight however long the benchmark
    /// runs: used pickups come back, and a ball a hole swallowed is launched again from below.</summary>
    private void KeepTheSceneGoing()
    {
        foreach (var cell in cells)
        {
            if (cell.hp < SturdyHp / 2) cell.hp = SturdyHp;
            if (cell.isUsed)
            {
                cell.isUsed = false;
                cell.SetActive(true);
            }
        }
        if (Board != "kinds") return;
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (ball.InPlay) continue;
            ball.LocalPosition = new Vector3(ball.LocalPosition.X, -450, 0);
            ball.setVelocity(30 + i % 120);
        }
    }

    /// <summary>For the detection alone: the same scene, with cells that do not react to balls.</summary>
    [GlobalSetup(Target = nameof(SensorDetection))]
    public void SetupDetection()
    {
        SetupScene();
        SetupPhysicsEngine();
        SetReaction(0);
        detectionVelocity = (Vector3[])bareVelocity.Clone();
        // Without reactions the balls meet cells in other numbers: let the buffers grow to them.
        for (int i = 0; i < 50; i++) SensorDetection();
        detectionWork = default;
    }

    private Vector3[] detectionVelocity = Array.Empty<Vector3>();

    /// <summary>The game's overlap detection alone, like for like with the physics engine's
    /// sensors: the balls move and turn at the field's bounds exactly as the engine's bodies do,
    /// every ball's sensor is on (in the game a bounce switches it off for a step), and the sensor
    /// world finds and delivers the new overlaps; nothing reacts to them.</summary>
    [Benchmark]
    public void SensorDetection()
    {
        var v = detectionVelocity;
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            var p = ball.LocalPosition + v[i] * StepDistance;
            ball.LocalPosition = p;
            ball.coll.Enabled = true;
            if (p.X < -360 || p.X > 360) v[i].X = -v[i].X;
            if (p.Y < -496 || p.Y > 345) v[i].Y = -v[i].Y;
        }
        var sensors = host.World.Sensors;
        sensors.Step();
        detectionWork.Add(sensors.LastContactCount, sensors.LastProbeCount);
    }

    /// <summary>The floor under every approach: add velocity to position, nothing else.</summary>
    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        var p = bare;
        var v = bareVelocity;
        for (int i = 0; i < p.Length; i++)
        {
            p[i] += v[i] * StepDistance;
            if (p[i].X < -360 || p[i].X > 360) v[i].X = -v[i].X;
            if (p[i].Y < -496 || p[i].Y > 345) v[i].Y = -v[i].Y;
        }
        bareWork.Add(0, 0);
    }

    /// <summary>The same detection by sensors of a general 2D physics engine: the balls move as
    /// bodies and the engine reports where sensor shapes begin to touch.</summary>
    [Benchmark]
    public void PhysicsEngineSensors()
    {
        physicsContacts = 0;
        physics.Step(StepSeconds);
        foreach (var body in bodies)
        {
            var p = body.Position;
            var v = body.LinearVelocity;
            if (p.X < -360 * Metre || p.X > 360 * Metre) v.X = -v.X;
            if (p.Y < -496 * Metre || p.Y > 345 * Metre) v.Y = -v.Y;
            body.LinearVelocity = v;
        }
        engineWork.Add(physicsContacts, bodies.Count);
    }

    /// <summary>Leaves what each case did where the summary's columns read it.</summary>
    [GlobalCleanup]
    public void ReportWork()
    {
        gameWork.Save(nameof(GameStep), Board, Balls);
        detectionWork.Save(nameof(SensorDetection), Board, Balls);
        engineWork.Save(nameof(PhysicsEngineSensors), Board, Balls);
        bareWork.Save(nameof(BareLoop), Board, Balls);
    }

    /// <summary>Starts the tallies afresh, after a warm-up.</summary>
    public void ResetWork() => gameWork = detectionWork = engineWork = bareWork = default;

    private void SetReaction(int triggerType)
    {
        foreach (var c in cells) c.triggerType = triggerType;
    }

    private void SetupPhysicsEngine()
    {
        physics = new Aether.Dynamics.World(new Aether.Common.Vector2(0, 0));
        const Aether.Dynamics.Category cellCategory = Aether.Dynamics.Category.Cat1;
        const Aether.Dynamics.Category ballCategory = Aether.Dynamics.Category.Cat2;
        foreach (var cell in cells)
        {
            var body = physics.CreateBody(new Aether.Common.Vector2(cell.LocalPosition.X, cell.LocalPosition.Y) * Metre, 0, Aether.Dynamics.BodyType.Static);
            var fixture = body.CreateRectangle(62 * Metre, 62 * Metre, 1, Aether.Common.Vector2.Zero);
            fixture.IsSensor = true;
            fixture.CollisionCategories = cellCategory;
            fixture.CollidesWith = ballCategory;
        }
        foreach (var ball in balls)
        {
            var body = physics.CreateBody(new Aether.Common.Vector2(ball.LocalPosition.X, ball.LocalPosition.Y) * Metre, 0, Aether.Dynamics.BodyType.Dynamic);
            body.IgnoreGravity = true;
            body.LinearVelocity = new Aether.Common.Vector2(ball.velocity.X, ball.velocity.Y) * (StepDistance / StepSeconds * Metre);
            var fixture = body.CreateCircle(BallScript.SensorRadius * Metre, 1);
            fixture.IsSensor = true;
            fixture.CollisionCategories = ballCategory;
            fixture.CollidesWith = cellCategory;
            fixture.OnCollision += (_, _, _) =>
            {
                physicsContacts++;
                return true;
            };
            bodies.Add(body);
        }
        for (int i = 0; i < 10; i++) PhysicsEngineSensors();
        gameWork = engineWork = bareWork = default;
    }
}

/// <summary>
/// The game step on a board of every kind of cell, holes and pickups among them, for what it
/// allocates: a ball a hole swallows is launched again, a used pickup comes back. Each operation
/// is one frame of one physics step with the clock running, since a board with holes plays a
/// sound for every ball swallowed, and only a running clock lets sounds end and be used again.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BallStepConfig))]
public class BallStepKindsBenchmark
{
    [Params(1_000)]
    public int Balls;

    [Params("kinds")]
    public string Board = "kinds";

    private BallStepBenchmark scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new BallStepBenchmark { Balls = Balls, Board = Board };
        scene.SetupScene();
        // Every swallowed ball plays a sound, and the sound players stay for the next sounds: the
        // first thousands of frames set new highs of sounds heard at once, each making a player.
        for (int i = 0; i < 20_000; i++) scene.FrameOfOneStep();
        scene.ResetWork();
    }

    /// <summary>A frame holding one step of the game, every cell kind on the board.</summary>
    [Benchmark]
    public void FrameOfOneStep() => scene.FrameOfOneStep();

    [GlobalCleanup]
    public void ReportWork() => scene.ReportGameWork(nameof(FrameOfOneStep));
}
