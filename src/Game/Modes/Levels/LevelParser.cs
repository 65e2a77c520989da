using System.Globalization;
using System.Text.Json;
using Brickshot.Game.App;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Levels;

/// <summary>One level as its file describes it.</summary>
public sealed class LevelData
{
    /// <summary>Balls per launch when nothing says otherwise.</summary>
    public const int DefaultStartBall = 50;

    /// <summary>No level: no rows, no thresholds.</summary>
    public static readonly LevelData None = new(Grid.gridX, 0, 0, DefaultStartBall, 0, 0, 0, new int[Grid.gridX, 0]);

    public LevelData(int w, int h, int show, int startBall, int star1, int star2, int star3, int[,] cubes)
    {
        W = w;
        H = h;
        Show = show;
        StartBall = startBall;
        Star1 = star1;
        Star2 = star2;
        Star3 = star3;
        Cubes = cubes;
    }

    /// <summary>The header's width; read but not used, the board is always 11 columns.</summary>
    public int W { get; }

    /// <summary>Cell rows in the file.</summary>
    public int H { get; }

    /// <summary>The header's "show", before it is limited to <see cref="H"/>.</summary>
    public int Show { get; }

    public int StartBall { get; }

    public int Star1 { get; }
    public int Star2 { get; }
    public int Star3 { get; }

    /// <summary>Cell codes, [column 0..10, file row 0..H−1]; file row 0 is the top row of the level.</summary>
    public int[,] Cubes { get; }

    /// <summary>Rows placed on the board at the start.</summary>
    public int ShowLine => Math.Min(H, Show);

    /// <summary>Rows held back at the start; they enter one per turn, the lowest first.</summary>
    public int StartLine => H - ShowLine;

    /// <summary>Whether a counted cell stands in the first <paramref name="rows"/> file rows: with
    /// <see cref="StartLine"/> rows, the ones still held back at the start.</summary>
    public bool HoldsCountedCell(int rows) => FirstCountedRowOf(Cubes) < rows;

    /// <summary>The first file row of <paramref name="cubes"/> (top first) that holds a counted
    /// cell; the number of rows when none does.</summary>
    public static int FirstCountedRowOf(int[,] cubes)
    {
        for (int row = 0; row < cubes.GetLength(1); row++)
            for (int column = 0; column < cubes.GetLength(0); column++)
                if (cubes[column, row] != 0 && CellCode.IsCounted(CellCode.Kind(cubes[column, row]))) return row;
        return cubes.GetLength(1);
    }
}

/// <summary>Why a level file was rejected: the line (1-based) and the reason.</summary>
public readonly record struct LevelError(int Line, string Reason)
{
    /// <summary>The error as a log line about <paramref name="source"/>, such as "map/12 line 4: …".</summary>
    public string Describe(string source) => $"{source} line {Line}: {Reason}";
}

/// <summary>What <see cref="LevelParser.Parse"/> found: a level, or the error that stopped it.</summary>
public readonly record struct LevelParseResult(LevelData? Level, LevelError? Error)
{
    public bool Ok => Level != null;
}

/// <summary>
/// Reads the text of a level file. Line 1 is a JSON header with "w", "h", "show" and an optional
/// "startBall"; line 2 the star thresholds "star_1" … "star_3"; every further line one row of
/// cell codes, each followed by a comma. Reading ends at the end of the text or at the first line
/// shorter than 3 characters. Anything that does not fit stops the reading with an error.
/// </summary>
public static class LevelParser
{
    public const int Columns = Grid.gridX;

    /// <summary>The game-over row is row 12, so a level may show rows 0 … 11 at most.</summary>
    public const int MaxShownRows = Grid.GameOverRow;

    /// <summary>Far above any real level; keeps a broken header from asking for a huge grid.</summary>
    public const int MaxRows = 1000;

    public const int DefaultStartBall = LevelData.DefaultStartBall;

    /// <summary>Most balls a launch may hold: 30 seconds of launching, three times the most any
    /// shipped level uses.</summary>
    public const int MaxStartBall = 500;

    /// <summary>Far above any level file (a full one of 1000 rows is under 100 kB).</summary>
    public const int MaxFileBytes = 256 * 1024;

    public static LevelParseResult Parse(string text)
    {
        using var reader = new StringReader(text.StartsWith('\uFEFF') ? text[1..] : text);
        LevelHeader? header = null;
        Thresholds? thresholds = null;
        int[,]? cubes = null;
        int lineNumber = 0;
        while (reader.ReadLine() is { Length: >= 3 } line)
        {
            lineNumber++;
            LevelError? error;
            if (header == null)
            {
                error = ReadHeader(line, lineNumber, out var read);
                header = read;
                if (read != null) cubes = new int[Columns, read.H];
            }
            else if (thresholds == null)
            {
                error = ReadThresholds(line, lineNumber, out thresholds);
            }
            else
            {
                error = ReadRow(line, lineNumber, lineNumber - 3, header.H, cubes!);
            }
            if (error != null) return new LevelParseResult(null, error);
        }
        // A file that ends before its header or thresholds would start an empty game that can
        // never be won; it is broken, not short.
        if (header == null) return Fail(lineNumber + 1, "the header line is missing");
        if (thresholds == null) return Fail(lineNumber + 1, "the thresholds line is missing");
        var t = thresholds.Value;
        return new LevelParseResult(new LevelData(header.W, header.H, header.Show, header.StartBall, t.Star1, t.Star2, t.Star3, cubes!), null);
    }

    private sealed record LevelHeader(int W, int H, int Show, int StartBall);

    private readonly record struct Thresholds(int Star1, int Star2, int Star3);

    private static LevelParseResult Fail(int line, string reason) => new(null, new LevelError(line, reason));

    private static LevelError? ReadHeader(string line, int lineNumber, out LevelHeader? header)
    {
        header = null;
        // The ball count is optional, and wanted wherever the line mentions it.
        bool hasBalls = line.Contains("startBall", StringComparison.Ordinal);
        string[] names = hasBalls ? ["w", "h", "show", "startBall"] : ["w", "h", "show"];
        var error = ReadObject(line, lineNumber, "the header line", out var values, names);
        if (error != null) return error;
        int startBall = hasBalls ? values[3] : DefaultStartBall;
        int w = values[0], h = values[1], show = values[2];
        if (h < 0) return new LevelError(lineNumber, $"\"h\" is {h}, it cannot be negative");
        if (h > MaxRows) return new LevelError(lineNumber, $"\"h\" is {h}, at most {MaxRows}");
        if (show < 0) return new LevelError(lineNumber, $"\"show\" is {show}, it cannot be negative");
        int shown = Math.Min(h, show);
        if (shown > MaxShownRows)
            return new LevelError(lineNumber, $"shows {shown} rows at the start, at most {MaxShownRows}");
        if (startBall < 1) return new LevelError(lineNumber, $"\"startBall\" is {startBall}, at least 1");
        if (startBall > MaxStartBall) return new LevelError(lineNumber, $"\"startBall\" is {startBall}, at most {MaxStartBall}");
        header = new LevelHeader(w, h, show, startBall);
        return null;
    }

    private static LevelError? ReadThresholds(string line, int lineNumber, out Thresholds? thresholds)
    {
        thresholds = null;
        var error = ReadObject(line, lineNumber, "the thresholds line", out var values, "star_1", "star_2", "star_3");
        if (error == null) thresholds = new Thresholds(values[0], values[1], values[2]);
        return error;
    }

    private static LevelError? ReadRow(string line, int lineNumber, int row, int h, int[,] cubes)
    {
        if (row >= h) return new LevelError(lineNumber, $"more row lines than \"h\" ({h})");
        var pieces = line.Split(',');
        int codes = pieces.Length - 1;
        if (codes > Columns) return new LevelError(lineNumber, $"row has {codes} codes, at most {Columns}");
        for (int j = 0; j < codes; j++)
        {
            if (!int.TryParse(pieces[j], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
                return new LevelError(lineNumber, $"code {j + 1} {Quote(pieces[j])} is not a whole number");
            if (code < 0) return new LevelError(lineNumber, $"code {j + 1} is {code}, it cannot be negative");
            int kind = CellCode.Kind(code);
            if (code != 0 && !CellCode.IsValidKind(kind))
                return new LevelError(lineNumber, $"code {j + 1} is {code}: kind {kind} is not a cell kind");
            cubes[j, row] = code;
        }
        return null;
    }

    /// <summary>Reads the named members of a JSON object line as whole numbers; a member may be a
    /// number or a string holding a decimal number.</summary>
    private static LevelError? ReadObject(string line, int lineNumber, string what, out int[] values, params string[] names)
    {
        values = new int[names.Length];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return new LevelError(lineNumber, $"{what} is not a JSON object");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new LevelError(lineNumber, $"{what} is not a JSON object");
            for (int i = 0; i < names.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(names[i], out var member))
                    return new LevelError(lineNumber, $"{what} has no \"{names[i]}\"");
                if (!TryWholeNumber(member, out values[i]))
                    return new LevelError(lineNumber, $"\"{names[i]}\" is {Cut(member.GetRawText())}, not a whole number");
            }
        }
        return null;
    }

    private static bool TryWholeNumber(JsonElement value, out int number)
    {
        number = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt32(out number),
            JsonValueKind.String => int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    /// <summary>A piece of the file for an error line, cut short so a broken file cannot flood the
    /// log, and with its control characters escaped so it cannot garble the terminal.</summary>
    private static string Cut(string text) => Printable.Escape(text.Length <= 24 ? text : text[..24] + "…");

    private static string Quote(string text) => $"\"{Cut(text)}\"";
}
