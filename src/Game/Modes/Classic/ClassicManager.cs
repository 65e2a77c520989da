using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Classic;

/// <summary>
/// The endless mode's controller on the screen "CLASSIC": after every turn a generated row enters
/// at the top, stronger with each turn; the game lasts until a brick reaches the bottom and the
/// paid continue is declined. The best score is kept and sent to the leaderboard.
/// </summary>
public sealed class ClassicManager : ContinueController
{
    public ClassicManager() : base("ClassicManager") { }

    public override GameMode Mode => GameMode.Classic;

    // ---- layout ----
    /// <summary>The best score in the header.</summary>
    public WordAndValue topBestTxt = null!;
    /// <summary>The turn number over the board.</summary>
    public WordAndValue turnTxt = null!;
    /// <summary>The result panel's heading: "CONTINUE?" or "GAME  OVER".</summary>
    public Label resultTxt = null!;
    /// <summary>The result panel's best score and the score of this game.</summary>
    public Label bestTxt = null!;
    public Label gameScoreTxt = null!;

    // ---- state ----
    /// <summary>The turn number: 1 when a game starts, one more before each new row; it alone
    /// decides how strong the new row is.</summary>
    public int startLine;
    /// <summary>The row being made, as cell codes (kind × 1000000 + hit points).</summary>
    public List<int> numArr = new();
    /// <summary>The kind and hit points of the cell being placed.</summary>
    public int makeType, maekHp;

    protected override void StartFirstGame() => gameInit();

    /// <summary>Starts a new game: turn 1, one ball, the first row at the top.</summary>
    public void gameInit()
    {
        startLine = 1;
        // The row is drawn once the game has started, so a replay's seed draws the same rows.
        BeginGame(() =>
        {
            makeLine();
            makeStage();
            makeMoreBlock();
        });
        ShowBest();
    }

    /// <summary>Fills <see cref="numArr"/> with the row for the current turn number.</summary>
    public void makeLine()
    {
        numArr = ClassicRows.Make(startLine, World!.Random.Range);
        turnTxt.Show(NumberText.Of(startLine));
    }

    /// <summary>Empties the board and resets the counters of a game.</summary>
    public void makeStage()
    {
        Vars.playTime += 1;
        ResetBoard();
        curBallCount = 1;
        ballCountTxt.Text = NumberText.Times(curBallCount);
        Sfx.Play("snd_gameSet");
    }

    /// <summary>Places <see cref="numArr"/> into row 0.</summary>
    public void makeMoreBlock()
    {
        for (int x = 0; x < gridX && x < numArr.Count; x++)
        {
            int code = numArr[x];
            if (code <= 0) continue;
            makeType = CellCode.Kind(code, ClassicRows.Factor);
            maekHp = CellCode.Hp(code, ClassicRows.Factor);
            placeEnteringCell(makeType, maekHp, x);
        }
        checkColor();
    }

    /// <summary>After a turn end: the next turn number and its row.</summary>
    protected override void AddTopRow()
    {
        startLine += 1;
        makeLine();
        makeMoreBlock();
    }

    // ---- what the endless mode changes in the cycle ----

    protected override int UndoFactor => ClassicRows.Factor;

    protected override bool PlaysFlyerSound => false;

    /// <summary>The recall works at any moment; once pressed it takes no press until the next launch.</summary>
    public override void callBall()
    {
        callBallBtn.RaycastTarget = false;
        RecallBalls();
    }

    // ---- the offer and the best score ----

    /// <summary>Every brick that reaches the bottom opens the offer again.</summary>
    protected override bool GuardsGameOver => false;

    protected override float OfferPanelDelay => 0.5f;

    protected override float OfferSoundVolume => 1f;

    /// <summary>The best is kept and sent as soon as the offer opens, before the player chooses.</summary>
    protected override void OnOfferOpened()
    {
        resultTxt.Text = "CONTINUE?";
        if (PlayerProfile.TrySetBest(ref Vars.classicBest, "classicBest", score))
            NativeManager.Instance?.sendClassicScore(Vars.classicBest);
        ShowBest();
        gameScoreTxt.Text = NumberText.Of(score);
    }

    protected override void OnGameLost() => resultTxt.Text = "GAME  OVER";

    /// <summary>The rows come from the game's seed: a replay needs no board of its own.</summary>
    public override ReplayBoard DescribeBoard() => new(0, null, null);

    private void ShowBest() => ShowBest(Vars.classicBest, bestTxt, topBestTxt);

    // ---- leaving and starting again ----

    /// <summary>A new game on the same screen, after an interstitial.</summary>
    public void replay()
    {
        if (!TakeNewGameRequest()) return;
        AdMobManager.Instance?.ShowInterstitialAd();
        AfterButtonSound(gameInit, 0.5f);
    }

#if DEBUG
    /// <summary>Development shortcut: digit 1 ends the game at once.</summary>
    protected override void BeforePointer()
    {
        base.BeforePointer();
        if (World!.Input.GetKeyDown(Key.Digit1)) gameOver();
    }
#endif
}
