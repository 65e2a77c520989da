using System.Collections;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Audio;

namespace Brickshot.Game.Turn;

public enum GameMode { Stage, Classic, OneShot, Versus }

/// <summary>
/// The turn engine every mode runs: aiming, the launch sequence, landing, the turn end with its
/// sweep, grid effects and scoring, items and undo. Each mode's controller derives from it and
/// states only where its rules differ.
/// </summary>
public abstract partial class TurnController : Node
{
    protected TurnController(string name) : base(name) { }

    /// <summary>A profile value changed (coins spent or won, an item used, a best beaten); the
    /// live mode is told first, and shows it where it has a label for it.</summary>
    protected internal virtual void OnProfileChanged(ProfileChange change) { }

    public abstract GameMode Mode { get; }

    // ---- grid ----
    public int gridX = Grid.gridX;
    public int gridY = Grid.gridY;
    public float startX = Grid.startX;
    public float startY = Grid.startY;

    // ---- layout, set when the screen is built ----
    public Node gamePanel = null!;
    public Node framePanel = null!;
    public Node uipanel = null!;
    public Node bg = null!;
    public Node point = null!;
    public Sprite ballPos = null!;
    public GuideLine guide = null!;
    public Label ballCountTxt = null!;
    public Label resetBallCount = null!;
    public Sprite speedUp = null!;
    public AnimationPlayer speedUpAnim = null!;
    public Node danger = null!;
    public Button callBallBtn = null!;
    public Button undoBtn = null!;

    /// <summary>The one-line hint for a new player (drag to aim, release to shoot), gone at the first launch.</summary>
    public Sprite aimHint = null!;
    public Button item_powerUp = null!;
    public Button item_hpDown = null!;
    public Button item_addBall = null!;
    public Label scoreTxt = null!;
    public Sprite itemEffect = null!;
    public AnimationPlayer itemEffectAnim = null!;
    public AnimationPlayer gamePanelAnim = null!;

    // ---- turn ----
    /// <summary>Fixed aim angle in degrees; 0 means the player aims freely.</summary>
    public float aaa;
    public Vector2 f;
    public float px, py;
    public float shotAngle;

    /// <summary>The flattest headings an aim can take, in degrees from the right-hand wall.</summary>
    public const float LowestAim = 7f, HighestAim = 173f;
    public bool isShot;
    /// <summary>A launch was made and its turn end has not run yet: what recall and undo act on.
    /// <see cref="isShot"/> stays set longer, until the next turn may aim.</summary>
    public bool TurnInFlight { get; protected set; }
    public Routine? c;
    public int curBallCount = 50;
    public int shotBallCount;
    public int isShotCount;
    public List<BallScript> ballList = new();
    public BallScript? makeBall;
    public Vector3 makeBallPos;
    public int speedUpTime;
    public int removeBallCount;
    public BallScript? firstBall;
    public List<AddBall> addBallList = new();

    // ---- flags ----
    public bool isPause;
    public bool gameEnd;
    public bool isClear;
    public bool isPowerUp;
    public bool isAdd30;
    public int addBallCount = 30;

    // ---- scoring ----
    public int score;
    public int combo;
    public List<BRICK> brickArr = new();
    /// <summary>Counted cells broken since the screen started, for reports.</summary>
    public int BricksBroken;

    private readonly BRICK?[] blast = new BRICK?[9];

    private GameClock Clock => World!.Time;

    /// <summary>Schedules one of the controller's own operations after <paramref name="realSeconds"/>
    /// of real time at the time scale now in force.</summary>
    protected void InvokeReal(Action operation, float realSeconds) => Invoke(operation, Clock.timeScale * realSeconds);

    // =====================================================================================
    // Per frame
    // =====================================================================================

    protected override void Update()
    {
        KeepBallCountInField();
        BeforePointer();
        if (AcceptsPointer && !IsPlayback) HandlePointer();
    }

    /// <summary>Whether a board is up to aim at; a mode that first finds an opponent has none until then.</summary>
    public virtual bool BoardReady => true;

    /// <summary>Whether the pointer aims now: not once the game has ended, nor while paused.</summary>
    protected virtual bool AcceptsPointer => !gameEnd && !isPause;

    /// <summary>The ball count stands right of the launch marker; near the right wall it would run
    /// out of the field, so there it stands on the marker's left.</summary>
    private void KeepBallCountInField()
    {
        bool onLeft = ballPos.LocalPosition.X > BallCountFlipX;
        ballCountTxt.Align = onLeft ? TextAlign.Right : TextAlign.Left;
        ballCountTxt.LocalPosition = ballCountTxt.LocalPositionWith(x: onLeft ? -BallCountGap : BallCountGap);
    }

    private const float BallCountGap = 30, BallCountFlipX = 240;

    /// <summary>What a mode reads each frame before the pointer: the back key, and a mode's own
    /// keys and countdowns.</summary>
    protected virtual void BeforePointer()
    {
        if (Frontend.BackKey.Pressed(World!)) HandleBackKey();
    }

    /// <summary>The press under way went down on a button or a card (an advert's close button,
    /// say): it is not an aim, up to its release.</summary>
    private bool pressOnWidget;

    private void HandlePointer()
    {
        var input = World!.Input;
        if (input.PointerDown) pressOnWidget = World.Pointer.PressedWidget != null;
        if (pressOnWidget)
        {
            if (input.PointerUp) pressOnWidget = false;
            return;
        }
        if (input.PointerUp)
        {
            f = input.PointerPosition;
            touchMove(f);
            touchEnd(f);
        }
        if (input.PointerHeld)
        {
            f = input.PointerPosition;
            touchMove(f);
        }
        // The pointer wins while it is in use; otherwise the keys may aim, unless an advert or a
        // services screen over the field has them (the pointer is held off by its card).
        else if (!input.PointerUp && !BackKey.OverlayOpen(World))
        {
            keyboard.Handle(this, input, Clock.unscaledDeltaTime);
        }
    }

    private readonly KeyboardAim keyboard = new();

    /// <summary>The screen pixel of the point <paramref name="reach"/> units from the launch
    /// marker at <paramref name="degrees"/>: where a pointer aims at that heading.</summary>
    public Vector2 AimPixel(float degrees, float reach)
    {
        var marker = ballPos.LocalPosition;
        float rad = degrees * MathF.PI / 180f;
        var aim = new Vector2(marker.X + MathF.Cos(rad) * reach, marker.Y + MathF.Sin(rad) * reach);
        return World!.Screen.CanvasToPixel(Vector2.Transform(aim, gamePanel.WorldMatrix));
    }

    /// <summary>Aim: converts the pointer to play-field coordinates and draws the guide.</summary>
    public void touchMove(Vector2 pointer)
    {
        int w = World!.Screen.width, h = World.Screen.height;
        float aspect = Vars.screenWid > 0 ? Vars.screenWid : 1;
        float a = aspect > 1 ? 1280f : 1280f / aspect;
        px = (pointer.X - w / 2) * (720f / w);
        py = (pointer.Y - h / 2) * (a / h);
        point.LocalPosition = new Vector3(px, py, 0);
        if (isShot || !MayLaunch) return;
        if (!AimAccepted) return;
        var marker = ballPos.LocalPosition;
        shotAngle = Math.Clamp(MathF.Atan2(py - marker.Y, px - marker.X) * BallScript.RadToDeg, LowestAim, HighestAim);
        if (aaa != 0) shotAngle = aaa;
        guide.checkShow();
        guide.setAngle(shotAngle, marker.X);
    }

    /// <summary>Release: fires if the aim point is inside the accepted zone.</summary>
    public void touchEnd(Vector2 pointer)
    {
        if (AimAccepted) shotBall();
    }

    private bool AimAccepted => point.LocalPosition.Y > ballPos.LocalPosition.Y && point.LocalPosition.Y < AimCeiling;

    // =====================================================================================
    // Launch
    // =====================================================================================

    public void shotBall()
    {
        if (isShot || !MayLaunch) return;
        Acted(ReplayActionKind.Shot, shotAngle);
        isShot = true;
        aimHint.SetActive(false);
        TurnInFlight = true;
        guide.checkHide();
        c = null;
        var launch = StartRoutine(shot());
        // A launch with nothing to fire is over before it returns, and has ended its turn.
        if (launch.IsRunning) c = launch;
    }

    /// <summary>The launch sequence: a ball every <see cref="Vars.timeStep"/> seconds of game time.</summary>
    public IEnumerator shot()
    {
        foreach (var button in ItemButtons) btnHide(button);
        callBallBtn.RaycastTarget = true;
        OnLaunchStarted();
        combo = 0;
        shotBallCount = curBallCount;
        isShotCount = 0;
        if (HasUndo) makeUndoData();
        removeBallCount = 0;
        ballList = new List<BallScript>();
        firstBall = null;
        addBallList = new List<AddBall>();
        makeBallPos = ballPos.LocalPosition;
        var pool = ObjectPool.Instance!;
        for (int i = 0; i < shotBallCount; i++)
        {
            while (isPause) yield return Wait.For(0.01);
            var ball = makeBall = pool.popBall();
            ball.Name = "BALL_" + NumberText.Of(i);
            ball.LocalPosition = makeBallPos;
            ball.LaunchOrder = i;
            ball.setVelocity(shotAngle);
            ballList.Add(ball);
            ballCountTxt.Text = NumberText.Times(curBallCount - i - 1);
            ball.Color = Vars.power == 2 ? Color.Red : ColorManager.ballColor[ColorManager.Theme];
            isShotCount += 1;
            OnBallPlaced(i);
            yield return Wait.For(Vars.timeStep);
        }
        ballPos.LocalPosition = new Vector3(ballPos.LocalPosition.X, Grid.ParkedY, 0);
        speedUpTime = 0;
        if (SpeedsUp) InvokeReal(showSpeedUp, FirstSpeedUpDelay);
        makeBall = null;
        c = null;
        // A hole can swallow the last ball before its wait ends: then no landing is left to end the turn.
        EndTurnWhenAllHome();
    }

    /// <summary>One speed-up step: 1.6 times a few seconds after the last ball left
    /// (<see cref="FirstSpeedUpDelay"/>), 2.2 times 4 s later.</summary>
    public void showSpeedUp()
    {
        if (speedUpTime == 2) return;
        speedUp.SetActive(true);
        speedUpAnim.Play("SpeedUp");
        int s = speedUpTime;
        speedUpTime += 1;
        if (s == 0)
        {
            Clock.timeScale = Vars.firstSpeedUpTimeScale;
            InvokeReal(showSpeedUp, 4f);
        }
        else if (s == 1)
        {
            Clock.timeScale = Vars.secondSpeedUTimeScale;
        }
    }

    // =====================================================================================
    // Landing
    // =====================================================================================

    /// <summary>A ball came to rest on the launch line; the first one fixes the next launch point.</summary>
    public virtual void removeBall(BallScript ballObj)
    {
        removeBallCount += 1;
        ballList.Remove(ballObj);
        if (firstBall == null)
        {
            resetBallCount.SetActive(true);
            resetBallCount.LocalPosition = new Vector3(ballObj.LocalPosition.X, resetBallCount.LocalPosition.Y, 0);
            firstBall = ballObj;
        }
        else
        {
            ballObj.move(firstBall.LocalPosition);
        }
        resetBallCount.Text = NumberText.Times(removeBallCount);
        EndTurnWhenAllHome();
    }

    /// <summary>Once every fired ball is home and no more will be fired, the mode ends the turn. The
    /// one place that decides it: asked whenever a ball comes home or the launch stops.</summary>
    private void EndTurnWhenAllHome()
    {
        if (isShotCount != removeBallCount || c != null) return;
        CancelInvoke();
        AllBallsHome();
    }

    /// <summary>A ball fell into a hole: it is counted as landed where the first ball landed.</summary>
    public void inHole(BallScript ballObj)
    {
        ballObj.LocalPosition = firstBall != null ? firstBall.LocalPosition : ballPos.LocalPosition;
        removeBall(ballObj);
    }

    /// <summary>Recall: the balls not yet fired stay unfired, those in flight come home.</summary>
    public virtual void callBall()
    {
        if (!TurnInFlight) return;
        RecallBalls();
    }

    /// <summary>Stops the launch and sends every ball in flight home; each then lands by itself.</summary>
    protected void RecallBalls()
    {
        // Recorded here, where every mode's recall goes, so no mode's replay misses one.
        Acted(ReplayActionKind.Recall);
        Sfx.Play("snd_call");
        bool stoppedLaunch = c != null;
        if (stoppedLaunch)
        {
            c!.Stop();
            c = null;
            // The unfired balls are not launched: the marker and its count leave as after a full launch.
            ballPos.LocalPosition = new Vector3(ballPos.LocalPosition.X, Grid.ParkedY, 0);
        }
        var home = firstBall != null ? firstBall.LocalPosition : new Vector3(ballPos.LocalPosition.X, Grid.LaunchY, 0);
        foreach (var ball in ballList.ToArray()) ball.callHome(home);
        if (stoppedLaunch) EndTurnWhenAllHome();
    }

    // =====================================================================================
    // Turn end
    // =====================================================================================

    /// <summary>The turn end: buttons back, the cells one row down, the danger and game-over rows.</summary>
    public void resetShot()
    {
        if (HeldByPause(resetShot)) return;
        TurnInFlight = false;
        Clock.timeScale = Vars.startTimeScale;
        RestoreItemButtons();
        if (!isClear)
        {
            foreach (var button in ItemButtons) btnShow(button);
        }
        HideTurnButtons();
        if (isPowerUp)
        {
            isPowerUp = false;
            Vars.power = 1;
            ShowBought(item_powerUp, false);
            ballPos.Color = ColorManager.ballColor[ColorManager.Theme];
        }
        if (isAdd30)
        {
            isAdd30 = false;
            curBallCount -= addBallCount;
            ShowBought(item_addBall, false);
        }
        Vars.power = 1;
        CancelInvoke();
        resetBallCount.SetActive(false);
        float launchX = firstBall?.LocalPosition.X ?? ballPos.LocalPosition.X;
        ballPos.LocalPosition = new Vector3(launchX, Grid.LaunchY, 0);
        ballCountTxt.Text = NumberText.Times(curBallCount);
        danger.SetActive(false);
        firstBall?.remove();
        if (isClear)
        {
            OnStageClear();
        }
        else if (SweepDown())
        {
            danger.SetActive(true);
        }
        if (!isClear && GathersFlyers)
        {
            foreach (var flyer in addBallList)
            {
                if (flyer.IsDestroyed) continue;
                if (PlaysFlyerSound) Sfx.Play("snd_shotSet", 0.2f);
                flyer.getMove(ballPos.LocalPosition);
            }
        }
        InvokeReal(moveBricks, 0.5f);
    }

    /// <summary>The turn-end sweep: doors switch, used pickups go, every movable cell steps one row
    /// down. Columns are walked bottom up, so a stack moves together and a fixed cell holds up all
    /// above it. Returns whether a cell moved from row 10 into the danger row.</summary>
    public bool SweepDown()
    {
        bool intoDanger = false;
        var grid = Vars.bricksArr;
        for (int x = 0; x < gridX; x++)
        {
            for (int y = gridY - 1; y >= 0; y--)
            {
                var cell = grid[x, y];
                if (cell == null) continue;
                if (CellCode.IsDoor(cell.type)) cell.setOpen();
                if (cell.isUsed)
                {
                    removeItem(cell);
                    grid[x, y] = null;
                    continue;
                }
                // The last row has no row beneath it: a cell there stays where it is.
                if (y + 1 >= gridY || grid[x, y + 1] != null || CellCode.IsFixed(cell.type)) continue;
                if (y == Grid.DangerRow - 1) intoDanger = true;
                cell.move();
                grid[x, y + 1] = cell;
                cell.y += 1;
                grid[x, y] = null;
                if (cell.y == Grid.GameOverRow) ReachedGameOverRow(cell);
            }
        }
        return intoDanger;
    }

    /// <summary>The next turn: the player may aim again and the mode adds its new top row.</summary>
    public void moveBricks()
    {
        if (HeldByPause(moveBricks)) return;
        isShot = false;
        AddTopRow();
    }

    /// <summary>A paused game ends no turn, as it fires no ball: the delayed step of the turn end
    /// asks again shortly instead, so that no game over, clear or continue offer runs behind the
    /// pause panel.</summary>
    protected bool HeldByPause(Action turnEndStep)
    {
        if (!isPause) return false;
        Invoke(turnEndStep, PauseRecheck);
        return true;
    }

    private const float PauseRecheck = 0.01f;

    public void btnShow(Node btn) => Slide(btn, Grid.ItemHiddenY, Grid.ItemShownY);

    public void btnHide(Node btn) => Slide(btn, Grid.ItemShownY, Grid.ItemHiddenY);

    private void Slide(Node btn, float fromY, float toY)
    {
        btn.LocalPosition = btn.LocalPositionWith(y: fromY);
        World!.Animations.Kill(btn);
        World.Animations.MoveLocal(btn, btn.LocalPositionWith(y: toY), 0.3f);
    }

    // =====================================================================================
    // Mode differences: each mode's controller overrides only what its rules change
    // =====================================================================================

    /// <summary>A brick reached the game-over row.</summary>
    public abstract void gameOver();

    /// <summary>A cell stepped into the game-over row: a pickup there is used up, anything else ends the game.</summary>
    protected virtual void ReachedGameOverRow(BRICK cell)
    {
        if (cell.type > 10 && cell.type < 20)
        {
            cell.Destroy();
            Vars.bricksArr[cell.x, Grid.GameOverRow] = null;
        }
        else
        {
            gameOver();
        }
    }

    /// <summary>The buttons of a turn in progress, recall and undo, slide out at its end.</summary>
    protected virtual void HideTurnButtons()
    {
        btnHide(callBallBtn);
        btnHide(undoBtn);
    }

    /// <summary>Whether the game speeds up a few seconds after the last ball of a launch.</summary>
    protected virtual bool SpeedsUp => true;

    /// <summary>The aim point must stay below this height for the aim to count.</summary>
    protected virtual float AimCeiling => Grid.AimCeiling;

    /// <summary>The board was cleared: the mode's clear sequence.</summary>
    protected virtual void OnStageClear() { }

    /// <summary>Every fired ball is home: the turn end follows 0.3 s later. (The one-shot mode
    /// ends its game here instead.)</summary>
    protected virtual void AllBallsHome() => InvokeReal(resetShot, 0.3f);

    /// <summary>What <see cref="moveBricks"/> adds at the top after a turn.</summary>
    protected virtual void AddTopRow() => checkColor();

    /// <summary>Real seconds from the last ball's launch to the first speed-up.</summary>
    protected virtual float FirstSpeedUpDelay => 3f;

    /// <summary>The item buttons that slide out at a launch and back in at the turn end.</summary>
    protected virtual IEnumerable<Node> ItemButtons => [item_powerUp, item_hpDown, item_addBall];

    /// <summary>The item buttons come back at the turn end.</summary>
    protected virtual void RestoreItemButtons()
    {
        item_powerUp.SetActive(true);
        item_hpDown.SetActive(true);
        item_addBall.SetActive(true);
    }

    /// <summary>The launch is starting: the buttons of a turn in progress, recall and undo, slide in.</summary>
    protected virtual void OnLaunchStarted()
    {
        btnShow(callBallBtn);
        btnShow(undoBtn);
    }

    /// <summary>Ball <paramref name="index"/> of the launch has just left.</summary>
    protected virtual void OnBallPlaced(int index) { }

    /// <summary>Whether the mode allows a launch now, besides no turn being in progress.</summary>
    protected virtual bool MayLaunch => true;

    /// <summary>Whether the mode has undo: a snapshot at every launch and the undo button.</summary>
    protected virtual bool HasUndo => true;

    /// <summary>The factor of the cell codes in the undo snapshot: kind × factor + hit points.</summary>
    protected virtual int UndoFactor => CellCode.Factor;

    /// <summary>Whether the extra-ball flyers sent home at the turn end make a sound.</summary>
    protected virtual bool PlaysFlyerSound => true;

    /// <summary>Whether the flyers collected in a turn are gathered at its end.</summary>
    protected virtual bool GathersFlyers => true;

    /// <summary>Whether holes are counted cells in this mode.</summary>
    protected virtual bool HolesCount => false;

    /// <summary>The cells whose hit points set the tint range.</summary>
    protected virtual IEnumerable<BRICK> ColorCheckCells => brickArr;

    /// <summary>A new score, for a mode's gauge.</summary>
    protected virtual void OnScore(int newScore) { }

    /// <summary>Whether the board counts as cleared once its counted cells are gone: in the stage
    /// mode when no counted cell waits in the held-back rows; modes without a clear never are.</summary>
    protected virtual bool ClearsWhenEmpty => false;

    /// <summary>No counted cell is left on the board or held back: the stage is cleared. Asked
    /// wherever counted cells leave the board or held-back rows come in.</summary>
    protected bool NoCountedCellLeft => brickArr.Count == 0 && ClearsWhenEmpty;
}
