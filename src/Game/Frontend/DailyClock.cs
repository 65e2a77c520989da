using System.Globalization;

namespace Brickshot.Game.Frontend;

/// <summary>The local date the daily reward counts days by; tests set their own clock.</summary>
public static class DailyClock
{
    /// <summary>The local date and time now.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Today's local date as the integer of its "yyMMdd" text (17 December 2026 is 261217).</summary>
    public static int Today => DayNumber(Now());

    /// <summary>The integer of a date's "yyMMdd" text.</summary>
    public static int DayNumber(DateTime date) =>
        int.Parse(date.ToString("yyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
