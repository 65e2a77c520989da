using System.Runtime.CompilerServices;
using Brickshot.Engine;

namespace Brickshot.Game.Field;

/// <summary>
/// The base of every service that exists once per run and survives screen changes. The instance
/// is found among the loaded objects or created on first use; once one has been destroyed (the
/// application is shutting down) none is handed out any more.
/// </summary>
public abstract class Singleton<T> : Node where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;
    private static World? quittingWorld;

    protected Singleton() : base(typeof(T).Name) { }

    public static bool IsQuitting => applicationIsQuitting && quittingWorld == World.Current;

    /// <summary>The single instance, created on first use; none once the application is quitting.</summary>
    public static T? Instance
    {
        // Asked for at every bounce: the settled case is small enough to be inlined where T is
        // known, so it reads this type's statics directly and takes no lock.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var instance = _instance;
            return !applicationIsQuitting && instance != null && instance.World == World.Current ? instance : Settle();
        }
    }

    private static T? Settle()
    {
        var world = World.Current;
        // A new world is a new run of the game: what the last one held is gone.
        if (_instance != null && _instance.World != world) _instance = null;
        if (applicationIsQuitting && quittingWorld != world) applicationIsQuitting = false;
        if (applicationIsQuitting) return null;
        lock (_lock)
        {
            if (_instance == null && world != null)
            {
                var existing = world.FindAll<T>(includeInactive: true);
                _instance = existing.Count > 0 ? existing[0] : null;
                if (existing.Count < 2 && _instance == null)
                {
                    _instance = new T { Persistent = true };
                    _instance.Name = typeof(T).Name;
                }
            }
            return _instance;
        }
    }

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
        quittingWorld = World;
    }
}
