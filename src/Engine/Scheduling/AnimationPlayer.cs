namespace Brickshot.Engine.Scheduling;

/// <summary>A named clip: a length in game seconds and what it does to its node at each moment.</summary>
public sealed record AnimationClip(string Name, float Length, Action<Node, float> Sample);

/// <summary>Plays named clips on its node in game time; the last clip holds its final frame.</summary>
public sealed class AnimationPlayer : Node
{
    private readonly Dictionary<string, AnimationClip> clips = new();

    public AnimationPlayer(string name = "anim", Node? parent = null) : base(name, parent) { }

    /// <summary>The node the clips animate; the player's parent unless set.</summary>
    public Node? Target { get; set; }

    public AnimationClip? Current { get; private set; }

    public float Elapsed { get; private set; }

    public bool IsPlaying => Current != null && Elapsed < Current.Length;

    /// <summary>Every clip started so far, oldest first; handy to see what a node went through.</summary>
    public List<string> History { get; } = new();

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>Starts the clip from its beginning; an unknown name only records the request.</summary>
    public void Play(string name)
    {
        if (History.Count > 64) History.RemoveAt(0);
        History.Add(name);
        Elapsed = 0;
        Current = clips.GetValueOrDefault(name);
        Sample();
    }

    protected internal override void Update()
    {
        if (Current == null || Elapsed >= Current.Length) return;
        Elapsed = Math.Min(Current.Length, Elapsed + (World?.Time.deltaTime ?? 0));
        Sample();
    }

    private void Sample()
    {
        var node = Target ?? Parent;
        if (Current != null && node != null)
            Current.Sample(node, Current.Length <= 0 ? 1 : Elapsed / Current.Length);
    }
}
