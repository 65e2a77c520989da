/*
 * Turns a level into text: two one-line JSON objects, then a line of cell codes per row, with
 * invariant formatting so the machine's culture cannot alter a minus sign.
 */
using System.Globalization;
using System.Text;

namespace Brickshot.Game.Modes.Levels;

/// <summary>Writes a level in the file format <see cref="LevelParser"/> reads.</summary>
public static class LevelText
{
    public static string Write(LevelData level)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder(64 + level.H * 60);
        text.Append(inv, $"{{\"w\":{level.W},\"h\":{level.H},\"show\":{level.Show},\"startBall\":{level.StartBall}}}\n");
        text.Append(inv, $"{{\"star_1\":{level.Star1},\"star_2\":{level.Star2},\"star_3\":{level.Star3}}}\n");
        for (int row = 0; row < level.H; row++)
        {
            // The last code gets a comma too, so a row ends like "3,0,"; Cubes must span Columns
            // by H or the indexer throws.
            for (int column = 0; column < LevelParser.Columns; column++)
                text.Append(level.Cubes[column, row].ToString(inv)).Append(',');
            text.Append('\n');
        }
        return text.ToString();
    }
}
