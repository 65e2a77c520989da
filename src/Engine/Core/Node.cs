using System.Collections;
using System.Numerics;
using Brickshot.Engine.Physics;
using Brickshot.Engine.Scheduling;

namespace Brickshot.Engine;

/// <summary>
/// An object of the scene tree: a name, a parent, a transform relative to that parent and the
/// per-frame and per-physics-step callbacks. Game objects derive from it; widgets are nodes too.
/// </summary>
public class Node
{
    private readonly List<Node> children = new();
    private List<Sensor>? sensors;
    private Node? parent;
    private bool activeSelf = true;

    /// <summary>Bumped by every change that can change some node's <see cref="ActiveInHierarchy"/>;
    /// a node's cached answer holds while the count it was worked out at is current. 64 bits: a
    /// solver's long run makes billions of changes, and a count that wrapped round would pass off
    /// old answers (and a new node's empty one) as current.</summary>
    private static long treeVersion;

    /// <summary>The cached answer in the low bit beside the count it was worked out at, in one
    /// field so the sensor threads reading it never see the one without the other; -1 for none.</summary>
    private long activeCache = -1;

    /// <summary>Creates a node in the current world as a root, or under <paramref name="parent"/>.</summary>
    public Node(string name = "", Node? parent = null)
    {
        Name = name;
        World = World.Current;
        World?.Register(this);
        if (parent != null) SetParent(parent);
    }

    /// <summary>The world the node was created in; none for nodes made while no world runs.</summary>
    public World? World { get; }

    public string Name { get; set; }

    /// <summary>A free label used to tell kinds of objects apart in sensor callbacks ("BALL").</summary>
    public string Tag { get; set; } = "";

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float RotationZ { get; set; }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    /// <summary>True from the moment <see cref="Destroy"/> is called; such a node counts as none.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Survives scene loads (only meaningful on root nodes).</summary>
    public bool Persistent { get; set; }

    /// <summary>A root drawn and hit above every root that is not, even those of screens
    /// loaded later (only meaningful on root nodes).</summary>
    public bool OnTop
    {
        get => onTop;
        set
        {
            if (onTop == value) return;
            onTop = value;
            if (parent == null && World is { } world)
            {
                world.RemoveRoot(this);
                world.AddRoot(this);
            }
        }
    }

    private bool onTop;

    public bool ActiveSelf => activeSelf;

    /// <summary>This node and all its ancestors are active and none is destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Small enough to be inlined where every ball and cell asks it at every step.
            long version = treeVersion;
            long cache = activeCache;
            return cache >> 1 == version ? (cache & 1) != 0 : WorkOutActive(version);
        }
    }

    private bool WorkOutActive(long version)
    {
        bool active = true;
        for (Node? n = this; n != null; n = n.parent)
            if (!n.activeSelf || n.IsDestroyed)
            {
                active = false;
                break;
            }
        activeCache = version << 1 | (active ? 1L : 0L);
        return active;
    }

    private static void TreeChanged() => treeVersion++;

    /// <summary>Start has run (or the node has none).</summary>
    public bool Started { get; internal set; }

    /// <summary>Order in which sensors of this node get their contacts delivered; lower first.</summary>
    public virtual int SensorOrder => 0;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        TreeChanged();
        World?.Sensors.OnActivityChanged(this);
    }

    /// <summary>Moves the node under a new parent, keeping its local transform.</summary>
    public void SetParent(Node? newParent)
    {
        if (newParent == parent) return;
        if (newParent != null)
            for (Node? n = newParent; n != null; n = n.parent)
                if (n == this) throw new InvalidOperationException($"{Name} cannot become a child of itself.");
        if (parent != null) parent.children.Remove(this);
        else World?.RemoveRoot(this);
        parent = newParent;
        TreeChanged();
        if (parent != null) parent.children.Add(this);
        else World?.AddRoot(this);
    }

    public T AddChild<T>(T child) where T : Node
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Destroys this node and its descendants. They count as none at once and are
    /// taken out of the tree at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        World?.QueueRemoval(this);
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        TreeChanged();
        if (sensors != null)
            foreach (var s in sensors) s.Detach();
        World?.Animations.Kill(this);
        for (int i = 0; i < children.Count; i++) children[i].MarkDestroyed();
        try { OnDestroy(); }
        catch (Exception e) { World?.Log.Error($"{Name}: OnDestroy failed: {e.Message}"); }
    }

    internal void DetachFromParentAfterDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else World?.RemoveRoot(this);
        parent = null;
        TreeChanged();
    }

    /// <summary>Destroys every child of this node.</summary>
    public void DestroyChildren()
    {
        for (int i = 0; i < children.Count; i++) children[i].Destroy();
    }

    /// <summary>The first direct child with the name, or a descendant if <paramref name="deep"/>.</summary>
    public Node? FindChild(string name, bool deep = false)
    {
        foreach (var c in children)
            if (!c.IsDestroyed && c.Name == name) return c;
        if (!deep) return null;
        foreach (var c in children)
        {
            var found = c.IsDestroyed ? null : c.FindChild(name, true);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindChild<T>(string name, bool deep = false) where T : Node => FindChild(name, deep) as T;

    /// <summary>Every live descendant of type T, depth first.</summary>
    public IEnumerable<T> Descendants<T>() where T : Node
    {
        foreach (var c in children)
        {
            if (c.IsDestroyed) continue;
            if (c is T t) yield return t;
            foreach (var d in c.Descendants<T>()) yield return d;
        }
    }

    /// <summary>The transform from this node's space to the canvas.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                        * Matrix3x2.CreateRotation(RotationZ * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
            return parent == null ? local : local * parent.WorldMatrix;
        }
    }

    /// <summary>The node's origin on the canvas.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    public Vector3 LocalPositionWith(float? x = null, float? y = null) =>
        new(x ?? LocalPosition.X, y ?? LocalPosition.Y, LocalPosition.Z);

    // ---- sensors -------------------------------------------------------------------------

    public IReadOnlyList<Sensor> Sensors => (IReadOnlyList<Sensor>?)sensors ?? Array.Empty<Sensor>();

    public T AddSensor<T>(T sensor) where T : Sensor
    {
        sensors ??= new List<Sensor>(1);
        sensors.Add(sensor);
        sensor.Attach(this);
        return sensor;
    }

    // ---- time ----------------------------------------------------------------------------

    private World RequireWorld => World ?? throw new InvalidOperationException($"{Name} belongs to no world.");

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action action, float seconds) => RequireWorld.Calls.Add(this, action, seconds);

    /// <summary>Drops every pending delayed call of this node.</summary>
    public void CancelInvoke() => World?.Calls.CancelAll(this);

    public bool IsInvoking() => World?.Calls.HasPending(this) ?? false;

    /// <summary>Starts a routine on this node; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator steps) => RequireWorld.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World?.Routines.StopAll(this);

    // ---- callbacks -----------------------------------------------------------------------

    /// <summary>Runs once, at the start of the first frame in which the node is active.</summary>
    protected internal virtual void Start() { }

    /// <summary>Runs once per frame while the node is active.</summary>
    protected internal virtual void Update() { }

    /// <summary>Runs once per physics step while the node is active.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Another node's sensor began to overlap one of this node's sensors.</summary>
    protected internal virtual void OnSensorEnter(Sensor own, Sensor other) { }

    /// <summary>Runs when the node is destroyed.</summary>
    protected virtual void OnDestroy() { }

    // ---- messages ------------------------------------------------------------------------

    /// <summary>Calls the operation named <paramref name="method"/> on this node, the way a
    /// message by name reaches an object. Returns false when the node has no such operation.</summary>
    public bool SendMessage(string method, object? argument = null) => Messages.Send(this, method, argument);

    public override string ToString() => Name;
}
