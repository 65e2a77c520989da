using System.Numerics;

namespace Brickshot.Engine.Widgets;

/// <summary>
/// A vertically scrolling view that clips its content. The offset is how far the content has
/// moved up; it springs to a target, follows drags and the wheel, and stays within its range.
/// </summary>
public sealed class ScrollList : Widget
{
    private float offset;
    private float? target;
    private float velocity;

    public ScrollList(string name = "scroll", Node? parent = null) : base(name, parent)
    {
        BlocksPointer = true;
        Content = new Node("content", this);
    }

    /// <summary>The node that holds what is scrolled.</summary>
    public Node Content { get; }

    /// <summary>How strongly the spring pulls, per second.</summary>
    public float SpringStrength { get; set; } = 8f;

    /// <summary>Largest offset: the content's height minus what the view shows.</summary>
    public float MaxOffset { get; set; }

    /// <summary>Canvas units scrolled by one wheel notch.</summary>
    public float WheelStep { get; set; } = 170f;

    public float Offset
    {
        get => offset;
        set
        {
            offset = value;
            Content.LocalPosition = new Vector3(Content.LocalPosition.X, offset, 0);
        }
    }

    public float? SpringTarget => target;

    public bool IsDragging { get; private set; }

    /// <summary>Moves the list smoothly to <paramref name="offsetTarget"/>.</summary>
    public void SpringTo(float offsetTarget)
    {
        target = Math.Clamp(offsetTarget, 0, Math.Max(0, MaxOffset));
        velocity = 0;
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        target = null;
        velocity = 0;
    }

    internal void DragBy(float canvasDeltaY, float dt)
    {
        float scale = Math.Abs(WorldMatrix.M22) < 1e-6f ? 1 : WorldMatrix.M22;
        float delta = canvasDeltaY / scale;
        // Past either end the list follows at half the pointer's pace, then springs back.
        if (offset + delta < 0 || offset + delta > MaxOffset) delta *= 0.5f;
        Offset = offset + delta;
        if (dt > 0) velocity = delta / dt;
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (offset < 0 || offset > MaxOffset) SpringTo(offset);
    }

    internal void Wheel(float notches) => SpringTo((target ?? offset) - notches * WheelStep);

    protected internal override void Update()
    {
        float dt = World?.Time.unscaledDeltaTime ?? 0;
        if (IsDragging || dt <= 0) return;
        if (target is float t)
        {
            float k = 1 - MathF.Exp(-SpringStrength * dt);
            Offset = offset + (t - offset) * k;
            if (Math.Abs(t - offset) < 0.5f)
            {
                Offset = t;
                target = null;
            }
        }
        else if (Math.Abs(velocity) > 1)
        {
            // A flick keeps gliding and slows down.
            Offset = offset + velocity * dt;
            velocity *= MathF.Exp(-4f * dt);
            if (offset < 0 || offset > MaxOffset) SpringTo(offset);
        }
    }
}
