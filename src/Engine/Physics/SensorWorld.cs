using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brickshot.Engine.Physics;

/// <summary>
/// Finds which probe sensors began to overlap other sensors in a physics step, through a uniform
/// grid, and delivers the enters in a fixed order: probe by probe (lowest
/// <see cref="Node.SensorOrder"/> first), and for one probe the entered sensors by their owners'
/// order, ties by the order the sensors were added. Finding only reads the scene, so with many
/// probes it runs on several threads; delivery always runs on the caller's, in that order, so the
/// outcome does not depend on the number of threads. Nothing here allocates once its buffers
/// have grown to the size of the scene.
/// </summary>
public sealed class SensorWorld
{
    private const float CellSize = 64f;
    private const int MaxCellsPerAxis = 128;
    private const int MinBlock = 64;

    private readonly List<CircleSensor> probes = new();
    private readonly List<Sensor> others = new();
    private readonly Log log;
    private readonly Finder finder;

    private Shape[] active = new Shape[64];
    private int activeCount;
    /// <summary>The probes of this step in their places, untouched by sensors that come or go
    /// while the step's contacts are delivered.</summary>
    private readonly ProbeTable table = new();
    /// <summary>The probes were added, removed or sorted since the table last took them.</summary>
    private bool probesChanged = true;
    /// <summary>The places of the probes in delivery order, for a step whose probes changed order
    /// after the table took them.</summary>
    private int[] deliveryPlaces = new int[64];
    private bool reordered;
    private int probesTakingPart;
    private int[] cellStart = new int[1];
    private int[] cellItems = new int[64];
    /// <summary>How many shapes each grid cell holds, beside <see cref="cellStart"/> so a probe
    /// tells at once whether the cells it touches hold anything.</summary>
    private int[] cellCounts = new int[1];
    private long lastIdentity;
    private Vector2 gridMin;
    private int cols, rows;
    private float cell = CellSize;
    private float inverseCell = 1 / CellSize;
    private Vector2? alignOrigin;
    private float alignPitch;
    private int blockSize;
    /// <summary>The worker threads were woken for this step and wait for their share.</summary>
    private bool threadsAwake;
    /// <summary>Blocks of probes gathered so far in this step, which the helpers may query.</summary>
    private int gatheredBlocks;

    public SensorWorld(Log log)
    {
        this.log = log;
        finder = new Finder(this);
    }

    /// <summary>Contacts delivered in the last step.</summary>
    public int LastContactCount { get; private set; }

    /// <summary>Probe sensors that took part in the last step (switched on, on a live node).</summary>
    public int LastProbeCount { get; private set; }

    /// <summary>From how many probes in a step finding runs on several threads.</summary>
    public int ParallelFrom { get; set; } = 1024;

    /// <summary>Most threads finding may use, the caller's included; 1 keeps it on the caller's.</summary>
    public int MaxThreads { get; set; } = int.MaxValue;

    /// <summary>Bytes the threads that help find overlaps have allocated in this process; with the
    /// caller's own count it tells whether steps allocate.</summary>
    public static long HelperThreadsAllocatedBytes => WorkerPool.Started ? WorkerPool.Shared.AllocatedBytes : 0;

    /// <summary>Threads finding used in the last step.</summary>
    public int LastThreadCount { get; private set; } = 1;

    /// <summary>Whether a step that may find on several threads does so only while that has
    /// lately been the faster way, every so often trying the other to see whether that has
    /// changed (on a busy machine the threads wait for cores and can be slower than one); when
    /// off, such a step always uses the threads.</summary>
    public bool ChooseThreadsByTime { get; set; } = true;

    /// <summary>One step in this many that may use threads tries the way that was slower.</summary>
    private const int TrialEvery = 32;
    /// <summary>Recent finding time per probe on one thread and on several; 0 until measured.</summary>
    private double soloTicksPerProbe, threadedTicksPerProbe;
    private int stepsThatMayUseThreads;
    private bool planned, plannedThreads;

    /// <summary>Lays the broad-phase grid on lines <paramref name="pitch"/> apart through
    /// <paramref name="origin"/>. A scene whose sensors sit in the cells of such a grid (a board)
    /// then has each sensor in one grid cell, and a probe smaller than a cell meets at most four.</summary>
    public void AlignGrid(Vector2 origin, float pitch)
    {
        if (!(pitch > 0)) throw new ArgumentOutOfRangeException(nameof(pitch), "the pitch must be positive");
        alignOrigin = origin;
        alignPitch = pitch;
        activeCount = 0; // rebuild at the next step
    }

    /// <summary>What a query needs of one sensor that takes part, side by side in one array.</summary>
    private struct Shape
    {
        public Vector2 Min;
        public Vector2 Max;
        /// <summary>The sensor's centre and <see cref="Sensor.Extent"/> at this step.</summary>
        public Vector2 Centre, Extent;
        /// <summary>The grid cells the shape covers.</summary>
        public int X0, Y0, X1, Y1;
        public bool IsBox;
        /// <summary>The sensor's <see cref="Sensor.Identity"/> for this step.</summary>
        public long Identity;
        /// <summary>The owner's <see cref="Node.SensorOrder"/>, read once per step.</summary>
        public int Order;
        public Sensor Sensor;
        public Node Owner;
    }

    /// <summary>A number no sensor of this world has had before.</summary>
    internal long NewIdentity() => ++lastIdentity;

    internal void Add(Sensor s)
    {
        if (s is CircleSensor { IsProbe: true } p)
        {
            p.StepPosition = -1;
            probes.Add(p);
            probesChanged = true;
        }
        else others.Add(s);
    }

    internal void Remove(Sensor s)
    {
        if (s is CircleSensor { IsProbe: true } p)
        {
            probes.Remove(p);
            p.StepPosition = -1;
            probesChanged = true;
        }
        else others.Remove(s);
    }

    /// <summary>The probe forgets what it overlapped.</summary>
    internal void ForgetOverlaps(CircleSensor probe) => table.Forget(probe);

    /// <summary>A node that was switched off or on forgets the overlaps of its subtree.</summary>
    internal void OnActivityChanged(Node node)
    {
        if (!node.ActiveSelf) ForgetSubtree(node);
    }

    private static void ForgetSubtree(Node node)
    {
        // Indexed, not foreach: a pickup is switched off in the middle of a step, and an
        // enumerator over the read-only lists would be boxed for every node of its subtree.
        var sensors = node.Sensors;
        for (int i = 0; i < sensors.Count; i++) sensors[i].Forget();
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) ForgetSubtree(children[i]);
    }

    /// <summary>Said before the step callbacks of a physics step: when the step will find
    /// overlaps on several threads, they are woken now and are running by the time the balls
    /// have moved. <see cref="Step"/> follows.</summary>
    public void PrepareStep()
    {
        plannedThreads = PlanThreads(probes.Count);
        planned = true;
        if (!plannedThreads) return;
        WorkerPool.Shared.Prepare();
        threadsAwake = true;
    }

    /// <summary>Detects the overlaps of this step and delivers the new ones.</summary>
    public void Step()
    {
        try
        {
            int n = CollectOthers(out bool changed);
            if (changed) BuildGrid(n);
            if (probesChanged)
            {
                table.Take(probes);
                probesChanged = false;
            }
            FindAll(hasShapes: n > 0);
            while (table.Overflowed)
            {
                table.MakeRoom();
                Find(0, table.Count, hasShapes: true);
            }
            table.EndStep();
            reordered = !InDeliveryOrder();
            if (reordered) PutInDeliveryOrder();
        }
        finally
        {
            // Threads woken for this step wait for their share; give them none if finding
            // ended on this thread alone.
            if (threadsAwake) WorkerPool.Shared.Dismiss();
            threadsAwake = false;
        }
        Deliver();
    }

    /// <summary>Whether the probes' orders, read for this step, ascend; they change only when
    /// balls are launched.</summary>
    private bool InDeliveryOrder()
    {
        var order = table.Orders;
        for (int i = 1; i < table.Count; i++)
            if (order[i] < order[i - 1]) return false;
        return true;
    }

    /// <summary>Sorts the probes into delivery order after finding, which does not depend on
    /// their order; the table keeps their places until the next step.</summary>
    private void PutInDeliveryOrder()
    {
        probes.Sort(ByOrder);
        probesChanged = true;
        if (deliveryPlaces.Length < probes.Count) deliveryPlaces = new int[Math.Max(probes.Count, deliveryPlaces.Length * 2)];
        for (int j = 0; j < probes.Count; j++) deliveryPlaces[j] = probes[j].StepPosition;
    }

    private bool MayUseThreads(int probeCount) => probeCount >= ParallelFrom && MaxThreads > 1 && WorkerPool.Shared.Helpers > 0;

    /// <summary>Whether the coming step finds on several threads.</summary>
    private bool PlanThreads(int probeCount)
    {
        if (!MayUseThreads(probeCount)) return false;
        if (!ChooseThreadsByTime) return true;
        stepsThatMayUseThreads++;
        if (threadedTicksPerProbe == 0) return true;
        if (soloTicksPerProbe == 0) return false;
        bool threadsFaster = threadedTicksPerProbe <= soloTicksPerProbe;
        return stepsThatMayUseThreads % TrialEvery == 0 ? !threadsFaster : threadsFaster;
    }

    private void FindAll(bool hasShapes)
    {
        int count = table.Count;
        bool threads = (planned ? plannedThreads : PlanThreads(count)) && MayUseThreads(count);
        planned = false;
        long started = Stopwatch.GetTimestamp();
        LastThreadCount = 1;
        if (!hasShapes || !threads)
        {
            probesTakingPart = table.Gather(0, count);
            Find(0, count, hasShapes);
        }
        else
        {
            var pool = WorkerPool.Shared;
            int threadCount = Math.Min(MaxThreads, pool.Helpers + 1);
            blockSize = Math.Max(MinBlock, count / (threadCount * 4));
            LastThreadCount = threadCount;
            threadsAwake = false;
            gatheredBlocks = 0;
            pool.Run(finder, (count + blockSize - 1) / blockSize);
        }
        if (hasShapes && ChooseThreadsByTime && MayUseThreads(count))
        {
            double perProbe = (Stopwatch.GetTimestamp() - started) / (double)count;
            ref double recent = ref threads ? ref threadedTicksPerProbe : ref soloTicksPerProbe;
            recent = recent == 0 ? perProbe : recent * 0.875 + perProbe * 0.125;
        }
    }

    /// <summary>Finds the new overlaps of the probes from place <paramref name="from"/> up to
    /// <paramref name="to"/>; a probe that takes no part forgets its overlaps.</summary>
    private void Find(int from, int to, bool hasShapes)
    {
        var t = table;
        var takesPart = t.TakesPart;
        var centres = t.Centres;
        var radii = t.Radii;
        for (int i = from; i < to; i++)
        {
            if (hasShapes && takesPart[i] && MayMeetShapes(centres[i], radii[i], out var cells)) Query(i, cells);
            else t.EndFind(i, 0, 0);
        }
    }

    /// <summary>The grid cells a probe's bounds cover, from first to last.</summary>
    private readonly record struct CellSpan(int X0, int Y0, int X1, int Y1);

    /// <summary>Whether any grid cell under the probe's bounds holds a shape, and which cells
    /// those are. Most probes meet nothing, and are told so here, before the query proper.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MayMeetShapes(Vector2 centre, float radius, out CellSpan cells)
    {
        var min = new Vector2(centre.X - radius, centre.Y - radius);
        var max = new Vector2(centre.X + radius, centre.Y + radius);
        if (max.X < gridMin.X || max.Y < gridMin.Y ||
            min.X > gridMin.X + cols * cell || min.Y > gridMin.Y + rows * cell)
        {
            cells = default;
            return false;
        }
        CellRange(min, max, out int x0, out int y0, out int x1, out int y1);
        cells = new CellSpan(x0, y0, x1, y1);
        if (x1 - x0 > 1 || y1 - y0 > 1) return true;
        // A probe smaller than a grid cell touches one to four of them: all empty is told without
        // a branch for each (a cell counted twice changes nothing).
        int first = y0 * cols + x0, right = x1 - x0, up = (y1 - y0) * cols;
        var counts = cellCounts;
        return (counts[first] | counts[first + right] | counts[first + up] | counts[first + up + right]) != 0;
    }

    /// <summary>Blocks of probes for the worker pool. This thread gathers the probes block by
    /// block while the helpers find the overlaps of the blocks already gathered.</summary>
    private sealed class Finder(SensorWorld world) : IBlockWork
    {
        public void Lead()
        {
            var t = world.table;
            int size = world.blockSize, takingPart = 0;
            try
            {
                for (int from = 0, block = 0; from < t.Count; from += size, block++)
                {
                    takingPart += t.Gather(from, Math.Min(t.Count, from + size));
                    Volatile.Write(ref world.gatheredBlocks, block + 1);
                }
            }
            finally
            {
                // Should a probe's owner fail to answer, the helpers must not wait for ever.
                Volatile.Write(ref world.gatheredBlocks, int.MaxValue);
            }
            world.probesTakingPart = takingPart;
        }

        public void RunBlock(int block)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref world.gatheredBlocks) <= block) spin.SpinOnce(sleep1Threshold: -1);
            int from = block * world.blockSize;
            world.Find(from, Math.Min(world.table.Count, from + world.blockSize), hasShapes: true);
        }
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
            if (n == active.Length) Array.Resize(ref active, n * 2);
            ref var shape = ref active[n];
            var centre = s.Centre;
            var extent = s.Extent;
            // The bounds follow from the centre and the extent: worked out again only when one
            // of them changed.
            if (n >= activeCount || shape.Sensor != s || shape.Centre != centre || shape.Extent != extent)
            {
                s.GetBounds(out var min, out var max);
                if (n >= activeCount || shape.Sensor != s || shape.Min != min || shape.Max != max)
                {
                    changed = true;
                    shape.Sensor = s;
                    shape.Owner = s.Owner;
                    shape.Min = min;
                    shape.Max = max;
                    shape.IsBox = s is BoxSensor;
                }
                shape.Centre = centre;
                shape.Extent = extent;
            }
            shape.Order = s.Owner.SensorOrder;
            shape.Identity = s.Identity;
            n++;
        }
        if (n != activeCount) changed = true;
        for (int i = n; i < activeCount; i++) active[i] = default;
        activeCount = n;
        return n;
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
        PlaceGrid(min, max);
        int cellCount = cols * rows;
        if (cellStart.Length < cellCount + 1) cellStart = new int[cellCount + 1];
        else Array.Clear(cellStart, 0, cellCount + 1);

        // Counting sort of sensors into cells: count, prefix sums, fill.
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            ref var shape = ref active[i];
            CellRange(shape.Min, shape.Max, out shape.X0, out shape.Y0, out shape.X1, out shape.Y1);
            for (int y = shape.Y0; y <= shape.Y1; y++)
                for (int x = shape.X0; x <= shape.X1; x++)
                {
                    cellStart[y * cols + x + 1]++;
                    total++;
                }
        }
        for (int c = 0; c < cellCount; c++) cellStart[c + 1] += cellStart[c];
        if (cellItems.Length < total) cellItems = new int[Math.Max(total, cellItems.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            ref readonly var shape = ref active[i];
            for (int y = shape.Y0; y <= shape.Y1; y++)
                for (int x = shape.X0; x <= shape.X1; x++)
                {
                    // cellStart[c] runs ahead while filling and is moved back below.
                    int c = y * cols + x;
                    cellItems[cellStart[c]++] = i;
                }
        }
        for (int c = cellCount; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
        if (cellCounts.Length < cellCount) cellCounts = new int[cellCount];
        for (int c = 0; c < cellCount; c++) cellCounts[c] = cellStart[c + 1] - cellStart[c];
    }

    /// <summary>Chooses the grid's corner, cell size and extent for sensors within the bounds: on
    /// the aligned lines when they give a grid of a sensible size, else cells wide enough to keep
    /// the grid within its size.</summary>
    private void PlaceGrid(Vector2 min, Vector2 max)
    {
        if (alignOrigin is Vector2 origin)
        {
            float pitch = alignPitch;
            var corner = new Vector2(
                origin.X + MathF.Floor((min.X - origin.X) / pitch) * pitch,
                origin.Y + MathF.Floor((min.Y - origin.Y) / pitch) * pitch);
            int alignedCols = (int)((max.X - corner.X) / pitch) + 1;
            int alignedRows = (int)((max.Y - corner.Y) / pitch) + 1;
            if (alignedCols <= MaxCellsPerAxis && alignedRows <= MaxCellsPerAxis)
            {
                gridMin = corner;
                cell = pitch;
                inverseCell = 1 / pitch;
                cols = alignedCols;
                rows = alignedRows;
                return;
            }
        }
        gridMin = min;
        float extent = Math.Max(max.X - min.X, max.Y - min.Y);
        cell = Math.Max(CellSize, extent / MaxCellsPerAxis);
        inverseCell = 1 / cell;
        cols = Math.Max(1, (int)((max.X - min.X) / cell) + 1);
        rows = Math.Max(1, (int)((max.Y - min.Y) / cell) + 1);
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - gridMin.X) * inverseCell), 0, cols - 1);
        y0 = Math.Clamp((int)MathF.Floor((min.Y - gridMin.Y) * inverseCell), 0, rows - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - gridMin.X) * inverseCell), 0, cols - 1);
        y1 = Math.Clamp((int)MathF.Floor((max.Y - gridMin.Y) * inverseCell), 0, rows - 1);
    }

    /// <summary>Finds what the probe at place <paramref name="place"/> overlaps in the grid cells
    /// <paramref name="cells"/> under it. Reads the grid,
    /// the shapes and the table and writes only the probe's own places in the table, so probes
    /// can be queried on several threads at once.</summary>
    private void Query(int place, CellSpan cells)
    {
        var t = table;
        var owner = t.Owners[place];
        var centre = t.Centres[place];
        float radius = t.Radii[place];
        int kept = 0, found = 0;
        var min = new Vector2(centre.X - radius, centre.Y - radius);
        var max = new Vector2(centre.X + radius, centre.Y + radius);
        var (x0, y0, x1, y1) = cells;
        var near = new Vector2(min.X - 1, min.Y - 1);
        var far = new Vector2(max.X + 1, max.Y + 1);
        var shapes = active;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int c = y * cols + x;
                for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                {
                    int i = cellItems[k];
                    ref readonly var shape = ref shapes[i];
                    // A shape over several grid cells is looked at in the first one it shares
                    // with the probe only.
                    if (x != Math.Max(shape.X0, x0) || y != Math.Max(shape.Y0, y0)) continue;
                    // Bounds first: most shapes in the probe's grid cells lie beside it. A unit of
                    // slack leaves every near case to the exact test.
                    if (shape.Max.X < near.X || shape.Min.X > far.X || shape.Max.Y < near.Y || shape.Min.Y > far.Y) continue;
                    if (shape.Owner == owner) continue;
                    if (shape.IsBox ? !BoxSensor.Overlaps(shape.Min, shape.Max, centre, radius) : !shape.Sensor.OverlapsCircleAround(shape.Centre, centre, radius)) continue;
                    bool isNew = !t.WasOverlapping(place, shape.Identity);
                    t.Keep(place, kept++, shape.Identity);
                    if (isNew) t.AddFound(place, found++, ((long)shape.Order << 32) | (uint)i);
                }
            }
        t.EndFind(place, kept, found);
    }

    private static readonly Comparison<CircleSensor> ByOrder = static (a, b) => a.Owner.SensorOrder.CompareTo(b.Owner.SensorOrder);

    private void Deliver()
    {
        var delivery = new Delivery(this);
        ResumableLoop.RunLogged(ref delivery, log);
        LastContactCount = delivery.Delivered;
        LastProbeCount = probesTakingPart;
    }

    /// <summary>The enters of a step's contacts, in delivery order; a handler that throws is
    /// logged under its node's name and delivery goes on with the next contact.</summary>
    private struct Delivery(SensorWorld world) : IResumableLoop
    {
        /// <summary>The contact delivered last, or the next to deliver: its probe's place in
        /// delivery order and its place among that probe's contacts.</summary>
        private int probe, contact;

        /// <summary>Contacts of the probes delivered so far, live or not.</summary>
        public int Delivered { get; private set; }

        public void RunOn()
        {
            // Every contact found in the step is delivered, even if an earlier handler switched a
            // sensor off; a node that was destroyed or deactivated meanwhile takes part in nothing.
            var w = world;
            var t = w.table;
            var foundPerProbe = t.FoundCounts;
            int k = contact;
            for (int j = probe; j < t.Count; j++, k = 0)
            {
                int place = w.DeliveryPlace(j);
                int found = foundPerProbe[place];
                if (k >= found) continue;
                // A probe taken up again after a failing handler was counted when it began.
                if (k == 0) Delivered += found;
                probe = j;
                var p = t.Probes[place];
                for (; k < found; k++)
                {
                    var other = w.Entered(place, k);
                    if (!Live(p.Owner) || !Live(other.Owner)) continue;
                    contact = k;
                    other.Owner.OnSensorEnter(other, p);
                }
            }
        }

        // Found again from the place it stands at, not kept at each call (a reference written
        // there would cost a barrier per contact): the table and the shapes stay as they are
        // until the next step, whatever a handler destroys or loads.
        public string PassFailed(Exception error) =>
            $"{world.Entered(world.DeliveryPlace(probe), contact++).Owner.Name}: sensor callback failed: {error}";
    }

    /// <summary>The place in the table of the probe delivered <paramref name="j"/>th.</summary>
    private int DeliveryPlace(int j) => reordered ? deliveryPlaces[j] : j;

    /// <summary>The sensor of the <paramref name="k"/>th contact found for the probe at
    /// <paramref name="place"/>.</summary>
    private Sensor Entered(int place, int k) => active[table.FoundIndex(place, k)].Sensor;

    private static bool Live(Node n) => !n.IsDestroyed && n.ActiveInHierarchy;
}
