/*
 * Starts animations on nodes and moves them forward by unscaled frame time. Adding one puts it in
 * a running list; each Advance adds the elapsed time, eases the fraction done and hands it to the
 * tween's apply delegate. Killing only clears a flag, so a stopped tween stays listed until the
 * end of the next Advance. Exceptions from delegates are logged and do not reach the caller.
 */
using System.Numerics;

namespace Brickshot.Engine.Scheduling;

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

/// <summary>A running animation of a node's property; kill it to stop where it is.</summary>
public sealed class Tween
{
    internal Tween(Node target, float duration, Action<float> apply, Action? onComplete, Ease ease)
    {
        Target = target;
        Duration = duration;
        Apply = apply;
        OnComplete = onComplete;
        Ease = ease;
    }

    public Node Target { get; }
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    public bool IsAlive { get; private set; } = true;
    internal Action<float> Apply { get; }
    internal Action? OnComplete { get; }
    internal Ease Ease { get; }

    public void Kill() => IsAlive = false;

    /// <summary>
    /// Every curve gives 0 at t = 0 and 1 at t = 1, but OutBack passes 1 on the way: at t = 0.5 it
    /// gives 1 - 0.338 + 0.425 = 1.088, so a move overshoots its target and returns.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>Animations in real time: they ignore the global time scale.</summary>
public sealed class Tweens
{
    private readonly GameClock clock;
    private readonly Log log;
    private readonly List<Tween> running = new();
    private readonly List<Tween> snapshot = new();

    public Tweens(GameClock clock, Log log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => running.Count;

    /// <summary>Slides a node's local position from where it is to <paramref name="to"/>.</summary>
    public Tween MoveLocal(Node node, Vector3 to, float seconds, Action? onComplete = null, Ease ease = Ease.OutQuad)
    {
        // Read once here, so whatever else moves the node meanwhile is overwritten at the next
        // step.
        var from = node.LocalPosition;
        return Add(node, seconds, t => node.LocalPosition = Vector3.Lerp(from, to, t), onComplete, ease);
    }

    /// <summary>Animates anything: <paramref name="apply"/> gets the eased progress 0..1.</summary>
    public Tween Add(Node node, float seconds, Action<float> apply, Action? onComplete = null, Ease ease = Ease.Linear)
    {
        var tween = new Tween(node, seconds, apply, onComplete, ease);
        running.Add(tween);
        // Without a duration the end state and onComplete both run before the caller receives the
        // tween; this also keeps Advance from dividing by zero.
        if (seconds <= 0) Finish(tween);
        return tween;
    }

    /// <summary>Stops every animation of the node where it stands.</summary>
    public void Kill(Node node)
    {
        foreach (var t in running)
            if (t.Target == node) t.Kill();
    }

    public bool IsAnimating(Node node) => running.Exists(t => t.IsAlive && t.Target == node);

    internal void Advance()
    {
        // Delegates may add tweens, which would break a loop over the running list itself; those
        // added now first move at the next Advance.
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var t in snapshot)
        {
            if (!t.IsAlive || t.Target.IsDestroyed) continue;
            t.Elapsed += clock.unscaledDeltaTime;
            if (t.Elapsed >= t.Duration) Finish(t);
            else Apply(t, Tween.Evaluate(t.Ease, t.Elapsed / t.Duration));
        }
        running.RemoveAll(t => !t.IsAlive || t.Target.IsDestroyed);
    }

    private void Finish(Tween t)
    {
        // Lands exactly on the end value, however far the last frame overran the duration.
        Apply(t, 1f);
        // Dead before onComplete runs, so the callback no longer finds this tween in IsAnimating.
        t.Kill();
        try { t.OnComplete?.Invoke(); }
        catch (Exception e) { log.Error($"{t.Target.Name}: animation completion failed: {e}"); }
    }

    private void Apply(Tween t, float progress)
    {
        try { t.Apply(progress); }
        catch (Exception e)
        {
            t.Kill();
            log.Error($"{t.Target.Name}: animation failed: {e}");
        }
    }
}
