using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Physics;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Field;

/// <summary>A wall sensor: the top wall reverses a ball's climb at once, a side wall its x at the next step.</summary>
public sealed class TriggerEnter : Node
{
    public const int Top = 1;
    public const int Side = 2;

    /// <summary>1 on the top wall, 2 on each side wall; any other value does nothing.</summary>
    public int triggerType;

    public TriggerEnter(string name, int triggerType, Vector3 centre, float width, float height, Node parent) : base(name, parent)
    {
        this.triggerType = triggerType;
        LocalPosition = centre;
        AddSensor(new BoxSensor(width, height));
    }

    /// <summary>Walls come after every cell of a ball's contacts: the top wall, then the sides.</summary>
    public override int SensorOrder => triggerType == Top ? 1_000_000 : 1_000_001;

    protected override void OnSensorEnter(Sensor own, Sensor other)
    {
        if (other.Owner is not BallScript { InPlay: true } ball) return;
        if (triggerType == Top) ball.triggerTop();
        else if (triggerType == Side) ball.triggerSide();
    }

    /// <summary>The three walls of a game panel: the top fills y ≥ 345, the sides x ≤ −360 and x ≥ 360
    /// over the height of the field, so a parked ball far to the side touches none.</summary>
    public static void AddWalls(Node gamePanel)
    {
        _ = new TriggerEnter("wall_top", Top, new Vector3(0, Grid.TopWall + 60, 0), 840, 120, gamePanel);
        _ = new TriggerEnter("wall_left", Side, new Vector3(-Grid.SideWall - 60, -100, 0), 120, 1100, gamePanel);
        _ = new TriggerEnter("wall_right", Side, new Vector3(Grid.SideWall + 60, -100, 0), 120, 1100, gamePanel);
    }
}
