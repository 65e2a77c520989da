namespace Brickshot.Game.Turn;

/// <summary>Collision-geometry values written by a cell while it resolves one ball contact.</summary>
public static class TRIGGER_VARS
{
    /// <summary>Half-width of the face bands of a square cell.</summary>
    public static float gap = 30f;
    /// <summary>Half-width of the face bands of a triangle cell.</summary>
    public static float gap_tri = 30f;
    public static float ballx;
    public static float bally;
    public static float brickx;
    public static float bricky;
}
