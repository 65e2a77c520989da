using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Physics;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Field;

/// <summary>
/// One ball. It moves itself a fixed distance every physics step; the engine only reports which
/// sensors it entered. Every contact becomes a contact code, and every code a new direction that
/// takes effect at the ball's next step.
/// </summary>
public sealed class BallScript : Node
{
    public const float DegToRad = 0.017453292f;
    public const float RadToDeg = 57.29578f;
    public const float SensorRadius = 12f;
    public const float ParkedX = 1000f;

    public CircleSensor coll;
    public Vector3 velocity;
    public Vector3 velocity_normal;
    public Vector3 velocity_edge;
    public bool isSet;
    public float angle2;
    public float speed = 9.5f;
    public float _dx, _dy;
    public float calltime;
    public bool isSide;
    public int collCount;
    public float _ddx, _ddy;
    public float bounceAngle;
    public float upAng;
    public float _dAngle;
    public float ballAngle;
    public int firstNum;
    public int secondNum;

    /// <summary>The ball's picture.</summary>
    public readonly Sprite img;

    /// <summary>Position in the launch of its turn; contacts of earlier balls are resolved first.</summary>
    public int LaunchOrder;

    public BallScript() : base("ball")
    {
        Tag = "BALL";
        coll = AddSensor(new CircleSensor(SensorRadius, isProbe: true));
        img = new Sprite("img", "ball", this) { Width = 24, Height = 24 };
    }

    public override int SensorOrder => LaunchOrder;

    public Color Color
    {
        get => img.Color;
        set => img.Color = value;
    }

    /// <summary>The ball is in flight. One that landed, was swallowed, is being recalled or waits in
    /// the pool is out of play and takes part in no contact, not even the rest of the step it left
    /// play in.</summary>
    public bool InPlay => isSet;

    /// <summary>Heading of the current direction in degrees, −180 to 180.</summary>
    public float Heading => MathF.Atan2(velocity.Y, velocity.X) * RadToDeg;

    /// <summary>Launch in heading <paramref name="angle"/> degrees.</summary>
    public void setVelocity(float angle)
    {
        angle2 = angle;
        _dx = MathF.Cos(angle * DegToRad);
        _dy = MathF.Sin(angle * DegToRad);
        velocity = new Vector3(_dx, _dy, 0);
        isSet = true;
    }

    protected override void FixedUpdate() => Step();

    /// <summary>The physics step.</summary>
    public void Step()
    {
        if (Vars.pause) return;
        if (!isSet)
        {
            collCount = 0;
            return;
        }
        if (velocity_normal != Vector3.Zero) velocity = velocity_normal;
        else if (velocity_edge != Vector3.Zero) velocity = velocity_edge;
        velocity_normal = Vector3.Zero;
        velocity_edge = Vector3.Zero;
        if (isSide)
        {
            velocity.X = -velocity.X;
            isSide = false;
        }
        // The top wall turns a ball only as it enters. One turned upward again while still in the
        // wall's reach (a bounce-up of row 0 does that) meets no new contact and would climb out of
        // the field for good, so past the wall's face a climb is always turned down.
        if (LocalPosition.Y > Grid.TopWall && velocity.Y > 0) velocity.Y = -velocity.Y;
        var p = LocalPosition + velocity * speed;
        LocalPosition = p;
        if (p.X < -Grid.SideWall || p.X > Grid.SideWall) isSide = true;
        if (p.Y < Grid.LaunchY)
        {
            LocalPosition = new Vector3(p.X, Grid.LaunchY, 0);
            triggerBottom();
        }
        coll.Enabled = true;
        firstNum = 0;
        secondNum = 0;
        collCount = 0;
    }

    // ---- contact codes ----

    /// <summary>Resolves one contact code sent by a cell; a pair of corners met in one step acts as one face.</summary>
    public void bounce(int bounceNum)
    {
        if (firstNum == 0)
        {
            firstNum = bounceNum;
        }
        else
        {
            secondNum = bounceNum;
            if (IsPair(firstNum, bounceNum, 11, 14)) { bounceDown(); return; }
            if (IsPair(firstNum, bounceNum, 11, 12)) { bounceLeft(); return; }
            if (IsPair(firstNum, bounceNum, 13, 14)) { bounceRight(); return; }
            if (IsPair(firstNum, bounceNum, 12, 13)) { bounceUp(); return; }
        }
        switch (bounceNum)
        {
            case 1: bounceUp(); break;
            case 2: bounceRight(); break;
            case 3: bounceDown(); break;
            case 4: bounceLeft(); break;
            case 11: edge45_rect(); break;
            case 12: edge_45_rect(); break;
            case 13: edge_135_rect(); break;
            case 14: edge_225_rect(); break;
            case 21: edge45(); break;
            case 22: edge_45(); break;
            case 23: edge_135(); break;
            case 24: edge_225(); break;
        }
    }

    private static bool IsPair(int a, int b, int x, int y) => (a == x && b == y) || (a == y && b == x);

    // ---- axis reflections: a face reflects only a ball moving into it ----

    public void bounceUp() => Reflect(ref velocity.Y, ref velocity_normal.Y, wantPositive: true, isY: true);

    public void bounceDown() => Reflect(ref velocity.Y, ref velocity_normal.Y, wantPositive: false, isY: true);

    public void bounceLeft() => Reflect(ref velocity.X, ref velocity_normal.X, wantPositive: false, isY: false);

    public void bounceRight() => Reflect(ref velocity.X, ref velocity_normal.X, wantPositive: true, isY: false);

    private void Reflect(ref float component, ref float pendingComponent, bool wantPositive, bool isY)
    {
        Sfx.Bounce();
        coll.Enabled = false;
        if (collCount <= 0)
        {
            collCount += 1;
            bool movingInto = wantPositive ? component < 0 : component > 0;
            if (movingInto)
            {
                float reflected = -component;
                velocity_normal = isY
                    ? new Vector3(velocity.X, reflected, velocity.Z)
                    : new Vector3(reflected, velocity.Y, velocity.Z);
            }
        }
        else
        {
            // A second face in the same step works on the first one's result.
            bool wrongSign = wantPositive ? pendingComponent < 0 : pendingComponent > 0;
            if (wrongSign) pendingComponent = -pendingComponent;
        }
    }

    // ---- corners of a square cell: mirrored as from a 45-degree chamfer ----

    public void edge45_rect()
    {
        float h = ballAngle = Heading;
        Corner(h > 135 || h < -45, 45);
    }

    public void edge_45_rect()
    {
        float h = ballAngle = Heading;
        Corner(h > 45 || h < -135, -45);
    }

    public void edge_135_rect()
    {
        float h = ballAngle = Heading;
        Corner((h > 0 && h < 135) || (h > -45 && h < 0), -135);
    }

    public void edge_225_rect()
    {
        float h = ballAngle = Heading;
        Corner((h > 0 && h < 45) || (h > -135 && h < 0), -225);
    }

    private void Corner(bool movingAway, float mirror)
    {
        if (movingAway)
        {
            Sfx.Bounce();
            return;
        }
        _dAngle = mirror;
        digreeEdge(mirror);
    }

    // ---- slanted faces of the triangles ----

    public void edge45()
    {
        float h = ballAngle = Heading;
        if (h > 135) Halve(y: true);
        else if (h < -45) Halve(y: false);
        else Slant(45);
    }

    public void edge_45()
    {
        float h = ballAngle = Heading;
        if (h > 45) Halve(y: false);
        else if (h < -135) Halve(y: true);
        else Slant(-45);
    }

    public void edge_135()
    {
        float h = ballAngle = Heading;
        if (h > 0 && h < 135) Halve(y: false);
        else if (h > -45 && h < 0) Halve(y: true);
        else Slant(-135);
    }

    public void edge_225()
    {
        float h = ballAngle = Heading;
        if (h > 0 && h < 45) Halve(y: true);
        else if (h > -135 && h < 0) Halve(y: false);
        else Slant(-225);
    }

    /// <summary>A ball moving away from a slant is not mirrored; it slows along one axis instead.</summary>
    private void Halve(bool y) =>
        velocity_edge = y ? new Vector3(velocity.X, velocity.Y * 0.5f, 0) : new Vector3(velocity.X * 0.5f, velocity.Y, 0);

    private void Slant(float mirror)
    {
        _dAngle = mirror;
        digreeEdge(mirror);
    }

    /// <summary>Mirrors the direction in a 45-degree line.</summary>
    public void digreeEdge(float angle)
    {
        Sfx.Bounce();
        coll.Enabled = false;
        float h = Heading;
        bounceAngle = angle - (h - 90 - angle) + 90;
        _ddx = MathF.Cos(bounceAngle * DegToRad);
        _ddy = MathF.Sin(bounceAngle * DegToRad);
        velocity_edge = new Vector3(_ddx, _ddy, 0);
    }

    // ---- special cells and walls ----

    /// <summary>A bounce-up cell: off at a random upward heading, at once.</summary>
    public void bounceUP()
    {
        Sfx.Bounce();
        coll.Enabled = false;
        upAng = World!.Random.Range(30, 150);
        setVelocity(upAng);
    }

    /// <summary>A hole swallowed the ball.</summary>
    public void inHole()
    {
        coll.Enabled = false;
        isSet = false;
        Vars.Live?.inHole(this);
    }

    public void triggerTop() => velocity.Y = -velocity.Y;

    public void triggerSide()
    {
        isSide = true;
        collCount += 1;
    }

    /// <summary>Landing on the launch line.</summary>
    public void triggerBottom()
    {
        isSet = false;
        LocalPosition = new Vector3(LocalPosition.X, Grid.LaunchY, 0);
        coll.Enabled = false;
        Vars.Live?.removeBall(this);
    }

    /// <summary>Recalls the ball to <paramref name="pos"/>; it lands there like any landing.</summary>
    public void callHome(Vector3 pos)
    {
        if (calltime > 0) return;
        calltime = Vector3.Distance(LocalPosition, pos);
        isSet = false;
        coll.Enabled = false;
        World!.Animations.MoveLocal(this, pos, calltime / 2000f);
        Invoke(moveEnd, calltime / 1000f * World.Time.timeScale);
    }

    public void moveEnd() => triggerBottom();

    /// <summary>Gathers a landed ball onto <paramref name="pos"/>, then gives it back to the pool.</summary>
    public void move(Vector3 pos)
    {
        World!.Animations.MoveLocal(this, pos, 0.3f);
        Invoke(remove, World.Time.timeScale * 0.33f);
    }

    /// <summary>Resets the ball and gives it back to the pool.</summary>
    public void remove()
    {
        // A recall or gather still running would otherwise move a pooled ball, or land it later.
        World?.Animations.Kill(this);
        CancelInvoke();
        isSet = false;
        calltime = 0;
        isSide = false;
        velocity = Vector3.Zero;
        velocity_normal = Vector3.Zero;
        velocity_edge = Vector3.Zero;
        LocalPosition = new Vector3(ParkedX, 0, 0);
        ObjectPool.Instance?.pushBall(this);
    }

    /// <summary>Ball template: what the pool copies.</summary>
    public static BallScript Create() => new();
}
