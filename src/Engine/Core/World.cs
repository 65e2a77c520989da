using System.Collections.Concurrent;
using System.Reflection;
using Brickshot.Engine.Input;
using Brickshot.Engine.Physics;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;

namespace Brickshot.Engine;

/// <summary>The parts of a frame, in order.</summary>
public enum FramePhase
{
    /// <summary>Scene changes, queued calls, starts, input and pointer presses; also the time between frames.</summary>
    Input,
    /// <summary>The physics steps.</summary>
    Physics,
    /// <summary>The per-frame callbacks.</summary>
    Update,
    /// <summary>Delayed calls, routines, animations and removals.</summary>
    Late,
}

/// <summary>
/// One running game: the scene tree, the clock, the schedulers, the sensors, input and the
/// platform services. A host creates it, makes it current and calls <see cref="RunFrame"/>.
/// </summary>
public sealed class World
{
    private static readonly ConcurrentDictionary<Type, Callbacks> CallbackCache = new();

    /// <summary>The per-frame callbacks a kind of node has its own code for.</summary>
    [Flags]
    private enum Callbacks
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        Start = 4,
    }

    private readonly List<Node> roots = new();
    private readonly List<Node> updaters = new();
    private readonly List<Node> fixedUpdaters = new();
    private readonly List<Node> unstarted = new();
    private readonly List<Node> removals = new();
    // Room for every cell of a full board without growing in a step.
    private readonly List<IStepEnd> stepEnds = new(256);
    private readonly Queue<Action> mainThreadQueue = new();
    private readonly object queueLock = new();

    public World(int? seed = null)
    {
        Log = new Log();
        Time = new GameClock();
        Calls = new DelayedCalls(Time);
        Routines = new Routines(Time, Log);
        Animations = new Tweens(Time, Log);
        Sensors = new SensorWorld(Log);
        Random = new RandomSource(seed);
        Scenes = new SceneManager(this);
        Audio = new SilentAudioOutput(() => Time.realtime);
        FrameContext = new FrameSynchronizationContext(this);
    }

    /// <summary>Posts continuations to this world's frame loop; current while a frame runs.</summary>
    public FrameSynchronizationContext FrameContext { get; }

    /// <summary>The world game code runs in. Set by the host that drives it.</summary>
    public static World? Current { get; private set; }

    public World MakeCurrent()
    {
        Current = this;
        return this;
    }

    public GameClock Time { get; }
    public DelayedCalls Calls { get; }
    public Routines Routines { get; }
    public Tweens Animations { get; }
    public SensorWorld Sensors { get; }
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public Log Log { get; }
    public InputState Input { get; } = new();
    public PointerEvents Pointer { get; } = new();
    public Screen Screen { get; } = new();
    public SpriteManifest Sprites { get; } = new();
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;
    public IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public IAssets Assets { get; set; } = new MemoryAssets();
    public IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public IAudioOutput Audio { get; set; }
    public IScreenCapture ScreenCapture { get; set; } = new NoScreenCapture();

    /// <summary>Frames per second the current screen asks for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames the host runs for each frame's worth of real time: 1, or more to fast-forward.</summary>
    public int FramesPerTick { get; set; } = 1;

    /// <summary>Where the current frame is; <see cref="FramePhase.Input"/> between frames too,
    /// since what happens then acts before the next frame's physics.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Input;

    /// <summary>The frame this moment belongs to: the running frame once its clock has advanced;
    /// before that, and between frames, the frame about to run.</summary>
    public int CurrentFrame => frameBegun ? Time.frameCount : Time.frameCount + 1;

    /// <summary>The last frame before the physics that comes next: a game started now has its
    /// first frame, frame 1, just after it.</summary>
    public int FrameBeforeNextPhysics => Phase == FramePhase.Input ? CurrentFrame - 1 : CurrentFrame;

    private bool frameBegun;

    /// <summary>Told as each part of the frame after the input begins, so that something
    /// recorded in one part can be done again in the same part of a later run.</summary>
    public event Action<FramePhase>? PhaseStarting;

    /// <summary>Set when the game asked to quit; the host ends the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set once the application has started to shut down.</summary>
    public bool IsQuitting { get; set; }

    public void Quit() => QuitRequested = true;

    public IReadOnlyList<Node> Roots => roots;

    // ---- frame ---------------------------------------------------------------------------

    /// <summary>Opens a screen that waits to be loaded, as the next frame would first thing, so
    /// that the host gives that frame the new screen's frame rate: a screen's first frame is as
    /// long as every other, whichever screen came before it.</summary>
    public void PrepareFrame()
    {
        MakeCurrent();
        Scenes.ApplyPending();
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(FrameContext);
        try
        {
            RunFrameSteps(realDeltaSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private void RunFrameSteps(double realDeltaSeconds)
    {
        MakeCurrent();
        Scenes.ApplyPending();
        DrainMainThreadQueue();
        RunStarts();
        Time.BeginFrame(realDeltaSeconds);
        frameBegun = true;
        Phase = FramePhase.Input;
        Input.Latch();
        Pointer.Process(this);
        EnterPhase(FramePhase.Physics);
        while (Time.TryTakeStep()) PhysicsStep();
        EnterPhase(FramePhase.Update);
        ForEachLive<UpdateCall>(updaters);
        EnterPhase(FramePhase.Late);
        Calls.RunDue(Log);
        Routines.RunDue();
        Animations.Advance();
        RemoveDestroyed();
        Phase = FramePhase.Input;
        frameBegun = false;
    }

    private void EnterPhase(FramePhase phase)
    {
        Phase = phase;
        if (PhaseStarting == null) return;
        try { PhaseStarting(phase); }
        catch (Exception e) { Log.Error($"{phase} phase hook failed: {e}"); }
    }

    /// <summary>One physics step: every node's step callback, then overlaps and their enters, then
    /// the work put off to the step's end. One asked for by a callback of a step under way
    /// throws <see cref="InvalidOperationException"/>.</summary>
    public void PhysicsStep()
    {
        // A step inside a step would gather and find again under the contacts still being
        // delivered, which then name other shapes than the ones found.
        if (InPhysicsStep) throw new InvalidOperationException("A physics step cannot run inside another.");
        InPhysicsStep = true;
        try
        {
            Sensors.PrepareStep();
            ForEachLive<FixedUpdateCall>(fixedUpdaters);
            Sensors.Step();
        }
        finally
        {
            InPhysicsStep = false;
            RunStepEnds();
        }
    }

    /// <summary>Whether a physics step is under way: its step callbacks or its contacts.</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>Has <paramref name="work"/> finish once the physics step under way has delivered
    /// all its contacts, in the order asked.</summary>
    public void AtStepEnd(IStepEnd work) => stepEnds.Add(work);

    private void RunStepEnds()
    {
        for (int i = 0; i < stepEnds.Count; i++)
        {
            try { stepEnds[i].StepEnded(); }
            catch (Exception e) { Log.Error($"step end failed: {e}"); }
        }
        stepEnds.Clear();
    }

    /// <summary>Queues work from another thread to run on the main thread at the next frame.</summary>
    public void Post(Action action)
    {
        lock (queueLock) mainThreadQueue.Enqueue(action);
    }

    private void DrainMainThreadQueue()
    {
        while (true)
        {
            Action next;
            lock (queueLock)
            {
                if (mainThreadQueue.Count == 0) return;
                next = mainThreadQueue.Dequeue();
            }
            try { next(); }
            catch (Exception e) { Log.Error($"queued call failed: {e}"); }
        }
    }

    /// <summary>One of the callbacks run for every live node; a struct, so the loop calls it directly.</summary>
    private interface INodeCall
    {
        static abstract void Call(Node node);
    }

    private struct UpdateCall : INodeCall
    {
        public static void Call(Node node) => node.Update();
    }

    private struct FixedUpdateCall : INodeCall
    {
        public static void Call(Node node) => node.FixedUpdate();
    }

    private void ForEachLive<TCall>(List<Node> nodes) where TCall : struct, INodeCall
    {
        var loop = new LiveNodeCalls<TCall>(nodes);
        ResumableLoop.RunLogged(ref loop, Log);
    }

    /// <summary>The callback of every live node among the first of a list, as many as it held
    /// when the loop began; a node that throws is logged under its name.</summary>
    private struct LiveNodeCalls<TCall>(List<Node> nodes) : IResumableLoop where TCall : struct, INodeCall
    {
        private readonly int count = nodes.Count;
        /// <summary>The place of the node called last, or of the next to look at.</summary>
        private int at;
        /// <summary>The node called last. Kept itself, not found again by its place: a callback
        /// that loads a screen takes the destroyed nodes out of the list under the loop.</summary>
        private Node? called;

        public void RunOn()
        {
            var list = nodes;
            int end = count;
            for (int i = at; i < end && i < list.Count; i++)
            {
                var n = list[i];
                if (n.IsDestroyed || !n.Started || !n.ActiveInHierarchy) continue;
                at = i;
                called = n;
                TCall.Call(n);
            }
        }

        public string PassFailed(Exception error)
        {
            at++;
            return $"{called!.Name}: {error}";
        }
    }

    private void RunStarts()
    {
        if (unstarted.Count == 0) return;
        var batch = unstarted.ToArray();
        unstarted.Clear();
        foreach (var n in batch)
        {
            if (n.IsDestroyed) continue;
            if (!n.ActiveInHierarchy)
            {
                unstarted.Add(n);
                continue;
            }
            n.Started = true;
            try { n.Start(); }
            catch (Exception e) { Log.Error($"{n.Name}: start failed: {e}"); }
        }
    }

    // ---- tree ----------------------------------------------------------------------------

    internal void Register(Node node)
    {
        AddRoot(node);
        var callbacks = CallbackCache.GetOrAdd(node.GetType(), static type => CallbacksOf(type));
        if ((callbacks & Callbacks.Update) != 0) updaters.Add(node);
        if ((callbacks & Callbacks.FixedUpdate) != 0) fixedUpdaters.Add(node);
        if ((callbacks & Callbacks.Start) != 0) unstarted.Add(node);
        else node.Started = true;
    }

    private static Callbacks CallbacksOf(Type type)
    {
        var callbacks = Callbacks.None;
        if (Overrides(type, nameof(Node.Update))) callbacks |= Callbacks.Update;
        if (Overrides(type, nameof(Node.FixedUpdate))) callbacks |= Callbacks.FixedUpdate;
        if (Overrides(type, nameof(Node.Start))) callbacks |= Callbacks.Start;
        return callbacks;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Node);

    /// <summary>Adds a root last, below the roots that stay on top unless it is one of them.</summary>
    internal void AddRoot(Node node)
    {
        int at = roots.Count;
        if (!node.OnTop)
            while (at > 0 && roots[at - 1].OnTop) at--;
        roots.Insert(at, node);
    }

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal void QueueRemoval(Node node) => removals.Add(node);

    /// <summary>Takes destroyed nodes out of the tree and the callback lists.</summary>
    internal void RemoveDestroyed()
    {
        if (removals.Count == 0) return;
        foreach (var n in removals) n.DetachFromParentAfterDestroy();
        removals.Clear();
        updaters.RemoveAll(static n => n.IsDestroyed);
        fixedUpdaters.RemoveAll(static n => n.IsDestroyed);
        unstarted.RemoveAll(static n => n.IsDestroyed);
    }

    /// <summary>The first active node with the name, searching every screen object depth first.</summary>
    public Node? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed || !r.ActiveSelf) continue;
            if (r.Name == name) return r;
            var found = FindActive(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static Node? FindActive(Node node, string name)
    {
        foreach (var c in node.Children)
        {
            if (c.IsDestroyed || !c.ActiveSelf) continue;
            if (c.Name == name) return c;
            var found = FindActive(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live node of type T, depth first from the roots.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : Node
    {
        var result = new List<T>();
        foreach (var r in roots) Collect(r, includeInactive, result);
        return result;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : Node
    {
        foreach (var r in roots)
        {
            var found = First<T>(r, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static T? First<T>(Node node, bool includeInactive) where T : Node
    {
        if (node.IsDestroyed || (!includeInactive && !node.ActiveSelf)) return null;
        if (node is T t) return t;
        foreach (var c in node.Children)
        {
            var found = First<T>(c, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static void Collect<T>(Node node, bool includeInactive, List<T> into) where T : Node
    {
        if (node.IsDestroyed || (!includeInactive && !node.ActiveSelf)) return;
        if (node is T t) into.Add(t);
        foreach (var c in node.Children) Collect(c, includeInactive, into);
    }
}
