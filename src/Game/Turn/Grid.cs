using System.Numerics;

namespace Brickshot.Game.Turn;

/// <summary>The play field's grid and its named lines, in game-panel coordinates.</summary>
public static class Grid
{
    public const int gridX = 11;
    public const int gridY = 14;
    public const float startX = -325f;
    public const float startY = 310f;
    public const float Pitch = 65f;

    /// <summary>A cell that moves into this row at a turn end shows the danger warning.</summary>
    public const int DangerRow = 11;
    /// <summary>A brick that moves into this row ends the game; a pickup is destroyed.</summary>
    public const int GameOverRow = 12;
    public const int LastRow = 13;

    /// <summary>Balls are launched from this line and come to rest on it.</summary>
    public const float LaunchY = -496f;
    /// <summary>An aim point at or above this line is not accepted.</summary>
    public const float AimCeiling = 370f;
    /// <summary>Where the launch marker waits, off the canvas, while balls fly.</summary>
    public const float ParkedY = 2000f;
    /// <summary>The side walls, for balls.</summary>
    public const float SideWall = 360f;
    /// <summary>The face of the top wall, for balls.</summary>
    public const float TopWall = 345f;

    public const float ItemShownY = -576f;
    public const float ItemHiddenY = -876f;

    /// <summary>Lays the sensor grid of <paramref name="world"/> on the cell borders, so each cell's
    /// sensor sits in one grid cell and a ball meets at most the four cells around it.</summary>
    public static void AlignSensors(Brickshot.Engine.World world) =>
        world.Sensors.AlignGrid(new Vector2(startX - Pitch / 2, startY + Pitch / 2), Pitch);

    /// <summary>The centre of cell (x, y).</summary>
    public static Vector3 CellCentre(int x, int y) => new(startX + Pitch * x, startY - Pitch * y, 0);

    public static bool Contains(int x, int y) => x >= 0 && x < gridX && y >= 0 && y < gridY;

    /// <summary>A new empty grid of cell objects.</summary>
    public static Field.BRICK?[,] NewBricks() => new Field.BRICK?[gridX, gridY];
}

/// <summary>Cell codes (kind × factor + hit points) and what each kind of cell does.</summary>
public static class CellCode
{
    /// <summary>The factor of the level files, the undo snapshot and board building.</summary>
    public const int Factor = 1000;
    /// <summary>The factor the classic mode generates its cells with.</summary>
    public const int ClassicFactor = 1000000;

    public static int Kind(int code, int factor = Factor) => code / factor;

    public static int Hp(int code, int factor = Factor) => code % factor;

    public static int Make(int kind, int hp, int factor = Factor) => kind * factor + hp;

    /// <summary>The kinds a level may use.</summary>
    public static bool IsValidKind(int kind) => kind is (>= 1 and <= 5) or (>= 11 and <= 16) or (>= 21 and <= 29);

    public static bool IsTriangle(int kind) => kind is >= 2 and <= 5;

    /// <summary>Pickups and the unused kinds 17..19: they take no hits and are never tinted.</summary>
    public static bool IsPickupRange(int kind) => kind is >= 11 and <= 19;

    public static bool IsPickup(int kind) => kind is >= 11 and <= 16;

    /// <summary>Counted cells must all be destroyed to clear a stage (holes count in one-shot and versus).</summary>
    public static bool IsCounted(int kind, bool holesCount = false) =>
        IsValidKind(kind) && !(IsPickup(kind) && !(holesCount && kind == 16)) && kind != 25;

    /// <summary>Fixed bricks, locks and fixed doors never step down.</summary>
    public static bool IsFixed(int kind) => kind is 24 or 25 or 26;

    /// <summary>Door bricks and fixed door bricks switch between open and closed at every turn end.</summary>
    public static bool IsDoor(int kind) => kind is 22 or 26;

    /// <summary>Kinds built from the obstacle template.</summary>
    public static bool IsObstacle(int kind) => kind is >= 21 and <= 29;

    public const int Square = 1;
    public const int ExtraBall = 11;
    public const int RowLaser = 12;
    public const int ColumnLaser = 13;
    public const int BounceUp = 14;
    public const int Bomb = 15;
    public const int Hole = 16;
    public const int Door = 22;
    public const int OpenDoor = 23;
    public const int FixedBrick = 24;
    public const int Lock = 25;
    public const int FixedDoor = 26;
    public const int OpenFixedDoor = 27;
}
