using System.Text;

namespace Brickshot.ProfileCrashWriter;

/// <summary>What the crash writer writes in each round, shared with the test that checks it.</summary>
public static class CrashRounds
{
    public const string RoundKey = "round";
    public const int KeyCount = 12;

    public static string IntKey(int i) => $"n{i}";

    public static string TextKey(int i) => $"t{i}";

    /// <summary>A text that names its round at both ends and changes length from round to
    /// round, so a torn or mixed write cannot pass for a whole one.</summary>
    public static string Text(int round, int i)
    {
        var text = new StringBuilder().Append(round).Append('|');
        text.Append((char)('a' + (round + i) % 26), 100 + (round * 37 + i * 11) % 400);
        return text.Append('|').Append(round).ToString();
    }
}
