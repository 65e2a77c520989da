using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Physics;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Field;

/// <summary>
/// The object in one grid cell, whatever its kind: bricks, pickups, doors, fixed bricks and locks.
/// It decides which side a ball hit, loses hit points, fires its pickup and reports to the live
/// controller.
/// </summary>
public sealed class BRICK : Node, IStepEnd
{
    public const float Size = 60f;

    public readonly Sprite img;
    public readonly Sprite lockImg;
    public readonly Sprite lazer;
    public readonly Sprite bomb;
    public readonly Sprite holl;
    public readonly Sprite hit;
    public readonly Label hpTxt;
    public int hp;
    public int type;
    public int x, y;
    public AnimationPlayer? anim;
    public readonly AnimationPlayer brickAnim;
    public bool isUsed;
    public bool isOpen = true;
    public int animNum = 1;
    public int triggerType;
    public int bounceNum;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    // A cell hit many times in one step shows only the last of those hits, at the step's end.
    private bool hitShowPending;

    /// <param name="template">Which cell template: decides the body sprite, sensor and reaction.</param>
    public BRICK(BrickTemplate template) : base("BRICK")
    {
        Template = template;
        img = new Sprite("img", template.BodySprite, this) { Width = Size, Height = Size };
        lockImg = new Sprite("lockImg", "brick_lock", this) { Width = Size, Height = Size };
        lockImg.SetActive(false);
        lazer = new Sprite("lazer", "lazer", this) { Width = 720, Height = 24, LocalScale = new Vector3(0, 0, 1) };
        bomb = new Sprite("bomb", "", this) { Width = 0, Height = 0 };
        holl = new Sprite("holl", "brick_hole", this) { Width = Size, Height = Size, LocalScale = new Vector3(0, 0, 1) };
        hit = new Sprite("hit", "brick_hit", this) { Width = Size, Height = Size };
        hit.SetActive(false);
        hpTxt = new Label("hpTxt", "", 30, this);
        brickAnim = new AnimationPlayer("brickAnim", this);
        BrickClips.AddCellClips(brickAnim);
        triggerType = template.TriggerType;
        AddSensor(template.MakeSensor());
        // On a triangle the number sits in the solid half, clear of the slant.
        if (template.TriggerType is <= -2 and >= -5)
        {
            int orientation = -template.TriggerType - 1;
            float dx = orientation is 1 or 2 ? 10 : -10, dy = orientation is 1 or 4 ? 10 : -10;
            hpTxt.LocalPosition = new Vector3(dx, dy, 0);
            hpTxt.FontSize = 24;
        }
    }

    public BrickTemplate Template { get; }

    /// <summary>Contacts of one ball are delivered by ascending column, then row.</summary>
    public override int SensorOrder => x * Grid.gridY + y;

    // ---- placing ----

    /// <summary>Sets the hit points and shows them.</summary>
    public void setHp(int _hp)
    {
        ShowPendingHit();
        hp = _hp;
        hpTxt.Text = NumberText.Of(hp);
        hit.SetActive(false);
    }

    /// <summary>Sets the kind and dresses the cell for it.</summary>
    public void setItem(int _type)
    {
        ShowPendingHit();
        type = _type;
        switch (type)
        {
            case CellCode.ExtraBall:
                img.SpriteName = "brick_item_add";
                img.Alpha = 1;
                HideLabel();
                break;
            case CellCode.RowLaser:
                anim = AnimationFor(lazer, BrickClips.AddLaserClip);
                img.SpriteName = "brick_item_h";
                img.Color = Grey;
                HideLabel();
                lazer.LocalPosition = new Vector3(-LocalPosition.X, 0, 0);
                lazer.LocalScale = new Vector3(1, 0, 1);
                break;
            case CellCode.ColumnLaser:
                anim = AnimationFor(lazer, BrickClips.AddLaserClip);
                img.SpriteName = "brick_item_v";
                img.Color = Grey;
                HideLabel();
                lazer.Width = 930;
                lazer.RotationZ = -90;
                lazer.LocalPosition = new Vector3(0, -45 - LocalPosition.Y, 0);
                lazer.LocalScale = new Vector3(1, 0, 1);
                break;
            case CellCode.BounceUp:
                img.SpriteName = "brick_item_up";
                img.Color = Grey;
                HideLabel();
                triggerType = -14;
                break;
            case CellCode.Bomb:
                anim = AnimationFor(bomb, BrickClips.AddBombClip);
                img.SpriteName = "brick_bomb";
                img.Color = Grey;
                lazer.SpriteName = "bomb_blast";
                lazer.Size = new Vector2(Grid.Pitch, Grid.Pitch);
                lazer.LocalScale = new Vector3(0, 0, 1);
                HideLabel();
                break;
            case CellCode.Hole:
                anim = AnimationFor(holl, BrickClips.AddHoleClip);
                img.SetActive(false);
                holl.Color = Grey;
                holl.LocalScale = Vector3.One;
                HideLabel();
                triggerType = -16;
                break;
            case CellCode.Door:
                ShowOverlay("brick_close");
                isOpen = false;
                HideLabel();
                break;
            case CellCode.OpenDoor:
                ShowOverlay("brick_open");
                type = CellCode.Door;
                break;
            case CellCode.FixedBrick:
                ShowOverlay("brick_block");
                break;
            case CellCode.Lock:
                ShowOverlay("brick_lock");
                HideLabel();
                break;
            case CellCode.FixedDoor:
                ShowOverlay("brick_block_close");
                isOpen = false;
                HideLabel();
                break;
            case CellCode.OpenFixedDoor:
                ShowOverlay("brick_block_open");
                type = CellCode.FixedDoor;
                break;
        }
    }

    private void HideLabel() => hpTxt.SetActive(false);

    private void ShowOverlay(string sprite)
    {
        lockImg.SetActive(true);
        lockImg.SpriteName = sprite;
    }

    private AnimationPlayer AnimationFor(Sprite carrier, Action<AnimationPlayer, BRICK> addClip)
    {
        var player = new AnimationPlayer("anim", carrier);
        addClip(player, this);
        return player;
    }

    /// <summary>Tints the face by hit points; pickups are never tinted.</summary>
    public void setColor()
    {
        ShowPendingHit();
        if (CellCode.IsPickupRange(type)) return;
        img.Color = ColorManager.Tint(hp);
    }

    // ---- balls ----

    protected override void OnSensorEnter(Sensor own, Sensor other)
    {
        if (other.Owner.Tag != "BALL" || other.Owner is not BallScript { InPlay: true } ball) return;
        TRIGGER_VARS.ballx = ball.LocalPosition.X;
        TRIGGER_VARS.bally = ball.LocalPosition.Y;
        TRIGGER_VARS.brickx = LocalPosition.X;
        TRIGGER_VARS.bricky = LocalPosition.Y;
        switch (triggerType)
        {
            case -1:
            case -20:
                ball.bounce(getBounce());
                remove(Vars.power);
                break;
            case -2:
            case -3:
            case -4:
            case -5:
                ball.bounce(getBounceTriangle(-triggerType - 1));
                remove(Vars.power);
                break;
            case -10:
                useItem();
                break;
            case -14:
                ball.bounceUP();
                useBounceUp();
                break;
            case -16:
                ball.inHole();
                useInhole();
                break;
        }
    }

    /// <summary>Which side of a square cell the ball met, from the positions in <see cref="TRIGGER_VARS"/>.</summary>
    public int getBounce()
    {
        float g = TRIGGER_VARS.gap;
        float bx = TRIGGER_VARS.ballx, by = TRIGGER_VARS.bally, cx = TRIGGER_VARS.brickx, cy = TRIGGER_VARS.bricky;
        if (cx - g < bx && bx < cx + g) bounceNum = by > cy ? 1 : 3;
        else if (cy - g < by && by < cy + g) bounceNum = bx > cx ? 2 : 4;
        else if (-350 <= bx && bx <= 350) bounceNum = CornerCode(bx, by, cx, cy);
        else bounceNum = NearWall(bx, by, cx, cy);
        return bounceNum;
    }

    /// <summary>Which side of a triangle cell of orientation <paramref name="t"/> (1..4) the ball met.</summary>
    public int getBounceTriangle(int t)
    {
        if (t < 1 || t > 4) return bounceNum = 0;
        float g = TRIGGER_VARS.gap_tri;
        float bx = TRIGGER_VARS.ballx, by = TRIGGER_VARS.bally, cx = TRIGGER_VARS.brickx, cy = TRIGGER_VARS.bricky;
        int slant = 20 + t;
        if (cx - g < bx && bx < cx + g)
        {
            if (t is 1 or 4) bounceNum = by > cy + g ? 1 : slant;
            else bounceNum = by < cy - g ? 3 : slant;
        }
        else if (cy - g < by && by < cy + g)
        {
            if (t is 1 or 2) bounceNum = bx > cx + g ? 2 : slant;
            else bounceNum = bx < cx - g ? 4 : slant;
        }
        else if (-350 <= bx && bx <= 350) bounceNum = CornerCode(bx, by, cx, cy);
        else bounceNum = NearWall(bx, by, cx, cy);
        return bounceNum;
    }

    private static int CornerCode(float bx, float by, float cx, float cy)
    {
        bool below = cy > by, left = cx > bx;
        return below ? (left ? 11 : 14) : (left ? 12 : 13);
    }

    /// <summary>Within 10 units of a side wall the face bands are 5 units wider and corners count for nothing.</summary>
    private static int NearWall(float bx, float by, float cx, float cy)
    {
        float g = TRIGGER_VARS.gap + 5;
        if (cx - g < bx && bx < cx + g) return by > cy ? 1 : 3;
        if (cy - g < by && by < cy + g) return bx > cx ? 2 : 4;
        return 0;
    }

    // ---- hits ----

    /// <summary>The hit: takes <paramref name="p"/> hit points, not below 0, and reports the break once.</summary>
    public void remove(int p)
    {
        if (type == CellCode.Lock || !isOpen || CellCode.IsPickupRange(type) || hp == 0) return;
        hp = Math.Max(0, hp - p);
        // Nothing looks at a cell's number, colour or hit animation while a step's contacts are
        // delivered, so a hit that leaves the cell standing is shown once, at the step's end.
        if (hp > 0 && World is { InPhysicsStep: true } world)
        {
            if (!hitShowPending)
            {
                hitShowPending = true;
                world.AtStepEnd(this);
            }
            return;
        }
        ShowHit();
        if (hp == 0) Vars.Live?.removeBrick(this);
    }

    private void ShowHit()
    {
        hitShowPending = false;
        hpTxt.Text = NumberText.Of(hp);
        setColor();
        brickAnim.Play(BrickClips.Hit);
    }

    /// <summary>Shows a hit put off to the step's end before anything else changes how the cell looks.</summary>
    private void ShowPendingHit()
    {
        if (hitShowPending) ShowHit();
    }

    void IStepEnd.StepEnded()
    {
        if (hitShowPending && !IsDestroyed) ShowHit();
    }

    public void useItem()
    {
        switch (type)
        {
            case CellCode.ExtraBall:
                isUsed = true;
                SetActive(false);
                Vars.Live?.addBall(this);
                break;
            case CellCode.RowLaser:
                Fire(BrickClips.Razer);
                Vars.Live?.Lazer_V(y);
                break;
            case CellCode.ColumnLaser:
                Fire(BrickClips.Razer);
                Vars.Live?.Lazer_H(x);
                break;
            case CellCode.Bomb:
                Fire(BrickClips.Bomb);
                Vars.Live?.bomb(x, y);
                break;
        }
    }

    private void Fire(string clip)
    {
        Sfx.Lazer(0.05f);
        isUsed = true;
        img.Color = Color.White;
        anim?.Play(clip);
    }

    public void useBounceUp()
    {
        isUsed = true;
        img.Color = Color.White;
    }

    public void useInhole()
    {
        Sfx.Play("snd_hole", 0.01f);
        isUsed = true;
        holl.Color = Color.White;
        anim?.Play(BrickClips.Holl);
    }

    // ---- doors ----

    /// <summary>Switches a door between open and closed; the overlay follows frame by frame.</summary>
    public void setOpen()
    {
        ShowPendingHit();
        animNum = 1;
        bool fixedDoor = type == CellCode.FixedDoor;
        if (isOpen)
        {
            isOpen = false;
            hpTxt.SetActive(false);
            Invoke(fixedDoor ? lockCloseAnim : CloseAnim, 0.2f);
        }
        else
        {
            isOpen = true;
            hpTxt.SetActive(true);
            Invoke(fixedDoor ? lockOpenAnim : OpenAnim, 0.2f);
        }
    }

    public void OpenAnim() => DoorFrame("brick_close", opening: true, "brick_open", OpenAnim);

    public void CloseAnim() => DoorFrame("brick_close", opening: false, "brick_close", CloseAnim);

    public void lockOpenAnim() => DoorFrame("brick_block_close", opening: true, "brick_block_open", lockOpenAnim);

    public void lockCloseAnim() => DoorFrame("brick_block_close", opening: false, "brick_block_close", lockCloseAnim);

    private void DoorFrame(string frames, bool opening, string last, Action again)
    {
        int n = animNum;
        animNum += 1;
        if (n >= 4)
        {
            lockImg.SpriteName = last;
            return;
        }
        lockImg.SpriteName = frames + NumberText.Of(opening ? n + 1 : 5 - n);
        Invoke(again, 0.3f);
    }

    // ---- moving ----

    /// <summary>Slides one row down over half a second of real time.</summary>
    public void move()
    {
        World!.Animations.Kill(this);
        World.Animations.MoveLocal(this, LocalPosition - new Vector3(0, Grid.Pitch, 0), 0.5f);
        // The column beam stays where it is on the play field while its cell slides.
        if (type == CellCode.ColumnLaser)
            lazer.LocalPosition = lazer.LocalPosition + new Vector3(0, Grid.Pitch, 0);
    }
}

/// <summary>The cell templates: each gives the body sprite, the sensor and the reaction.</summary>
public sealed record BrickTemplate(string Name, string BodySprite, int TriggerType, Func<Sensor> MakeSensor)
{
    private const float Half = 31f;

    public static readonly BrickTemplate brick_rect = new("brick_rect", "brick_rect", -1, Box);
    public static readonly BrickTemplate brick_obj = new("brick_obj", "brick_rect", -20, Box);
    public static readonly BrickTemplate brick_item = new("brick_item", "brick_item", -10, () => new CircleSensor(22));
    public static readonly BrickTemplate brick_tri_1 = Triangle(1, new(-Half, Half), new(Half, Half), new(Half, -Half));
    public static readonly BrickTemplate brick_tri_2 = Triangle(2, new(Half, Half), new(Half, -Half), new(-Half, -Half));
    public static readonly BrickTemplate brick_tri_3 = Triangle(3, new(-Half, Half), new(Half, -Half), new(-Half, -Half));
    public static readonly BrickTemplate brick_tri_4 = Triangle(4, new(-Half, Half), new(Half, Half), new(-Half, -Half));

    private static Sensor Box() => new BoxSensor(2 * Half, 2 * Half);

    private static BrickTemplate Triangle(int orientation, Vector2 a, Vector2 b, Vector2 c) =>
        new($"brick_tri_{orientation}", $"brick_tri_{orientation}", -(orientation + 1), () => new PolygonSensor(a, b, c));

    /// <summary>The template a kind is built from; none for a kind outside the table.</summary>
    public static BrickTemplate? ForKind(int kind) => kind switch
    {
        1 => brick_rect,
        2 => brick_tri_1,
        3 => brick_tri_2,
        4 => brick_tri_3,
        5 => brick_tri_4,
        >= 11 and <= 16 => brick_item,
        >= 21 and <= 29 => brick_obj,
        _ => null,
    };
}
