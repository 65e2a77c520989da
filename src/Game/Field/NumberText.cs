namespace Brickshot.Game.Field;

/// <summary>Decimal texts of small numbers, made once, so labels that change at every hit
/// allocate nothing.</summary>
public static class NumberText
{
    private const int Cached = 10_000;
    private static readonly string?[] Texts = new string?[Cached];
    private static readonly string?[] WithX = new string?[Cached];

    public static string Of(int n) =>
        (uint)n < Cached ? Texts[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture) : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"x" followed by the number, as the ball counts show it.</summary>
    public static string Times(int n) => (uint)n < Cached ? WithX[n] ??= "x" + Of(n) : "x" + Of(n);
}
