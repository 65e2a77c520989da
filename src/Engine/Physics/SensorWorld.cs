using System.Numerics;

namespace Brickshot.Engine.Physics;

/// <summary>
/// Finds which probe sensors began to overlap other sensors in a physics step, through a uniform
/// grid, and delivers the enters in a fixed order: probe by probe (lowest
/// <see cref="Node.SensorOrder"/> first), and for one probe the entered sensors by their owners'
/// order. Nothing here allocates once its buffers have grown to the size of the scene.
/// </summary>
public sealed class SensorWorld
{
    private const float CellSize = 64f;
    private const int MaxCellsPerAxis = 128;

    private readonly List<CircleSensor> probes = new();
    private readonly List<Sensor> others = new();
    private readonly Log log;

    private Shape[] active = new Shape[64];
    private int activeCount;
    private int[] visitedStamp = new int[64];
    private int stamp;
    private int[] cellStart = new int[1];
    private int[] cellItems = new int[64];
    private Contact[] contacts = new Contact[64];
    private int contactCount;
    private long lastIdentity;
    private Vector2 gridMin;
    private int cols, rows;
    private float cell = CellSize;
    private float inverseCell = 1 / CellSize;

    public SensorWorld(Log log) => this.log = log;

    /// <summary>Contacts delivered in the last step.</summary>
    public int LastContactCount { get; private set; }

    /// <summary>What a query needs of one sensor that takes part, side by side in one array.</summary>
    private struct Shape
    {
        public Vector2 Min;
        public Vector2 Max;
        public bool IsBox;
        /// <summary>The owner's <see cref="Node.SensorOrder"/>, read once per step.</summary>
        public int Order;
        public Sensor Sensor;
        public Node Owner;
    }

    private struct Contact : IComparable<Contact>
    {
        public long Key;
        public int Sequence;
        public CircleSensor Probe;
        public Sensor Other;

        public readonly int CompareTo(Contact other) =>
            Key != other.Key ? Key.CompareTo(other.Key) : Sequence.CompareTo(other.Sequence);
    }

    /// <summary>A number no sensor of this world has had before.</summary>
    internal long NewIdentity() => ++lastIdentity;

    internal void Add(Sensor s)
    {
        if (s is CircleSensor { IsProbe: true } p) probes.Add(p);
        else others.Add(s);
    }

    internal void Remove(Sensor s)
    {
        if (s is CircleSensor { IsProbe: true } p) probes.Remove(p);
        else others.Remove(s);
    }

    /// <summary>A node that was switched off or on forgets the overlaps of its subtree.</summary>
    internal void OnActivityChanged(Node node)
    {
        if (!node.ActiveSelf) ForgetSubtree(node);
    }

    private static void ForgetSubtree(Node node)
    {
        foreach (var s in node.Sensors) s.Forget();
        foreach (var c in node.Children) ForgetSubtree(c);
    }

    /// <summary>Detects the overlaps of this step and delivers the new ones.</summary>
    public void Step()
    {
        int n = CollectOthers(out bool changed);
        if (changed) BuildGrid(n);
        contactCount = 0;
        int sequence = 0;
        OrderProbes();
        for (int i = 0; i < probes.Count; i++)
        {
            var probe = probes[i];
            if (!probe.TakesPart)
            {
                if (probe.OverlapCount > 0) probe.ClearOverlaps();
                continue;
            }
            probe.BeginStep();
            int first = contactCount;
            if (n > 0) Query(probe, ref sequence);
            if (contactCount - first > 1) SortProbeContacts(first);
            probe.EndStep();
        }
        Deliver();
    }

    /// <summary>Gathers the sensors that take part and their bounds; tells whether anything
    /// changed since the last step, so the grid is rebuilt only when cells moved or came and went.</summary>
    private int CollectOthers(out bool changed)
    {
        int n = 0;
        changed = false;
        for (int i = 0; i < others.Count; i++)
        {
            var s = others[i];
            if (!s.TakesPart) continue;
            if (n == active.Length) Grow(n * 2);
            s.GetBounds(out var min, out var max);
            ref var shape = ref active[n];
            if (n >= activeCount || shape.Sensor != s || shape.Min != min || shape.Max != max)
            {
                changed = true;
                shape.Sensor = s;
                shape.Owner = s.Owner;
                shape.Min = min;
                shape.Max = max;
                shape.IsBox = s is BoxSensor;
            }
            shape.Order = s.Owner.SensorOrder;
            n++;
        }
        if (n != activeCount) changed = true;
        for (int i = n; i < activeCount; i++) active[i] = default;
        activeCount = n;
        return n;
    }

    private void Grow(int size)
    {
        Array.Resize(ref active, size);
        Array.Resize(ref visitedStamp, size);
    }

    private void BuildGrid(int n)
    {
        if (n == 0)
        {
            cols = rows = 0;
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            min = Vector2.Min(min, active[i].Min);
            max = Vector2.Max(max, active[i].Max);
        }
        gridMin = min;
        float extent = Math.Max(max.X - min.X, max.Y - min.Y);
        cell = Math.Max(CellSize, extent / MaxCellsPerAxis);
        inverseCell = 1 / cell;
        cols = Math.Max(1, (int)((max.X - min.X) / cell) + 1);
        rows = Math.Max(1, (int)((max.Y - min.Y) / cell) + 1);
        int cellCount = cols * rows;
        if (cellStart.Length < cellCount + 1) cellStart = new int[cellCount + 1];
        else Array.Clear(cellStart, 0, cellCount + 1);

        // Counting sort of sensors into cells: count, prefix sums, fill.
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            CellRange(active[i].Min, active[i].Max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    cellStart[y * cols + x + 1]++;
                    total++;
                }
        }
        for (int c = 0; c < cellCount; c++) cellStart[c + 1] += cellStart[c];
        if (cellItems.Length < total) cellItems = new int[Math.Max(total, cellItems.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            CellRange(active[i].Min, active[i].Max, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // cellStart[c] runs ahead while filling and is moved back below.
                    int c = y * cols + x;
                    cellItems[cellStart[c]++] = i;
                }
        }
        for (int c = cellCount; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)((min.X - gridMin.X) * inverseCell), 0, cols - 1);
        y0 = Math.Clamp((int)((min.Y - gridMin.Y) * inverseCell), 0, rows - 1);
        x1 = Math.Clamp((int)((max.X - gridMin.X) * inverseCell), 0, cols - 1);
        y1 = Math.Clamp((int)((max.Y - gridMin.Y) * inverseCell), 0, rows - 1);
    }

    private void Query(CircleSensor probe, ref int sequence)
    {
        var owner = probe.Owner;
        var p = owner.LocalPosition;
        var centre = new Vector2(p.X + probe.Offset.X, p.Y + probe.Offset.Y);
        float radius = probe.Radius;
        var min = new Vector2(centre.X - radius, centre.Y - radius);
        var max = new Vector2(centre.X + radius, centre.Y + radius);
        if (max.X < gridMin.X || max.Y < gridMin.Y ||
            min.X > gridMin.X + cols * cell || min.Y > gridMin.Y + rows * cell) return;
        CellRange(min, max, out int x0, out int y0, out int x1, out int y1);
        var near = new Vector2(min.X - 1, min.Y - 1);
        var far = new Vector2(max.X + 1, max.Y + 1);
        int visit = ++stamp;
        long probeOrder = (long)owner.SensorOrder << 32;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int c = y * cols + x;
                for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                {
                    int i = cellItems[k];
                    if (visitedStamp[i] == visit) continue;
                    visitedStamp[i] = visit;
                    ref readonly var shape = ref active[i];
                    // Bounds first: most shapes in the probe's grid cells lie beside it. A unit of
                    // slack leaves every near case to the exact test.
                    if (shape.Max.X < near.X || shape.Min.X > far.X || shape.Max.Y < near.Y || shape.Min.Y > far.Y) continue;
                    if (shape.Owner == owner) continue;
                    if (shape.IsBox ? !BoxSensor.Overlaps(shape.Min, shape.Max, centre, radius) : !shape.Sensor.OverlapsCircle(centre, radius)) continue;
                    var other = shape.Sensor;
                    bool isNew = !probe.WasOverlapping(other);
                    probe.Keep(other);
                    if (!isNew) continue;
                    if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
                    contacts[contactCount++] = new Contact
                    {
                        Key = probeOrder | (uint)shape.Order,
                        Sequence = sequence++,
                        Probe = probe,
                        Other = other,
                    };
                }
            }
    }

    /// <summary>Orders a probe's new contacts, a handful at most, by their owners' order.</summary>
    private void SortProbeContacts(int from)
    {
        for (int i = from + 1; i < contactCount; i++)
        {
            var item = contacts[i];
            int j = i - 1;
            while (j >= from && contacts[j].CompareTo(item) > 0)
            {
                contacts[j + 1] = contacts[j];
                j--;
            }
            contacts[j + 1] = item;
        }
    }

    /// <summary>Keeps the probes in delivery order; they change order only when balls are launched.</summary>
    private void OrderProbes()
    {
        int previous = int.MinValue;
        for (int i = 0; i < probes.Count; i++)
        {
            int order = probes[i].Owner.SensorOrder;
            if (order < previous)
            {
                probes.Sort(ByOrder);
                return;
            }
            previous = order;
        }
    }

    private static readonly Comparison<CircleSensor> ByOrder = static (a, b) => a.Owner.SensorOrder.CompareTo(b.Owner.SensorOrder);

    private void Deliver()
    {
        LastContactCount = contactCount;
        if (contactCount == 0) return;
        // Every contact found in the step is delivered, even if an earlier handler switched a
        // sensor off; a node that was destroyed or deactivated meanwhile takes part in nothing.
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            var probe = c.Probe;
            var other = c.Other;
            c.Probe = null!;
            c.Other = null!;
            if (!Live(probe.Owner) || !Live(other.Owner)) continue;
            try { other.Owner.OnSensorEnter(other, probe); }
            catch (Exception e) { log.Error($"{other.Owner.Name}: sensor callback failed: {e}"); }
        }
        contactCount = 0;
    }

    private static bool Live(Node n) => !n.IsDestroyed && n.ActiveInHierarchy;
}
