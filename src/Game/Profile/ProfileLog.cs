using Brickshot.Engine;
using Brickshot.Game.App;

namespace Brickshot.Game.Profile;

/// <summary>
/// The profile's log lines. They name files and folders the player chose and keys and texts
/// found in the file, so each line is made printable whole: a name with a line break or a
/// direction override stays one readable line.
/// </summary>
internal static class ProfileLog
{
    public static void Warning(Log log, string text) => log.Warning(Line(text));

    public static void Info(Log log, string text) => log.Info(Line(text));

    private static string Line(string text) => Printable.Escape($"profile: {text}");
}
