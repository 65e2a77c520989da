using System.Numerics;

namespace Brickshot.Engine.Physics;

/// <summary>
/// A trigger shape on a node, in the coordinates of the node's parent. Probe sensors (the balls)
/// are tested against every other sensor; other sensors are never tested against each other.
/// </summary>
public abstract class Sensor
{
    private bool enabled = true;

    public Node Owner { get; private set; } = null!;

    /// <summary>Offset of the shape from the owner's local position.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Who the sensor is to the probes that overlap it: a number its world hands out
    /// afresh whenever the sensor stops taking part, so old overlaps with it are forgotten.</summary>
    internal long Identity { get; private set; }

    internal SensorWorld? Home { get; private set; }

    /// <summary>Switching a sensor off forgets its overlaps: one that still stands when it is
    /// switched on again is reported as a new enter at the next step.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value) Forget();
        }
    }

    internal bool TakesPart => enabled && Home != null && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    internal Vector2 Centre
    {
        get
        {
            var p = Owner.LocalPosition;
            return new Vector2(p.X + Offset.X, p.Y + Offset.Y);
        }
    }

    internal void Attach(Node owner)
    {
        Owner = owner;
        Home = owner.World?.Sensors;
        if (Home == null) return;
        Identity = Home.NewIdentity();
        Home.Add(this);
    }

    internal void Detach()
    {
        Forget();
        Home?.Remove(this);
        Home = null;
    }

    internal void Forget()
    {
        if (Home == null) return;
        Identity = Home.NewIdentity();
        if (this is CircleSensor { IsProbe: true } probe) Home.ForgetOverlaps(probe);
    }

    /// <summary>What the bounds depend on besides the centre: the same centre and extent give the
    /// same bounds.</summary>
    internal abstract Vector2 Extent { get; }

    /// <summary>Bounds of the shape around its centre.</summary>
    internal abstract void GetBounds(out Vector2 min, out Vector2 max);

    /// <summary>Whether a circle at <paramref name="c"/> with radius <paramref name="r"/> overlaps
    /// the shape placed at <paramref name="centre"/>, its centre in this step.</summary>
    internal abstract bool OverlapsCircleAround(Vector2 centre, Vector2 c, float r);
}

/// <summary>A circle; the balls' sensors are probes.</summary>
public sealed class CircleSensor : Sensor
{
    public CircleSensor(float radius, bool isProbe = false)
    {
        Radius = radius;
        IsProbe = isProbe;
    }

    public float Radius { get; set; }

    /// <summary>Probe sensors are tested against all others; set when the sensor is made.</summary>
    public bool IsProbe { get; }

    /// <summary>A probe's place in its world's table of probes; -1 for none yet.</summary>
    internal int StepPosition = -1;

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = Centre;
        min = new Vector2(c.X - Radius, c.Y - Radius);
        max = new Vector2(c.X + Radius, c.Y + Radius);
    }

    internal override Vector2 Extent => new(Radius, Radius);

    internal override bool OverlapsCircleAround(Vector2 centre, Vector2 c, float r)
    {
        float d = Radius + r;
        return Vector2.DistanceSquared(c, centre) < d * d;
    }
}

/// <summary>An axis-aligned box of the given size centred on the owner.</summary>
public sealed class BoxSensor : Sensor
{
    public BoxSensor(float width, float height)
    {
        Width = width;
        Height = height;
    }

    public float Width { get; set; }
    public float Height { get; set; }

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = Centre;
        min = new Vector2(c.X - Width / 2, c.Y - Height / 2);
        max = new Vector2(c.X + Width / 2, c.Y + Height / 2);
    }

    internal override Vector2 Extent => new(Width, Height);

    internal override bool OverlapsCircleAround(Vector2 centre, Vector2 c, float r)
    {
        var half = new Vector2(Width / 2, Height / 2);
        return Overlaps(new Vector2(centre.X - half.X, centre.Y - half.Y), new Vector2(centre.X + half.X, centre.Y + half.Y), c, r);
    }

    /// <summary>Whether a circle at <paramref name="c"/> with radius <paramref name="r"/> overlaps
    /// the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    internal static bool Overlaps(Vector2 min, Vector2 max, Vector2 c, float r)
    {
        float left = min.X - c.X, right = c.X - max.X, below = min.Y - c.Y, above = c.Y - max.Y;
        // A NaN anywhere is no overlap, as with the strict max (so is an infinity against its
        // opposite: the circle is then infinitely far on that side). Past that the processor's
        // own max, one instruction, gives the same distances; the strict one spends dozens on
        // NaN and the sign of zero.
        if (float.IsNaN(left + right + below + above)) return false;
        float dx = float.MaxNative(left, float.MaxNative(0, right));
        float dy = float.MaxNative(below, float.MaxNative(0, above));
        return dx * dx + dy * dy < r * r;
    }
}

/// <summary>A convex polygon; its points are offsets from the owner, in either winding.</summary>
public sealed class PolygonSensor : Sensor
{
    private readonly Vector2[] points;

    public PolygonSensor(params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        // A copy, so the shape cannot change behind the sensor world, which works out its bounds
        // again only when it moves.
        this.points = (Vector2[])points.Clone();
    }

    public IReadOnlyList<Vector2> Points => points;

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = Centre;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, c + p);
            max = Vector2.Max(max, c + p);
        }
    }

    internal override Vector2 Extent => default;

    internal override bool OverlapsCircleAround(Vector2 centre, Vector2 circle, float r)
    {
        var local = circle - centre;
        if (Contains(local)) return true;
        float r2 = r * r;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1 == points.Length ? 0 : i + 1];
            if (DistanceSquaredToSegment(local, a, b) < r2) return true;
        }
        return false;
    }

    private bool Contains(Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1 == points.Length ? 0 : i + 1];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        // Written out in single products and sums: the same roundings as the vector dot
        // products, which compile to a slower dot-product instruction and shuffles.
        float abX = b.X - a.X, abY = b.Y - a.Y;
        float t = Math.Clamp(((p.X - a.X) * abX + (p.Y - a.Y) * abY) / (abX * abX + abY * abY), 0, 1);
        float dX = p.X - (a.X + abX * t), dY = p.Y - (a.Y + abY * t);
        return dX * dX + dY * dY;
    }
}
