namespace Brickshot.Engine;

/// <summary>Screens loaded whole by name. Loading one destroys every root node that is not
/// persistent and builds the new screen at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new();
    private string? pending;

    internal SceneManager(World world) => this.world = world;

    public string ActiveScene { get; private set; } = "";

    /// <summary>How many screens have been loaded so far.</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, Action<World> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a screen; it replaces the current one at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No screen is called \"{name}\".", nameof(name));
        pending = name;
    }

    public bool HasPending => pending != null;

    /// <summary>Replaces the current screen at once.</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"No screen is called \"{name}\".", nameof(name));
        pending = null;
        foreach (var root in world.Roots.ToArray())
            if (!root.Persistent) root.Destroy();
        world.RemoveDestroyed();
        ActiveScene = name;
        LoadCount++;
        build(world);
    }

    internal void ApplyPending()
    {
        if (pending != null) LoadNow(pending);
    }
}
