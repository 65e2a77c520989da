/*
 * Checks the life of nodes in a world: the tree, scene changes, frame callbacks, activity and
 * messages. A new node joins the current world, so each test makes a HeadlessHost before its first
 * node. Some effects are immediate and others wait for RunFrame, which is why assertions stand on
 * both sides of it. Probe and Thrower record their callbacks in a list, so that order and number
 * can be compared.
 */
using System.Numerics;
using Brickshot.Engine.Hosting;

namespace Brickshot.Engine.Tests;

public class NodeTests
{
    [Fact]
    public void DestroyedNodeCountsAsNoneAtOnceAndLeavesAtFrameEnd()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        var parent = new Node("parent", panel);
        var child = new Node("child", parent);
        parent.Destroy();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.World.Find("child"));
        // The destroyed parent is still listed here, though Find no longer returns what is below
        // it; the list changes when the frame has run.
        Assert.Single(panel.Children);
        host.RunFrame();
        Assert.Empty(panel.Children);
        panel.Destroy();
        host.RunFrame();
        Assert.DoesNotContain(panel, host.World.Roots);
    }

    [Fact]
    public void FindByNameSkipsInactiveAndFindsByType()
    {
        var host = new HeadlessHost();
        var panel = new Node("panel");
        // Both probes have the same name, so Find can return the second only by passing over the
        // inactive one.
        var hidden = new Probe("target", panel);
        hidden.SetActive(false);
        var shown = new Probe("target", new Node("other"));
        Assert.Same(shown, host.World.Find("target"));
        Assert.Equal(2, host.World.FindAll<Probe>(includeInactive: true).Count);
        Assert.Single(host.World.FindAll<Probe>());
    }

    [Fact]
    public void PersistentRootsSurviveSceneLoads()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("A", _ => new Node("screenA"));
        host.World.Scenes.Register("B", _ => new Node("screenB"));
        var keeper = new Node("keeper") { Persistent = true };
        host.World.Scenes.LoadNow("A");
        // Kept in a variable because Find would no longer return the node once its scene has been
        // replaced.
        var screenA = host.World.Find("screenA")!;
        host.World.Scenes.Load("B");
        host.RunFrame();
        Assert.True(screenA.IsDestroyed);
        Assert.NotNull(host.World.Find("screenB"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("B", host.World.Scenes.ActiveScene);
    }

    [Fact]
    public void AnOnTopRootStaysAboveTheRootsOfScreensLoadedAfterIt()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("A", _ => { new Node("screenA"); new Node("screenA2"); });
        var overlay = new Node("overlay") { Persistent = true, OnTop = true };
        var under = new Node("under") { Persistent = true };
        host.World.Scenes.LoadNow("A");
        // The node starts below a holder and is then made a root, which must also place it under
        // the on-top overlay.
        var child = new Node("moved", new Node("holder"));
        child.SetParent(null);

        // The overlay was made first yet comes last; the other roots stand in the order in which
        // they became roots.
        Assert.Equal(new[] { "under", "screenA", "screenA2", "holder", "moved", "overlay" }, host.World.Roots.Select(r => r.Name));
        // Clearing the flag does not send the overlay back to an earlier place. Setting it on
        // another root then moves that one past it.
        overlay.OnTop = false;
        Assert.Equal("overlay", host.World.Roots[^1].Name);
        under.OnTop = true;
        Assert.Equal("under", host.World.Roots[^1].Name);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdate()
    {
        var host = new HeadlessHost();
        var probe = new Probe("p", null);
        host.RunFrames(3);
        // Three frames give three updates but one start, which comes first within the first frame.
        Assert.Equal("start,update,update,update", string.Join(",", probe.Calls));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var host = new HeadlessHost();
        host.World.Log.Sink = null;
        // A frame as long as one fixed step gives exactly one step per frame, so the expected
        // sequence can be written out.
        host.FixedFrameTime = host.World.Time.fixedDeltaTime;
        var calls = new List<string>();
        var nodes = new[] { new Thrower("a", calls), new Thrower("b", calls) { Throws = true }, new Thrower("c", calls), new Thrower("d", calls) { Throws = true } };
        host.RunFrames(2);
        // All steps of a frame come before its first update, and c still runs after b has thrown.
        Assert.Equal(string.Join(",", Enumerable.Repeat("step a,step b,step c,step d,update a,update b,update c,update d", 2)), string.Join(",", calls));
        var errors = host.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text.Split(':')[0]).ToList();
        // The text before the first colon is the node's name. Two throwing nodes, with two
        // callbacks each over two frames, make eight errors.
        Assert.Equal(["b", "d", "b", "d", "b", "d", "b", "d"], errors);
        Assert.All(nodes, n => Assert.False(n.IsDestroyed));
    }

    [Fact]
    public void ACallbackThatReplacesTheScreenAndThrowsIsLoggedUnderItsOwnName()
    {
        var host = new HeadlessHost();
        host.World.Log.Sink = null;
        host.World.Scenes.Register("next", _ => new Node("next"));
        var calls = new List<string>();
        _ = new Thrower("keeper", calls) { Persistent = true };
        // Loading inside the callback replaces the roots while they are being stepped, and only
        // then does the node throw. The persistent keeper stays in place, so the list changes
        // around the running node.
        _ = new Thrower("quitter", calls) { Throws = true, Before = () => host.World.Scenes.LoadNow("next") };
        _ = new Thrower("after", calls);
        host.RunFrame();
        var errors = host.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text.Split(':')[0]).ToList();
        // One error also shows that the replaced node got no Update in this frame, since that
        // would have thrown and been logged too.
        Assert.Equal(["quitter"], errors);
        Assert.Equal("next", host.World.Scenes.ActiveScene);
    }

    private sealed class Thrower(string name, List<string> calls) : Node(name)
    {
        public bool Throws;
        /// <summary>Runs before the step callback throws, once.</summary>
        public Action? Before;

        protected override void FixedUpdate()
        {
            calls.Add($"step {Name}");
            var before = Before;
            // Cleared before it is invoked, so the action cannot run again even if it causes
            // another step.
            Before = null;
            before?.Invoke();
            if (Throws) throw new InvalidOperationException("step failed");
        }

        protected override void Update()
        {
            calls.Add($"update {Name}");
            if (Throws) throw new InvalidOperationException("update failed");
        }
    }

    [Fact]
    public void WorldMatrixComposesParentTransforms()
    {
        _ = new HeadlessHost();
        var panel = new Node("panel") { LocalPosition = new Vector3(10, 20, 0), LocalScale = new Vector3(2, 1, 1) };
        var child = new Node("child", panel) { LocalPosition = new Vector3(5, 5, 0) };
        // The parent's scale applies to the child's offset before its position is added: 10 + 5 *
        // 2 = 20 and 20 + 5 * 1 = 25.
        Assert.Equal(new Vector2(20, 25), child.WorldPosition);
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryChangeAboveTheNode()
    {
        var host = new HeadlessHost();
        var root = new Node("root");
        var middle = new Node("middle", root);
        var leaf = new Node("leaf", middle);
        var elsewhere = new Node("elsewhere");
        Assert.True(leaf.ActiveInHierarchy);
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // The leaf itself was never switched off, so moving it below an active node is enough to
        // make it active.
        leaf.SetParent(elsewhere);
        Assert.True(leaf.ActiveInHierarchy);
        elsewhere.Destroy();
        // A destroyed ancestor makes the leaf inactive at once, and the frame that removes the
        // nodes must not turn it back on.
        Assert.False(leaf.ActiveInHierarchy);
        host.RunFrame();
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(middle.ActiveInHierarchy);
    }

    [Fact]
    public void MessagesCallOperationsByName()
    {
        _ = new HeadlessHost();
        var probe = new Probe("p", null);
        // Operations are looked up by the text given here, so renaming a method on Probe breaks
        // the call without a compile error. The result tells whether one was found.
        Assert.True(probe.SendMessage("setScore", 30));
        Assert.True(probe.SendMessage("gameInit"));
        Assert.False(probe.SendMessage("noSuchThing"));
        // No frame has run, so the list holds the messages alone, without a start.
        Assert.Equal(new[] { "score 30", "init" }, probe.Calls);
    }

    private sealed class Probe : Node
    {
        public Probe(string name, Node? parent) : base(name, parent) { }

        public List<string> Calls { get; } = new();

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");

        public void setScore(int score) => Calls.Add($"score {score}");

        public void gameInit() => Calls.Add("init");
    }
}
