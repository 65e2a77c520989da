using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes;

/// <summary>Builds a board from a level, the same way in every mode that plays level files.</summary>
public static class LevelBoard
{
    /// <summary>Places the level's shown rows, from file row <paramref name="firstRow"/> on, into
    /// grid rows 0 and down, column by column.</summary>
    public static void PlaceShownRows(TurnController controller, LevelData level, int firstRow)
    {
        for (int column = 0; column < Grid.gridX; column++)
            for (int row = 0; row < level.ShowLine; row++)
            {
                int code = level.Cubes[column, firstRow + row];
                if (code > 0) controller.placeCell(CellCode.Kind(code), CellCode.Hp(code), column, row);
            }
    }

    /// <summary>File row <paramref name="fileRow"/> of the level enters the board at the top.</summary>
    public static void PlaceEnteringRow(TurnController controller, LevelData level, int fileRow)
    {
        for (int column = 0; column < Grid.gridX; column++)
        {
            int code = level.Cubes[column, fileRow];
            if (code > 0) controller.placeEnteringCell(CellCode.Kind(code), CellCode.Hp(code), column);
        }
    }
}
