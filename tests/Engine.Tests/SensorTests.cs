/*
 * Exercises the engine's sensor world through a headless host: which overlaps a physics step
 * finds, when an overlap counts as new, and in what order owners hear of it. Scenes are built from
 * two small nodes, Ball, a circular probe, and Target, which writes "ball>target" to a shared log
 * when a probe enters it; a test moves or switches nodes, calls PhysicsStep and compares the log.
 * The early tests set up one situation each by hand, with distances chosen around the ball's
 * radius of 12. The later ones run seeded random scenes and compare runs with each other (grid
 * placement, thread count) or with a brute-force check of every pair. The host is created before
 * any node, since nodes are never handed a world.
 */
using System.Numerics;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Physics;

namespace Brickshot.Engine.Tests;

public class SensorTests
{
    /// <summary>
    /// A probe of radius 12 whose position is set straight from the tests. Many distances below
    /// follow from that 12: a box 62 wide reaches 31 from its centre, so a ball level with it
    /// overlaps while their centres are less than 43 apart.
    /// </summary>
    private sealed class Ball : Node
    {
        public Ball(string name, int order, Node panel) : base(name, panel)
        {
            Order = order;
            Tag = "BALL";
            Sensor = AddSensor(new CircleSensor(12, isProbe: true));
        }

        /// <summary>
        /// Left writable and read through SensorOrder on every query, so a test can change the key
        /// between two steps and see the next delivery follow it.
        /// </summary>
        public int Order;
        public CircleSensor Sensor { get; }
        public override int SensorOrder => Order;
    }

    /// <summary>
    /// The node being entered. Several targets share one log, so the log holds the delivery order
    /// across all of them, not just per target.
    /// </summary>
    private sealed class Target : Node
    {
        public Target(string name, int order, Node panel, List<string> log, Sensor shape) : base(name, panel)
        {
            Order = order;
            Log = log;
            AddSensor(shape);
        }

        public int Order;
        public List<string> Log { get; }
        public Action<Sensor>? OnEnter;
        public override int SensorOrder => Order;

        protected override void OnSensorEnter(Sensor own, Sensor other)
        {
            // Written before OnEnter runs, so a handler that throws still leaves its entry, and a
            // handler reading log.Count already counts its own contact.
            Log.Add($"{other.Owner.Name}>{Name}");
            OnEnter?.Invoke(other);
        }
    }

    [Fact]
    public void EnterIsReportedOnceAndAgainAfterSwitchingOffAndOn()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        _ = new Target("cell", 0, panel, log, new BoxSensor(62, 62));
        // The box's side is at 31 and the ball's centre at 40, a gap of 9, which is less than the
        // radius of 12, so they overlap from the first step.
        var ball = new Ball("ball", 0, panel) { LocalPosition = new Vector3(40, 0, 0) };
        host.World.PhysicsStep();
        host.World.PhysicsStep();
        Assert.Single(log);
        // A step passes with the sensor off and the overlap is forgotten, so switching it on
        // without moving gives a second enter. The two steps before show that a lasting overlap
        // gives none.
        ball.Sensor.Enabled = false;
        host.World.PhysicsStep();
        ball.Sensor.Enabled = true;
        host.World.PhysicsStep();
        Assert.Equal(2, log.Count);
        // At 100 the gap is 69, so the overlap ends; coming back to the centre is then the third
        // enter.
        ball.LocalPosition = new Vector3(100, 0, 0);
        host.World.PhysicsStep();
        ball.LocalPosition = new Vector3(0, 0, 0);
        host.World.PhysicsStep();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void SwitchingTheEnteredSensorOffAlsoForgetsTheOverlap()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        var cell = new Target("cell", 0, panel, log, new BoxSensor(62, 62));
        _ = new Ball("ball", 0, panel);
        host.World.PhysicsStep();
        // The same rule from the other side: here the target's sensor goes off while the probe
        // stays on and still.
        cell.Sensors[0].Enabled = false;
        host.World.PhysicsStep();
        cell.Sensors[0].Enabled = true;
        host.World.PhysicsStep();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void EveryContactOfAStepIsDeliveredEvenAfterTheBallsSensorIsSwitchedOff()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        var ball = new Ball("ball", 0, panel);
        var first = new Target("a", 1, panel, log, new BoxSensor(62, 62)) { LocalPosition = new Vector3(-30, 0, 0) };
        _ = new Target("b", 2, panel, log, new BoxSensor(62, 62)) { LocalPosition = new Vector3(30, 0, 0) };
        // Target a has the lower order and hears first, then turns off the very sensor that also
        // touches b. The entry for b shows that contacts already found in a step are not dropped
        // when the probe is switched off.
        first.OnEnter = s => ((Ball)s.Owner).Sensor.Enabled = false;
        host.World.PhysicsStep();
        Assert.Equal(new[] { "ball>a", "ball>b" }, log);
    }

    /// <summary>
    /// Work handed to World.AtStepEnd. It records whether the world still counts itself inside a
    /// step when the work runs, or throws before logging anything.
    /// </summary>
    private sealed class StepEndWork(List<string> log, string name, bool throws) : IStepEnd
    {
        public void StepEnded()
        {
            if (throws) throw new InvalidOperationException($"{name} broke");
            log.Add($"end {name} in step {World.Current!.InPhysicsStep}");
        }
    }

    [Fact]
    public void StepEndsRunOnceInTheOrderAskedAfterEveryContactOfTheStepThoughOneThrows()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        var a = new Target("a", 1, panel, log, new BoxSensor(62, 62)) { LocalPosition = new Vector3(-30, 0, 0) };
        var b = new Target("b", 2, panel, log, new BoxSensor(62, 62)) { LocalPosition = new Vector3(30, 0, 0) };
        // The name carries the log length at the moment of asking. Contacts arrive as ball1>a,
        // ball1>b, ball2>a, ball2>b, so the works are a1, b2, a3 and b4, and only a1 is made to
        // throw.
        a.OnEnter = _ => host.World.AtStepEnd(new StepEndWork(log, $"a{log.Count}", throws: log.Count == 1));
        b.OnEnter = _ => host.World.AtStepEnd(new StepEndWork(log, $"b{log.Count}", throws: false));
        _ = new Ball("ball1", 1, panel);
        _ = new Ball("ball2", 2, panel);
        host.World.PhysicsStep();
        // Four contacts come first, then the ends in the order asked for. The failing a1 leaves no
        // entry here and shows up as an error in the world's log, while b2, a3 and b4 still run
        // with the step flag already down.
        Assert.Equal(new[] { "ball1>a", "ball1>b", "ball2>a", "ball2>b", "end b2 in step False", "end a3 in step False", "end b4 in step False" }, log);
        Assert.True(host.World.Log.Contains("a1 broke", LogLevel.Error));
        Assert.False(host.World.InPhysicsStep);
        // The overlaps still stand and the step-end work has been used up, so a further step
        // leaves the log at 4 + 3 = 7 entries.
        host.World.PhysicsStep();
        Assert.Equal(7, log.Count);
    }

    [Fact]
    public void DeliveryIsBallByBallThenByTargetOrder()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        // Targets made in scrambled order; their order keys decide.
        _ = new Target("wall", 1000, panel, log, new BoxSensor(400, 20)) { LocalPosition = new Vector3(0, 40, 0) };
        _ = new Target("c2", 2, panel, log, new CircleSensor(22)) { LocalPosition = new Vector3(10, 0, 0) };
        _ = new Target("c1", 1, panel, log, new PolygonSensor(new(-31, -31), new(31, -31), new(31, 31))) { LocalPosition = new Vector3(-10, 0, 0) };
        // Made before "early" although its order is higher, so creation order and delivery order
        // disagree. At (0, 20) a ball touches all three targets: the wall's lower edge at 30 is 10
        // away, the circle's centre about 22.4 away with radii adding to 34, and the triangle's
        // slanted side about 7 away.
        _ = new Ball("late", 7, panel) { LocalPosition = new Vector3(0, 20, 0) };
        _ = new Ball("early", 3, panel) { LocalPosition = new Vector3(0, 20, 0) };
        host.World.PhysicsStep();
        Assert.Equal(new[] { "early>c1", "early>c2", "early>wall", "late>c1", "late>c2", "late>wall" }, log);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOtherContactsStillArriveInOrder()
    {
        var host = new HeadlessHost();
        host.World.Log.Sink = null;
        var panel = new Node("panel");
        var log = new List<string>();
        var wall = new Target("wall", 1000, panel, log, new BoxSensor(400, 20)) { LocalPosition = new Vector3(0, 40, 0) };
        var c2 = new Target("c2", 2, panel, log, new CircleSensor(22)) { LocalPosition = new Vector3(10, 0, 0) };
        var c1 = new Target("c1", 1, panel, log, new PolygonSensor(new(-31, -31), new(31, -31), new(31, 31))) { LocalPosition = new Vector3(-10, 0, 0) };
        _ = new Ball("late", 7, panel) { LocalPosition = new Vector3(0, 20, 0) };
        _ = new Ball("early", 3, panel) { LocalPosition = new Vector3(0, 20, 0) };
        // The first contact of the step, one in the middle of each ball's and the very last fail.
        c1.OnEnter = s => { if (s.Owner.Name == "early") throw new InvalidOperationException("c1 failed"); };
        // With c1 failing for "early", c2 for both balls and the wall for "late", four of the six
        // contacts throw, including the first and the last.
        c2.OnEnter = _ => throw new InvalidOperationException("c2 failed");
        wall.OnEnter = s => { if (s.Owner.Name == "late") throw new InvalidOperationException("wall failed"); };
        host.World.PhysicsStep();
        // Target logs before it calls the handler, so all six entries must be there in the usual
        // order if no exception cut the delivery short.
        Assert.Equal(new[] { "early>c1", "early>c2", "early>wall", "late>c1", "late>c2", "late>wall" }, log);
        var errors = host.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // An error's text starts with the name of the target whose handler threw, followed by a
        // colon. In delivery order that is c1 and c2 for "early", then c2 and wall for "late".
        Assert.Equal(["c1", "c2", "c2", "wall"], errors.Select(e => e.Split(':')[0]));
        Assert.All(errors, e => Assert.Contains("sensor callback failed", e));
        Assert.Equal(6, host.World.Sensors.LastContactCount);
    }

    [Fact]
    public void AHandlerThatStepsTheWorldIsRefusedAndDeliveryGoesOnUnharmed()
    {
        var host = new HeadlessHost();
        host.World.Log.Sink = null;
        var panel = new Node("panel");
        var log = new List<string>();
        // Gone before the nested step, so that step would gather the shapes at other places.
        var gone = new Target("gone", 0, panel, log, new BoxSensor(10, 10)) { LocalPosition = new Vector3(200, 0, 0) };
        var first = new Target("first", 1, panel, log, new BoxSensor(62, 62));
        _ = new Target("second", 2, panel, log, new BoxSensor(62, 62));
        _ = new Ball("ball", 1, panel);
        first.OnEnter = _ =>
        {
            // Destroyed first so that the set of shapes differs from the one the running step
            // gathered; a nested step that did run would work from other data than the outer
            // delivery.
            gone.Destroy();
            host.World.PhysicsStep();
            // Not reached while the nested call is refused by an exception. The single logged
            // error carries the refusal's text and not "first failed", which is how the test tells
            // the two apart.
            throw new InvalidOperationException("first failed");
        };
        host.World.PhysicsStep();
        Assert.Equal(new[] { "ball>first", "ball>second" }, log);
        var errors = host.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(["first"], errors.Select(e => e.Split(':')[0]));
        Assert.Contains("cannot run inside another", errors[0]);
        // The refused call must not leave the world marked as stepping, and the outer step must
        // clear its own mark in spite of the failed handler.
        Assert.False(host.World.InPhysicsStep);
    }

    [Fact]
    public void AProbeOverManyShapesReportsEachOnceAndKeepsThemAll()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        // 25 boxes under one wide probe: more than a probe has room for at first, twice over.
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                _ = new Target($"t{x}{y}", x * 5 + y, panel, log, new BoxSensor(10, 10)) { LocalPosition = new Vector3(x * 20 - 40, y * 20 - 40, 0) };
        var wide = new Ball("wide", 1, panel);
        // The farthest box has its centre at (40, 40) and its nearest corner at (35, 35), about
        // 49.5 from the middle, so a radius of 80 reaches all 25.
        wide.Sensor.Radius = 80;
        // Touches only t00, which spans -45 to -35 on both axes. The next box starts at -25, a gap
        // of 15 against the radius of 12.
        var small = new Ball("small", 0, panel) { LocalPosition = new Vector3(-40, -40, 0) };
        host.World.PhysicsStep();
        Assert.Equal(26, log.Count);
        Assert.Equal("small>t00", log[0]);
        // The order key is x * 5 + y, so entry k belongs to column k / 5 and row k % 5; k = 7
        // gives t12. The small ball's entry is skipped because its order of 0 puts it first.
        Assert.Equal(Enumerable.Range(0, 25).Select(k => $"wide>t{k / 5}{k % 5}"), log.Skip(1));
        log.Clear();
        host.World.PhysicsStep();
        host.World.PhysicsStep();
        Assert.Empty(log);
        // Only the wide probe leaves and returns, so its 25 overlaps are new again while the small
        // ball's overlap with t00 lasts and stays silent.
        wide.LocalPosition = new Vector3(500, 0, 0);
        host.World.PhysicsStep();
        wide.LocalPosition = Vector3.Zero;
        host.World.PhysicsStep();
        Assert.Equal(25, log.Count);
        Assert.DoesNotContain("small>t00", log);
    }

    [Fact]
    public void ProbesKeepTheirOverlapsWhileOthersComeGoAndChangeOrder()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        _ = new Target("cell", 0, panel, log, new BoxSensor(62, 62));
        var a = new Ball("a", 1, panel);
        var gone = new Ball("gone", 2, panel);
        host.World.PhysicsStep();
        Assert.Equal(new[] { "a>cell", "gone>cell" }, log);
        log.Clear();
        // One probe goes and another comes between two steps. Ball a keeps its remembered overlap
        // through the change, so only b is reported.
        gone.Destroy();
        var b = new Ball("b", 5, panel);
        host.World.PhysicsStep();
        Assert.Equal(new[] { "b>cell" }, log);
        log.Clear();
        // Orders change after a launch: the same step delivers in the new order.
        var c = new Ball("c", 3, panel) { LocalPosition = new Vector3(500, 0, 0) };
        host.World.PhysicsStep();
        // Off and on again with no step in between is enough to forget an overlap, so a and b are
        // both reported once more.
        a.Sensor.Enabled = false;
        b.Sensor.Enabled = false;
        a.Sensor.Enabled = true;
        b.Sensor.Enabled = true;
        // The keys are now c = 3, b = 5 and a = 9, giving c, b, a, although a was delivered before
        // b until now.
        a.Order = 9;
        c.LocalPosition = Vector3.Zero;
        host.World.PhysicsStep();
        Assert.Equal(new[] { "c>cell", "b>cell", "a>cell" }, log);
        log.Clear();
        host.World.PhysicsStep();
        Assert.Empty(log);
    }

    [Fact]
    public void DestroyedOrInactiveNodesTakePartInNothing()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        var a = new Target("a", 1, panel, log, new BoxSensor(62, 62));
        var b = new Target("b", 2, panel, log, new BoxSensor(62, 62));
        _ = new Ball("ball", 0, panel);
        // The ball overlaps both targets, but a comes first and destroys b before b's turn. Unlike
        // a probe switched off during delivery, a destroyed target gets no call.
        a.OnEnter = _ => b.Destroy();
        host.World.PhysicsStep();
        Assert.Equal(new[] { "ball>a" }, log);

        var hidden = new Target("hidden", 3, panel, log, new CircleSensor(20));
        hidden.SetActive(false);
        host.World.PhysicsStep();
        Assert.Single(log);
    }

    [Fact]
    public void TriangleSensorCoversOnlyItsSolidHalf()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var log = new List<string>();
        // Solid upper-right half of a 62 x 62 box.
        _ = new Target("tri", 0, panel, log, new PolygonSensor(new(-31, 31), new(31, 31), new(31, -31)));
        // The corner of the full box at (-31, -31) is only about 5.7 away, so a test against the
        // bounding box would report a hit. The slanted side runs through the centre, about 49.5
        // away.
        var ball = new Ball("ball", 0, panel) { LocalPosition = new Vector3(-35, -35, 0) };
        host.World.PhysicsStep();
        Assert.Empty(log);
        // The same distance of about 5.7, now from the solid corner at (31, 31), so this one does
        // overlap.
        ball.LocalPosition = new Vector3(35, 35, 0);
        host.World.PhysicsStep();
        Assert.Single(log);
    }

    [Fact]
    public void ShapesAreFoundAsTheyStandAtEachStep()
    {
        var host = new HeadlessHost();
        host.World.Sensors.AlignGrid(new Vector2(-32.5f, -32.5f), 65);
        var panel = new Node("panel");
        var log = new List<string>();
        var box = new BoxSensor(10, 10);
        var boxNode = new Target("box", 1, panel, log, box);
        var points = new Vector2[] { new(-20, -20), new(20, -20), new(-20, 20) };
        var tri = new Target("tri", 2, panel, log, new PolygonSensor(points)) { LocalPosition = new Vector3(0, -200, 0) };
        var ball = new Ball("ball", 0, panel) { LocalPosition = new Vector3(30, 0, 0) };
        host.World.PhysicsStep();
        Assert.Empty(log);
        // Grown in place: its edge at 20 now reaches the ball's at 18.
        box.Width = 40;
        host.World.PhysicsStep();
        Assert.Equal(["ball>box"], log);
        // Shrinking puts the edge back at 5, and the step that follows lets the overlap go. Moving
        // the node to 20 then brings the edge to 25, within the ball's reach, for a second enter.
        box.Width = 10;
        host.World.PhysicsStep();
        boxNode.LocalPosition = new Vector3(20, 0, 0);
        host.World.PhysicsStep();
        Assert.Equal(["ball>box", "ball>box"], log);
        // The polygon keeps the points it was made with.
        ball.LocalPosition = new Vector3(25, -175, 0);
        // Changes the caller's array after the sensor was built. With the new point the triangle
        // would have a side passing through the ball; with the old points its slanted side is
        // about 35 away, so the count must stay at 2.
        points[1] = new Vector2(40, 40);
        host.World.PhysicsStep();
        Assert.Equal(2, log.Count);
        // A ball whose position is not a number, or is infinite, meets no box.
        tri.SetActive(false);
        foreach (float x in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            ball.LocalPosition = new Vector3(x, 0, 0);
            host.World.PhysicsStep();
            ball.LocalPosition = new Vector3(0, x, 0);
            host.World.PhysicsStep();
        }
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ProbesAreNeverTestedAgainstEachOther()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var a = new Ball("a", 0, panel);
        _ = new Ball("b", 1, panel);
        host.World.PhysicsStep();
        // Both balls sit at the origin and overlap fully, yet no contact is counted because both
        // sensors are probes.
        Assert.Equal(0, host.World.Sensors.LastContactCount);
        Assert.False(a.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 0)] // inside one grid cell
    [InlineData(32, 0)] // on a grid line
    [InlineData(32, 32)] // on a grid corner, four cells
    [InlineData(-200, 20)] // where the wide box spans several cells
    public void AnAlignedGridReportsEachOverlapOnce(float x, float y)
    {
        var host = new HeadlessHost();
        // Puts grid lines at -32.5, 32.5, 97.5 and so on. A ball at x = 32 spans 20 to 44 and so
        // lies in two columns, where a shape met in both could be reported twice.
        host.World.Sensors.AlignGrid(new System.Numerics.Vector2(-32.5f, -32.5f), 65);
        var panel = new Node("panel");
        var log = new List<string>();
        _ = new Target("cell", 1, panel, log, new BoxSensor(62, 62));
        _ = new Target("wide", 2, panel, log, new BoxSensor(600, 40)) { LocalPosition = new Vector3(0, 20, 0) };
        _ = new Target("sliding", 3, panel, log, new BoxSensor(62, 62)) { LocalPosition = new Vector3(30, 30, 0) };
        var ball = new Ball("ball", 0, panel) { LocalPosition = new Vector3(x, y, 0) };
        host.World.PhysicsStep();
        var expected = new List<string>();
        // A box test widened by the radius, which ignores the rounding at the corners. That is
        // exact enough for the rows above, since none puts the ball near a corner of the widened
        // box.
        if (Math.Abs(x) < 31 + 12 && Math.Abs(y) < 31 + 12) expected.Add("ball>cell");
        expected.Add("ball>wide");
        if (Math.Abs(x - 30) < 31 + 12 && Math.Abs(y - 30) < 31 + 12) expected.Add("ball>sliding");
        Assert.Equal(expected, log);
        Assert.True(ball.Sensor.Enabled);
    }

    [Fact]
    public void HelpersWokenForAStepThatNeverComesGoBackToRest()
    {
        // With a single processor there are no helper threads to expect, and the thread count
        // check below could not hold.
        if (Environment.ProcessorCount < 2) return;
        var host = new HeadlessHost();
        var sensors = host.World.Sensors;
        sensors.ParallelFrom = 1;
        sensors.ChooseThreadsByTime = false;
        var panel = new Node("panel");
        _ = new Target("cell", 1, panel, new List<string>(), new BoxSensor(62, 62));
        _ = new Ball("ball", 0, panel);
        host.World.PhysicsStep();
        // Makes sure helpers took part at all; otherwise the idle measurement further down would
        // pass without measuring anything.
        Assert.True(sensors.LastThreadCount > 1);

        // The world is dropped between waking the helpers and its step, as a torn-down game may.
        sensors.PrepareStep();
        // Gives the woken helpers time to give up waiting before the measurement starts, so a
        // short spin right after waking is not counted.
        Thread.Sleep(200);
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        Thread.Sleep(1000);
        process.Refresh();
        // Processor seconds spent over about one second of wall time, which reads as the number of
        // busy cores. One helper spinning throughout would alone bring it to about 1.
        double cores = (process.TotalProcessorTime - before).TotalSeconds;
        // Finishes the step that PrepareStep announced, so the helpers are not left waiting for it
        // after the test.
        sensors.Step();
        Assert.True(cores < 1, $"the process used {cores:0.00} cores while the helpers waited for a step");
    }

    [Fact]
    public void FindingOnManyThreadsDeliversWhatOneThreadDelivers()
    {
        List<string> Deliveries(bool manyThreads)
        {
            var host = new HeadlessHost();
            host.World.Sensors.AlignGrid(new System.Numerics.Vector2(-32.5f, -32.5f), 65);
            host.World.Sensors.ParallelFrom = 1;
            host.World.Sensors.ChooseThreadsByTime = false;
            host.World.Sensors.MaxThreads = manyThreads ? int.MaxValue : 1;
            var panel = new Node("panel");
            var log = new List<string>();
            for (int x = 0; x < 11; x++)
                for (int y = 0; y < 6; y++)
                    _ = new Target($"c{x},{y}", x * 10 + y, panel, log, new BoxSensor(62, 62)) { LocalPosition = new Vector3(65 * x, 65 * y, 0) };
            // Created inside the function with a fixed seed, so both runs place and switch the
            // balls identically and only the thread limit differs.
            var random = new Random(3);
            // Orders run against creation, b0 having 600 and b599 having 1, so the merged result
            // of many threads must be sorted by key to match.
            var balls = Enumerable.Range(0, 600).Select(i => new Ball($"b{i}", 600 - i, panel)).ToList();
            for (int step = 0; step < 20; step++)
            {
                foreach (var ball in balls)
                {
                    ball.LocalPosition = new Vector3(random.Next(-20, 680), random.Next(-20, 360), 0);
                    // Some sensors off, as a bounce leaves them, so overlaps are forgotten and found again.
                    ball.Sensor.Enabled = random.Next(4) != 0;
                }
                host.World.PhysicsStep();
            }
            return log;
        }

        var one = Deliveries(manyThreads: false);
        // Two empty logs would also be equal, so the comparison below needs this to mean anything.
        Assert.NotEmpty(one);
        Assert.Equal(one, Deliveries(manyThreads: true));
    }

    /// <summary>A host whose sensor world finds on one thread or on all from the first probe, on
    /// a grid laid on the board's cell borders or one of its own.</summary>
    private static HeadlessHost SensorHost(bool aligned, bool manyThreads)
    {
        var host = new HeadlessHost();
        var sensors = host.World.Sensors;
        // With cells of 65 starting at -32.5, a 62-wide box centred on a multiple of 65 lies
        // inside one cell with 1.5 to spare on each side.
        if (aligned) sensors.AlignGrid(new Vector2(-32.5f, -32.5f), 65);
        sensors.ParallelFrom = 1;
        // Keeps measured time out of the choice of threads, so the settings here decide it and not
        // the speed of the machine.
        sensors.ChooseThreadsByTime = false;
        sensors.MaxThreads = manyThreads ? int.MaxValue : 1;
        return host;
    }

    /// <summary>What a scene of every sensor shape delivers over many steps, with handlers that
    /// switch sensors and groups off, destroy cells, add cells and step them down a row while
    /// the contacts of a step are being delivered.</summary>
    private static List<string> RandomScene(int seed, bool aligned, bool manyThreads)
    {
        var host = SensorHost(aligned, manyThreads);
        // One generator serves the setup, the moves and the handlers during delivery. A single
        // contact missing, added or out of order therefore shifts all later draws, and the logs
        // drift apart visibly instead of differing in one line.
        var random = new Random(seed);
        var panel = new Node("panel");
        var log = new List<string>();
        var groups = Enumerable.Range(0, 8).Select(y => new Node($"row{y}", panel)).ToList();
        var cells = new List<Target>();
        var balls = new List<Ball>();
        const float h = 31;
        Sensor Shape(int kind) => kind switch
        {
            0 => new BoxSensor(62, 62),
            1 => new CircleSensor(22),
            2 => new PolygonSensor(new Vector2(-h, -h), new Vector2(h, -h), new Vector2(-h, h)),
            3 => new PolygonSensor(new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h)),
            4 => new PolygonSensor(new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h)),
            _ => new PolygonSensor(new Vector2(-h, -h), new Vector2(h, h), new Vector2(-h, h)),
        };
        void AddCell(int x, int y)
        {
            // Cells are never removed from the list, even when destroyed, so its count gives each
            // a fresh name and a distinct tail to the order key. Column 3, row 2 as the 51st cell
            // gives 302 * 1000 + 50 = 302050.
            var cell = new Target($"c{cells.Count}", (x * 100 + y) * 1000 + cells.Count, groups[y], log, Shape(random.Next(6)))
            {
                LocalPosition = new Vector3(65 * x, 65 * y, 0),
            };
            cell.OnEnter = other =>
            {
                // Values from 18 to 39 do nothing, so a little over half of the enters leave the
                // scene alone. The rest change it in mid-delivery, when the contacts of the step
                // have already been gathered.
                switch (random.Next(40))
                {
                    case < 6: other.Enabled = false; break; // a bounce
                    case < 8: cell.Destroy(); break;
                    case < 10: cell.Parent!.SetActive(false); break;
                    case < 12: AddCell(random.Next(11), random.Next(8)); break;
                    case < 16: cell.LocalPosition -= new Vector3(0, 65, 0); break; // the row steps down
                    case < 18: cell.LocalPosition -= new Vector3(0, 13, 0); break; // on its way down
                }
            };
            cells.Add(cell);
        }
        for (int x = 0; x < 11; x++)
            for (int y = 0; y < 8; y++)
                if (random.Next(5) != 0) AddCell(x, y);
        _ = new Target("top", 10_000, panel, log, new BoxSensor(900, 100)) { LocalPosition = new Vector3(325, 65 * 8 + 50 - 32.5f, 0) };
        _ = new Target("left", 10_001, panel, log, new BoxSensor(100, 700)) { LocalPosition = new Vector3(-32.5f - 50, 250, 0) };
        // Shares its order with the left wall. The two are 715 apart, from -32.5 to 682.5, so no
        // ball touches both and the tie never has to be settled for one ball.
        _ = new Target("right", 10_001, panel, log, new BoxSensor(100, 700)) { LocalPosition = new Vector3(65 * 11 - 32.5f + 50, 250, 0) };
        for (int i = 0; i < 300; i++) balls.Add(new Ball($"b{i}", i, panel));
        // Exactly on a border, a corner, or touching a side without overlapping it.
        float[] edges = [-32.5f, 32.5f, 162.5f, 31 + 12, 65 - 31 - 12, 96, 0];
        // A third of the values land on the listed edges, shifted by whole cells: 43 is where a
        // ball just touches the side of a 62-wide box in its own cell, 22 where it touches the
        // next one's. The others lie on quarter units, which a float holds exactly.
        float Coordinate(int max) => random.Next(3) == 0
            ? 65 * random.Next(max) + edges[random.Next(edges.Length)]
            : random.Next(-60, 65 * max + 20) + random.Next(4) * 0.25f;
        for (int step = 0; step < 40; step++)
        {
            foreach (var ball in balls)
            {
                if (ball.IsDestroyed) continue;
                ball.LocalPosition = new Vector3(Coordinate(11), Coordinate(9), 0);
                // Handlers switch balls off during delivery, so without this the scene would run
                // out of active probes.
                if (random.Next(3) == 0) ball.Sensor.Enabled = true;
            }
            // Brings back rows that handlers switched off, at steps 3, 10, 17 and so on.
            if (step % 7 == 3) foreach (var g in groups) g.SetActive(true);
            if (step % 11 == 5) balls[random.Next(balls.Count)].Destroy();
            // Marks the step in the log, so a contact found one step early or late also makes the
            // comparison fail.
            log.Add($"step {step}");
            host.World.PhysicsStep();
        }
        return log;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryShapeOnAndAcrossTheCellBordersIsFoundAsWithoutTheAlignedGridAndOnAnyThreads(int seed)
    {
        var reference = RandomScene(seed, aligned: false, manyThreads: false);
        // Guards against a scene that dies out, in which equal logs would prove little. The count
        // includes the 40 step markers.
        Assert.True(reference.Count > 2_000, $"only {reference.Count} deliveries");
        Assert.Equal(reference, RandomScene(seed, aligned: true, manyThreads: false));
        Assert.Equal(reference, RandomScene(seed, aligned: true, manyThreads: true));
    }

    /// <summary>The grid against every probe tested with every shape: boxes and circles on whole
    /// and half units, so the exact tests here round as the engine's do, are moved (a row down, in
    /// from above, across and onto grid lines), resized, switched off and on, put in groups that
    /// are switched off and on, destroyed and added between steps, while the balls go to grid
    /// lines, outside the grid and to positions that are no number or huge.</summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, false)]
    [InlineData(4, true, false)]
    public void EntersAreWhatTestingEveryPairFinds(int seed, bool aligned, bool manyThreads)
    {
        var host = SensorHost(aligned, manyThreads);
        var random = new Random(seed);
        var panel = new Node("panel");
        var log = new List<string>();
        var groups = Enumerable.Range(0, 4).Select(g => new Node($"group{g}", panel)).ToList();
        var cells = new List<(Target Node, Sensor Shape)>();
        var balls = Enumerable.Range(0, 30).Select(i => new Ball($"b{i}", i, panel)).ToList();
        // A quarter of the values fall exactly on a grid line, from one cell before the first to
        // the line past the last; 8 cells give -97.5 to 487.5.
        float Coordinate(int cellsAcross) => random.Next(4) == 0
            ? -32.5f + 65 * random.Next(-1, cellsAcross + 1)
            : random.Next(-80, 65 * cellsAcross + 80) + (random.Next(2) == 0 ? 0 : 0.5f);
        Vector3 Place() => new(Coordinate(8), Coordinate(6), 0);
        void AddCell()
        {
            Sensor shape = random.Next(3) == 0 ? new CircleSensor(random.Next(5, 40)) : new BoxSensor(random.Next(1, 70), random.Next(1, 70));
            var cell = new Target($"c{cells.Count}", cells.Count, groups[random.Next(groups.Count)], log, shape) { LocalPosition = Place() };
            cells.Add((cell, shape));
        }
        for (int i = 0; i < 40; i++) AddCell();

        // The reference test, taking local positions as common coordinates, which holds because
        // the panel and the groups are never moved. Touching does not count, as both comparisons
        // are strict.
        bool Overlaps(Ball ball, Sensor shape)
        {
            var c = new Vector2(ball.LocalPosition.X, ball.LocalPosition.Y);
            var p = new Vector2(shape.Owner.LocalPosition.X, shape.Owner.LocalPosition.Y);
            if (shape is CircleSensor circle)
            {
                float d = circle.Radius + 12;
                return Vector2.DistanceSquared(c, p) < d * d;
            }
            var box = (BoxSensor)shape;
            // The distance from the ball's centre to the box along x, or zero when it is level
            // with the box. A box 62 wide at 0 and a ball at 40 give max(-71, max(0, 9)) = 9.
            float dx = Math.Max(p.X - box.Width / 2 - c.X, Math.Max(0, c.X - (p.X + box.Width / 2)));
            float dy = Math.Max(p.Y - box.Height / 2 - c.Y, Math.Max(0, c.Y - (p.Y + box.Height / 2)));
            // Compares with the radius squared, 12 * 12. A NaN coordinate carries through Math.Max
            // and makes the comparison false, and a huge one overflows to infinity, so neither
            // counts as an overlap.
            return dx * dx + dy * dy < 144;
        }
        bool TakesPart(Node node, Sensor sensor) => sensor.Enabled && !node.IsDestroyed && node.ActiveInHierarchy;

        // The pairs that overlapped at the end of the previous step. An enter is expected only for
        // a pair outside this set, or for one whose ball or shape was switched in between.
        var standing = new HashSet<(Ball, Sensor)>();
        for (int step = 0; step < 400; step++)
        {
            var forgotten = new HashSet<object>();
            foreach (var ball in balls)
            {
                int roll = random.Next(40);
                // Rolls 4 to 19 leave the ball where it is, even at an odd position from an
                // earlier step. Without such balls few overlaps would last, and wrongly repeated
                // enters would go unnoticed.
                ball.LocalPosition = roll switch
                {
                    0 => new Vector3(float.NaN, Coordinate(6), 0),
                    1 => new Vector3(Coordinate(8), float.NaN, 0),
                    2 => new Vector3(random.Next(2) == 0 ? 3e38f : -3e38f, Coordinate(6), 0),
                    3 => new Vector3(Coordinate(8), random.Next(-2000, 2000), 0),
                    _ => roll < 20 ? ball.LocalPosition : Place(),
                };
                if (random.Next(10) == 0)
                {
                    ball.Sensor.Enabled = !ball.Sensor.Enabled;
                    // Noted whichever way the switch went. If the sensor is now off, TakesPart
                    // rules the pair out anyway.
                    forgotten.Add(ball);
                }
            }
            for (int i = 0; i < cells.Count; i++)
            {
                var (node, shape) = cells[i];
                if (node.IsDestroyed) continue;
                switch (random.Next(30))
                {
                    case 0: node.LocalPosition -= new Vector3(0, 65, 0); break;
                    case 1: node.LocalPosition = new Vector3(node.LocalPosition.X, 65 * 7, 0); break;
                    case 2: node.LocalPosition = Place(); break;
                    case 3 when shape is BoxSensor box: box.Width = random.Next(1, 140); break;
                    case 3 when shape is CircleSensor circle: circle.Radius = random.Next(1, 70); break;
                    case 4:
                        shape.Enabled = !shape.Enabled;
                        // The second switch below may turn the sensor on again before the step. No
                        // step then sees it off, but the overlap must still be reported as new.
                        forgotten.Add(shape);
                        if (random.Next(2) == 0) shape.Enabled = !shape.Enabled;
                        break;
                    case 5 when random.Next(4) == 0: node.Destroy(); break;
                }
            }
            if (random.Next(8) == 0)
            {
                var group = groups[random.Next(groups.Count)];
                group.SetActive(false);
                if (random.Next(2) == 0) group.SetActive(true);
                // Switching a group off forgets the overlaps of its members, even if it comes back
                // before the step. Switching one on needs no such note: after a step spent
                // inactive its pairs are no longer in the standing set.
                foreach (var (node, shape) in cells) if (node.Parent == group) forgotten.Add(shape);
            }
            else if (random.Next(8) == 0) groups[random.Next(groups.Count)].SetActive(true);
            // Added before the expectation is worked out, so a new cell takes part in the coming
            // step.
            if (random.Next(6) == 0) AddCell();

            var expected = new List<string>();
            var now = new HashSet<(Ball, Sensor)>();
            foreach (var ball in balls)
                foreach (var (node, shape) in cells)
                {
                    if (!TakesPart(ball, ball.Sensor) || !TakesPart(node, shape) || !Overlaps(ball, shape)) continue;
                    now.Add((ball, shape));
                    if (!standing.Contains((ball, shape)) || forgotten.Contains(ball) || forgotten.Contains(shape)) expected.Add($"{ball.Name}>{node.Name}");
                }
            // Replaced as a whole and not merged, so pairs that moved apart or stopped taking part
            // drop out and count as new when they return.
            standing = now;
            log.Clear();
            host.World.PhysicsStep();
            // Both sides are sorted, so this checks which enters arrive and how often, and leaves
            // the delivery order to other tests.
            Assert.True(expected.Order().SequenceEqual(log.Order()), $"step {step}: expected {string.Join(" ", expected.Order())}, got {string.Join(" ", log.Order())}");
        }
    }
}
