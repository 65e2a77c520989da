using System.Numerics;

namespace Brickshot.Engine.Physics;

/// <summary>
/// The probes of a physics step side by side, each at its place in the step: what finding reads
/// of a probe (centre, radius, owner, whether it takes part) and what it writes (the overlaps it
/// keeps, the new ones it found). Finding threads thus read and write these arrays only, each
/// its own run of places, and never the sensors or their nodes, which the caller's thread writes
/// at every step. The overlaps kept in one step are read in the next, from the other half of the
/// overlap arrays. A probe keeps its place from step to step until the probes change.
/// </summary>
internal sealed class ProbeTable
{
    private int capacity;
    private int overlapStride = 4;
    private int foundStride = 4;
    /// <summary>Which half of <see cref="overlapIds"/> and <see cref="overlapCounts"/> holds the
    /// overlaps of the last step.</summary>
    private int half;
    private long[] overlapIds = Array.Empty<long>();
    private int[] overlapCounts = Array.Empty<int>();
    private long[] foundKeys = Array.Empty<long>();
    private int overflow;

    public CircleSensor[] Probes = Array.Empty<CircleSensor>();
    public Vector2[] Centres = Array.Empty<Vector2>();
    public float[] Radii = Array.Empty<float>();
    /// <summary>Each probe's owner, which never changes: set when the probe takes its place.</summary>
    public Node[] Owners = Array.Empty<Node>();
    public bool[] TakesPart = Array.Empty<bool>();
    /// <summary>Each probe's <see cref="Node.SensorOrder"/> at this step.</summary>
    public int[] Orders = Array.Empty<int>();
    /// <summary>How many new overlaps each probe found in this step.</summary>
    public int[] FoundCounts = Array.Empty<int>();
    public int Count;

    /// <summary>Some probe met more shapes than its room holds; <see cref="MakeRoom"/> and find again.</summary>
    public bool Overflowed => Volatile.Read(ref overflow) != 0;

    /// <summary>Gives every probe of <paramref name="probes"/> its place, in that order, each
    /// keeping the overlaps it had at its old place.</summary>
    public void Take(List<CircleSensor> probes)
    {
        int n = probes.Count;
        var oldProbes = Probes;
        int oldCount = Count, oldHalf = half, oldCapacity = capacity;
        var oldIds = overlapIds;
        var oldCounts = overlapCounts;
        int to;
        if (n > capacity)
        {
            capacity = Math.Max(n, Math.Max(64, capacity * 2));
            overlapIds = new long[2 * capacity * overlapStride];
            overlapCounts = new int[2 * capacity];
            foundKeys = new long[capacity * foundStride];
            Probes = new CircleSensor[capacity];
            Centres = new Vector2[capacity];
            Radii = new float[capacity];
            Owners = new Node[capacity];
            TakesPart = new bool[capacity];
            Orders = new int[capacity];
            FoundCounts = new int[capacity];
            to = 0;
        }
        else to = 1 - half;
        for (int j = 0; j < n; j++)
        {
            var probe = probes[j];
            int at = probe.StepPosition, kept = 0;
            if (at >= 0 && at < oldCount && oldProbes[at] == probe)
            {
                kept = oldCounts[oldHalf * oldCapacity + at];
                Array.Copy(oldIds, (oldHalf * oldCapacity + at) * overlapStride, overlapIds, (to * capacity + j) * overlapStride, kept);
            }
            overlapCounts[to * capacity + j] = kept;
        }
        for (int j = 0; j < n; j++)
        {
            var probe = probes[j];
            Probes[j] = probe;
            Owners[j] = probe.Owner;
            probe.StepPosition = j;
        }
        if (oldProbes == Probes && oldCount > n)
        {
            Array.Clear(Probes, n, oldCount - n);
            Array.Clear(Owners, n, oldCount - n);
        }
        Count = n;
        half = to;
    }

    /// <summary>Reads what finding needs of the probes from place <paramref name="from"/> up to
    /// <paramref name="to"/>; returns how many take part. Done on the caller's thread: threads
    /// that find would otherwise read the balls the caller's thread writes at the next step, and
    /// those writes would wait for the other cores to let go.</summary>
    public int Gather(int from, int to)
    {
        int takingPart = 0;
        for (int i = from; i < to; i++)
        {
            var probe = Probes[i];
            var owner = probe.Owner;
            Orders[i] = owner.SensorOrder;
            bool on = probe.TakesPart;
            TakesPart[i] = on;
            if (!on) continue;
            takingPart++;
            var p = owner.LocalPosition;
            Centres[i] = new Vector2(p.X + probe.Offset.X, p.Y + probe.Offset.Y);
            Radii[i] = probe.Radius;
        }
        return takingPart;
    }

    /// <summary>Whether the probe at <paramref name="i"/> overlapped the sensor with
    /// <paramref name="identity"/> at the last step.</summary>
    public bool WasOverlapping(int i, long identity)
    {
        var ids = overlapIds;
        int from = (half * capacity + i) * overlapStride;
        for (int k = from, end = from + overlapCounts[half * capacity + i]; k < end; k++)
            if (ids[k] == identity) return true;
        return false;
    }

    /// <summary>Keeps the <paramref name="k"/>th overlap of this step for the next.</summary>
    public void Keep(int i, int k, long identity)
    {
        if (k < overlapStride) overlapIds[((1 - half) * capacity + i) * overlapStride + k] = identity;
        else Volatile.Write(ref overflow, 1);
    }

    /// <summary>Adds a new overlap by its delivery key (high half the owner's order, low half the
    /// shape's place in its world's list) to the <paramref name="count"/> found before it; a
    /// probe meets a handful at most, so they are sorted as they come.</summary>
    public void AddFound(int i, int count, long key)
    {
        if (count >= foundStride)
        {
            Volatile.Write(ref overflow, 1);
            return;
        }
        var keys = foundKeys;
        int from = i * foundStride, j = from + count;
        while (j > from && keys[j - 1] > key)
        {
            keys[j] = keys[j - 1];
            j--;
        }
        keys[j] = key;
    }

    /// <summary>Ends the probe's finding: it keeps <paramref name="kept"/> overlaps and found
    /// <paramref name="found"/> new ones.</summary>
    public void EndFind(int i, int kept, int found)
    {
        overlapCounts[(1 - half) * capacity + i] = kept;
        FoundCounts[i] = found;
    }

    /// <summary>Where the <paramref name="k"/>th new overlap of the probe at
    /// <paramref name="i"/> stands in its world's list.</summary>
    public int FoundIndex(int i, int k) => (int)(uint)foundKeys[i * foundStride + k];

    /// <summary>Grows the room for overlaps after an overflow, keeping the last step's.</summary>
    public void MakeRoom()
    {
        overflow = 0;
        int stride = overlapStride * 2;
        var ids = new long[2 * capacity * stride];
        for (int i = 0; i < Count; i++)
            Array.Copy(overlapIds, (half * capacity + i) * overlapStride, ids, (half * capacity + i) * stride, overlapCounts[half * capacity + i]);
        overlapIds = ids;
        overlapStride = stride;
        foundStride *= 2;
        foundKeys = new long[capacity * foundStride];
    }

    /// <summary>This step's kept overlaps become the last step's.</summary>
    public void EndStep() => half = 1 - half;

    /// <summary>The probe forgets its overlaps: one that still stands is new at the next step.</summary>
    public void Forget(CircleSensor probe)
    {
        int at = probe.StepPosition;
        if (at >= 0 && at < Count && Probes[at] == probe) overlapCounts[half * capacity + at] = 0;
    }
}
