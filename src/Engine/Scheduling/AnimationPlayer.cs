namespace Brickshot.Engine.Scheduling;

/// <summary>A named clip: a length in game seconds and what it does to its node at each moment.</summary>
public sealed record AnimationClip(string Name, float Length, Action<Node, float> Sample);

/// <summary>Plays named clips on its node in game time; the last clip holds its final frame.</summary>
public sealed class AnimationPlayer : Node
{
    // A player holds a handful of clips: a short list beats a hash lookup on every hit.
    private readonly List<AnimationClip> clips = new(2);

    public AnimationPlayer(string name = "anim", Node? parent = null) : base(name, parent) { }

    /// <summary>The node the clips animate; the player's parent unless set.</summary>
    public Node? Target { get; set; }

    public AnimationClip? Current { get; private set; }

    public float Elapsed { get; private set; }

    public bool IsPlaying => Current != null && Elapsed < Current.Length;

    /// <summary>The clip started last, known to the player or not.</summary>
    public string? LastPlayed { get; private set; }

    /// <summary>How many clips have been started.</summary>
    public int PlayCount { get; private set; }

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        clips.RemoveAll(c => c.Name == clip.Name);
        clips.Add(clip);
        return this;
    }

    public bool HasClip(string name) => Find(name) != null;

    private AnimationClip? Find(string name)
    {
        foreach (var clip in clips)
            if ((object)clip.Name == name || clip.Name == name) return clip;
        return null;
    }

    /// <summary>Starts the clip from its beginning; an unknown name only records the request.</summary>
    public void Play(string name)
    {
        LastPlayed = name;
        PlayCount++;
        Elapsed = 0;
        Current = Find(name);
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
