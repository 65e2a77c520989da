using Brickshot.Game.Profile;

namespace Brickshot.Game.Tests.Profile;

/// <summary>Counts the commits a piece of work makes to a profile file.</summary>
public static class SqliteCommits
{
    public static int Count(SqlitePreferenceStore store, Action work)
    {
        int commits = 0;
        var handle = store.Connection.Handle!;
        SQLitePCL.raw.sqlite3_commit_hook(handle, _ => { commits++; return 0; }, null);
        try
        {
            work();
        }
        finally
        {
            SQLitePCL.raw.sqlite3_commit_hook(handle, null, null);
        }
        return commits;
    }
}
