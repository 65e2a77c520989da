/*
 * Feeds the level loader 5000 generated texts through an in-memory asset store and checks that
 * each ends in one of two ways: a started game with a valid board and no logged error, or a
 * refusal with one error that names a line. Noise builds a text from scratch and Mutate edits
 * Seed, both drawing from one random sequence. The constructor and Dispose reset the shared Vars,
 * so a test neither inherits changed values nor leaves them behind.
 */
using System.Text;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Tests.Levels;

public sealed class LevelFuzzTests : IDisposable
{
    /// <summary>
    /// Mixes \r\n, \n and a bare \r as line breaks and gives star_1 as a string, so the edits start
    /// from a text that already uses the looser forms the parser accepts.
    /// </summary>
    private const string Seed =
        "{\"w\":11,\"h\":4,\"show\":3,\"startBall\":20}\r\n" +
        "{\"star_1\":\"100\",\"star_2\":300,\"star_3\":600}\n" +
        "0,0,0,0,0,1001,0,0,0,0,0,\n" +
        "2003,0,0,11000,0,0,0,15000,0,0,5003,\r" +
        "22004,23004,0,0,25000,24003,26002,27002,12000,13000,0,\n" +
        // No bounce-up: the loader refuses one in any row that may reach the top, which a mutated
        // "show" makes of almost every row; the check's own tests cover them.
        "1002,1002,16000,0,25000,0,0,0,1002,1002,1002,\n";

    private static readonly string[] Tokens =
    {
        ",", ",,", "\n", "\r", "\r\n", "", "{", "}", "\"", ":", "-", "0", "1", "999", "1000", "17001", "-5",
        "2147483648", "99999999999999", "1e3", "1.5", "null", "true", "[]", "startBall", "\"h\"", "\"show\"",
        "\"star_1\"", " ", "\uFEFF", "\u0000", "\ud800", "é", "{\"w\":11,\"h\":12,\"show\":12}",
    };

    public LevelFuzzTests() => Vars.ResetToDefaults();

    public void Dispose() => Vars.ResetToDefaults();

    [Fact]
    public void Random_and_mutated_files_start_a_game_or_log_one_error_and_nothing_else()
    {
        var host = new HeadlessHost(seed: 3);
        var assets = new MemoryAssets();
        host.World.Assets = assets;
        int errorLines = 0;
        // Counts error lines only. The loop compares the count before and after each load, so the
        // total needs no reset.
        host.World.Log.Sink = (level, _) => errorLines += level == LogLevel.Error ? 1 : 0;
        var stage = new FakeController();
        var loader = LevelLoader.Instance!;
        // The fixed seed repeats the same texts on each run, so a failing one can be met again.
        var random = new Random(20240611);
        int started = 0, rejected = 0;

        for (int i = 0; i < 5000; i++)
        {
            // One text in four is noise; the others are the seed with one to six edits.
            string text = i % 4 == 0 ? Noise(random) : Mutate(Seed, random, 1 + random.Next(6));
            assets.Texts["map/1"] = text;
            stage.Received.Clear();
            int errorsBefore = errorLines;

            loader.Load(1);

            int errors = errorLines - errorsBefore;
            if (stage.Received.SequenceEqual(new[] { "gameInit" }))
            {
                started++;
                Assert.True(errors == 0, $"a started level logged an error: {Show(text)}");
                Assert.Null(loader.LastError);
                Assert.Equal((11, loader.h), (loader.cubes.GetLength(0), loader.cubes.GetLength(1)));
                Assert.InRange(loader.showLine, 0, 12);
                // Rows not shown at the start are held back, so the two counts add up to h: h 4
                // with show 3 gives 3 and 1.
                Assert.Equal(loader.h, loader.showLine + loader.startLine);
                Assert.InRange(loader.startBall, 1, LevelParser.MaxStartBall);
                Assert.Null(LevelCheck.BounceUpWall(loader.cubes));
                foreach (int code in loader.cubes)
                    Assert.True(code == 0 || CellCode.IsValidKind(CellCode.Kind(code)), $"{code} in {Show(text)}");
            }
            else
            {
                rejected++;
                Assert.Equal(new[] { "levelLoadFailed 1" }, stage.Received);
                Assert.True(errors == 1, $"{errors} errors for {Show(text)}");
                Assert.Matches(@"^map/1:? line \d+", loader.LastError);
            }
        }

        // Both outcomes are exercised, or the mutations are too weak to mean anything.
        Assert.True(started > 200 && rejected > 200, $"{started} started, {rejected} rejected");
    }

    private static string Show(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");

    private static string Noise(Random random)
    {
        var text = new StringBuilder();
        int pieces = random.Next(40);
        for (int i = 0; i < pieces; i++)
            text.Append(random.Next(3) == 0 ? (char)random.Next(1, 0x2FF) : Tokens[random.Next(Tokens.Length)]);
        return text.ToString();
    }

    private static string Mutate(string text, Random random, int edits)
    {
        var s = new StringBuilder(text);
        for (int e = 0; e < edits; e++)
        {
            // May equal the length, which lets an insertion append. The guards on removal and
            // replacement then fail, and the edit falls to the default case.
            int at = random.Next(s.Length + 1);
            switch (random.Next(5))
            {
                case 0 when s.Length > 0 && at < s.Length:
                    s.Remove(at, Math.Min(s.Length - at, 1 + random.Next(4)));
                    break;
                case 1:
                    s.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 2 when at < s.Length:
                    // The literal has 17 characters, the bound given to Next, so the two must
                    // change together.
                    s[at] = "0123456789,-\n{}\"x"[random.Next(17)];
                    break;
                case 3:
                    // Splitting an empty text still yields one line, so there is an index to pick.
                    // Rows parted by a bare \r move as one line.
                    var lines = s.ToString().Split('\n').ToList();
                    int l = random.Next(lines.Count);
                    if (random.Next(2) == 0) lines.Insert(l, lines[random.Next(lines.Count)]);
                    else lines.RemoveAt(l);
                    s = new StringBuilder(string.Join('\n', lines));
                    break;
                default:
                    s.Insert(at, random.Next(-2000, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        return s.ToString();
    }
}
