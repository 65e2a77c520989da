using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Audio;

namespace Brickshot.Game.Turn;

// The four items, their paying rule and the undo snapshot.
public abstract partial class TurnController
{
    /// <summary>Whether the item buttons do nothing now. Items are for the aim: not during a turn,
    /// nor once the game has ended, where the buttons stay in view until the offer or the result
    /// opens and while a continue clears rows.</summary>
    protected virtual bool ItemsLocked => isShot || gameEnd;

    /// <summary>Whether the board shakes as soon as hit points down is used, before the hit points
    /// fall, rather than after.</summary>
    protected virtual bool ShakesBeforeHpFalls => false;

    /// <summary>Coins one item costs when none is held.</summary>
    public const int ItemPrice = 100;

    /// <summary>The effect made when hit points down is used.</summary>
    public Func<Node, Node> hpDownEffect = parent => new HpDownEffect(parent);

    /// <summary>Refreshes the item buttons' labels: the count held, or the coin price.</summary>
    public void setItem()
    {
        ShowCount(item_hpDown, Vars.hpDown);
        ShowCount(item_addBall, Vars.addBall);
        ShowCount(item_powerUp, Vars.powerUp);
        ShowCount(undoBtn, Vars.undo);
    }

    private static void ShowCount(Node button, int held)
    {
        var coin = button.FindChild("coinImg");
        var label = button.FindChild<Label>("itemCountTxt");
        if (label == null) return;
        // The price stands right of its coin; a stock takes the coin's place.
        float coinX = coin?.LocalPosition.X ?? 0, y = label.LocalPosition.Y;
        if (held <= 0)
        {
            coin?.SetActive(true);
            label.Text = NumberText.Of(ItemPrice);
            label.LocalPosition = new Vector3(coinX + 41, y, 0);
        }
        else
        {
            coin?.SetActive(false);
            label.Text = NumberText.Times(held);
            label.LocalPosition = new Vector3(coinX + 26, y, 0);
        }
    }

    /// <summary>Pays for one use: a held item if there is one, otherwise 100 coins. False when
    /// neither is there; then nothing is taken.</summary>
    protected bool Pay(ref int held, string key)
    {
        if (PlayerProfile.TryUseItem(ref held, key))
        {
            setItem();
            return true;
        }
        return PlayerProfile.TrySpend(ItemPrice);
    }

    /// <summary>Opacity of an item button whose item is bought for the coming launch.</summary>
    public const float BoughtAlpha = 0.5f;

    /// <summary>Shows an item as bought (the whole button, icon and count too, at half opacity)
    /// or as on offer again.</summary>
    protected static void ShowBought(Node item, bool bought) => Frontend.Ui.Fade(item, bought ? BoughtAlpha : 1f);

    /// <summary>Power-up: the next launch's balls take 2 hit points per contact.</summary>
    public void powerUp(Node? obj = null)
    {
        if (ItemsLocked) return;
        Sfx.Play("snd_btn");
        if (isPowerUp) return;
        if (!Pay(ref Vars.powerUp, "powerUp")) return;
        Acted(ReplayActionKind.PowerUp);
        isPowerUp = true;
        Vars.power = 2;
        ShowBought(item_powerUp, true);
        ballPos.Color = Color.Red;
        itemEffect.Color = Color.Red;
        itemEffectAnim.Play("addBall");
    }

    /// <summary>Hit points down: every counted cell loses about a third of its hit points at once.</summary>
    public void hpDown()
    {
        if (ItemsLocked) return;
        Sfx.Play("snd_btn");
        if (!Pay(ref Vars.hpDown, "hpDown")) return;
        Acted(ReplayActionKind.HpDown);
        hpDownEffect(framePanel);
        if (ShakesBeforeHpFalls) gamePanelAnim.Play("hpDown");
        var cells = brickArr.ToArray();
        foreach (var cell in cells)
        {
            cell.setHp(HpAfterDown(cell.hp));
            cell.setColor();
        }
        foreach (var cell in cells)
            if (cell.hp <= 0 && !cell.IsDestroyed) removeBrick(cell);
        if (NoCountedCellLeft)
        {
            isClear = true;
            OnStageClear();
        }
        if (!ShakesBeforeHpFalls) gamePanelAnim.Play("hpDown");
    }

    /// <summary>The hit points left after hit points down: 3 fewer below 9, otherwise a third fewer
    /// (integer division, so 9 → 6, 10 → 7, 100 → 67).</summary>
    public static int HpAfterDown(int h) => h - (h < 9 ? 3 : h / 3);

    /// <summary>Thirty balls: 30 more balls for the next launch only.</summary>
    public void add30(Node? obj = null)
    {
        if (ItemsLocked) return;
        Sfx.Play("snd_btn");
        if (isAdd30) return;
        if (!Pay(ref Vars.addBall, "addBall")) return;
        Acted(ReplayActionKind.Add30);
        GrantThirtyBalls();
        ShowBought(item_addBall, true);
    }

    /// <summary>Thirty more balls for one launch, taken away again at the turn end.</summary>
    protected void GrantThirtyBalls()
    {
        addBallCount = 30;
        isAdd30 = true;
        curBallCount += addBallCount;
        ballCountTxt.Text = NumberText.Times(curBallCount);
        itemEffect.Color = Color.White;
        itemEffectAnim.Play("addBall");
    }

    /// <summary>The undo snapshot, taken at every launch before the first ball leaves. Open doors
    /// are recorded as their placed-open kinds so that a rebuild restores them open.</summary>
    public void makeUndoData()
    {
        UNDO_DATA.ballCount = shotBallCount;
        UNDO_DATA.undoBrick = new int[Grid.gridX, Grid.gridY];
        for (int x = 0; x < Grid.gridX; x++)
            for (int y = 0; y < Grid.gridY; y++)
            {
                var cell = Vars.bricksArr[x, y];
                if (cell == null || cell.IsDestroyed) continue;
                int kind = cell.type;
                if (kind == CellCode.Door && cell.isOpen) kind = CellCode.OpenDoor;
                else if (kind == CellCode.FixedDoor && cell.isOpen) kind = CellCode.OpenFixedDoor;
                UNDO_DATA.undoBrick[x, y] = CellCode.Make(kind, cell.hp, UndoFactor);
            }
    }

    /// <summary>Undo: takes back the turn in flight and rebuilds the board as it was at the launch.
    /// Once the turn end has run there is nothing left to take back.</summary>
    public void undo()
    {
        if (!TurnInFlight || !HasUndo) return;
        if (!Pay(ref Vars.undo, "undo")) return;
        Acted(ReplayActionKind.Undo);
        Sfx.Play("snd_call");
        if (c != null)
        {
            c.Stop();
            c = null;
        }
        foreach (var ball in ballList) ball.remove();
        ballList = new List<BallScript>();
        firstBall = null;
        World!.Time.timeScale = Vars.startTimeScale;
        // While the advert button stands in for the items, it comes back in their place.
        foreach (var button in ItemButtons) btnShow(button);
        btnHide(callBallBtn);
        btnHide(undoBtn);
        CancelInvoke();
        resetBallCount.SetActive(false);
        ballPos.LocalPosition = makeBallPos;
        ballCountTxt.Text = NumberText.Times(curBallCount);
        danger.SetActive(false);
        foreach (var flyer in addBallList) flyer.Destroy();
        ClearBoard();
        var codes = UNDO_DATA.undoBrick;
        for (int x = 0; x < codes.GetLength(0); x++)
            for (int y = 0; y < codes.GetLength(1); y++)
                if (codes[x, y] > 0) placeCell(CellCode.Kind(codes[x, y], UndoFactor), CellCode.Hp(codes[x, y], UndoFactor), x, y);
        checkColor();
        // The stage was not cleared at the launch, or the game would have ended there.
        isClear = false;
        TurnInFlight = false;
        isShot = false;
    }
}

/// <summary>The flash over the board when hit points down is used.</summary>
public sealed class HpDownEffect : ItemEffect
{
    public HpDownEffect(Node parent) : base("hpDownEffect", parent)
    {
        var flash = new Sprite("flash", "hpdown_flash", this) { Width = 720, Height = 900, LocalPosition = new Vector3(0, -60, 0) };
        World!.Animations.Add(this, 0.6f, t => flash.Alpha = 0.6f * (1 - t));
    }
}
