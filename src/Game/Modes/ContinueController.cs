using System.Collections;
using Brickshot.Engine;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes;

/// <summary>
/// A mode whose game over opens the timed continue offer: for 100 coins, then 200, 300, … within
/// one game, the bottom four rows are cleared and the game goes on; declined or run out, the game
/// is lost. The stage and classic modes share it and state only where their offers differ.
/// </summary>
public abstract class ContinueController : TurnController
{
    protected ContinueController(string name) : base(name) { }

    /// <summary>Seconds the offer runs from the game over.</summary>
    public const float OfferSeconds = 10f;

    /// <summary>A continue clears the bottom four rows: this one and those below it.</summary>
    public const int ClearedFromRow = 10;

    public int continueTime;
    public float continueTimer;
    public Label continueCostTxt = null!;
    public Sprite continueGauge = null!;
    public Label gameOverCoinTxt = null!;
    public Node result_continue = null!;
    public Node result_fail = null!;
    public Node result_star = null!;

    /// <summary>The price of the next continue: 100, then 200, 300, … within one game.</summary>
    public int ContinuePrice => continueTime * 100 + 100;

    /// <summary>Whether a game over while the offer is already up is ignored (several bricks can
    /// reach the game-over row in one sweep).</summary>
    protected virtual bool GuardsGameOver => true;

    /// <summary>Real seconds from the game over to the offer's panel.</summary>
    protected virtual float OfferPanelDelay => 1f;

    /// <summary>The volume of the offer's sound.</summary>
    protected virtual float OfferSoundVolume => 0.2f;

    /// <summary>A brick reached the game-over row: the timed continue offer opens.</summary>
    public override void gameOver()
    {
        if (GuardsGameOver && gameEnd) return;
        World!.Time.timeScale = Vars.startTimeScale;
        gameEnd = true;
        InvokeReal(showContinuePanel, OfferPanelDelay);
        result_star.SetActive(false);
        result_fail.SetActive(false);
        result_continue.SetActive(true);
        continueGauge.FillAmount = 1;
        continueCostTxt.Text = NumberText.Of(ContinuePrice);
        continueTimer = OfferSeconds;
        watchReplayBtn?.SetActive(false);
        OnOfferOpened();
    }

    /// <summary>The offer has opened (its panel follows shortly): a mode's own labels.</summary>
    protected virtual void OnOfferOpened() { }

    public void showContinuePanel()
    {
        AdMobManager.Instance?.bannerShow_1();
        Sfx.Play("snd_continue", OfferSoundVolume);
        resultPanel.SetActive(true);
    }

    /// <summary>The offer's gauge: full until 7 seconds remain; at 0 the offer is declined.</summary>
    public void checkContinueGuage()
    {
        continueGauge.FillAmount = Math.Min(1f, continueTimer / 7f);
        if (continueTimer <= 0) continueClose();
    }

    /// <summary>The continue button: pays the price, if the wallet holds it, and clears the bottom.</summary>
    public void continueGame()
    {
        Sfx.Play("snd_btn");
        if (!PlayerProfile.TrySpend(ContinuePrice)) return;
        Acted(ReplayActionKind.Continue);
        continueTime += 1;
        StartRoutine(gameContinue());
    }

    /// <summary>Clears the bottom four rows without points and lets the player aim again.</summary>
    public IEnumerator gameContinue()
    {
        AdMobManager.Instance?.bannerShow_1();
        continueTimer = 0;
        resultPanel.SetActive(false);
        yield return Wait.For(0.5);
        var grid = Vars.bricksArr;
        var cleared = new List<BRICK>();
        foreach (var cell in brickArr)
            if (cell.y >= ClearedFromRow)
            {
                cleared.Add(cell);
                grid[cell.x, cell.y] = null;
            }
        for (int x = 0; x < gridX; x++)
            for (int y = ClearedFromRow; y < gridY; y++)
            {
                grid[x, y]?.Destroy();
                grid[x, y] = null;
            }
        foreach (var cell in cleared)
        {
            popEffect(ColorManager.Theme, gamePanel, cell.LocalPosition);
            brickArr.Remove(cell);
            cell.Destroy();
            if (NoCountedCellLeft && !isClear)
            {
                isClear = true;
                OnStageClear();
            }
        }
        danger.SetActive(false);
        yield return Wait.For(1);
        // A continue that cleared the last counted cell leaves the game ended behind the clear result.
        if (isClear) yield break;
        gameEnd = false;
        isShot = false;
    }

    public void closeContinuePanel()
    {
        Sfx.Play("snd_btn");
        continueClose();
    }

    /// <summary>The offer was declined or ran out: the game is lost.</summary>
    public void continueClose()
    {
        // The offer running out closes it by itself; only a player's "no" is an action.
        if (continueTimer > 0) Acted(ReplayActionKind.Decline);
        Sfx.Play("snd_gameOver");
        continueTimer = 0;
        result_star.SetActive(false);
        result_continue.SetActive(false);
        result_fail.SetActive(true);
        AdMobManager.Instance?.bannerShow_2();
        // Once the lost result is up, so that its Watch button shows on it.
        EndGame();
        OnGameLost();
    }

    /// <summary>The lost result is up: a mode's own labels and buttons.</summary>
    protected virtual void OnGameLost() { }

    /// <summary>Shows the coin balance with the continue offer.</summary>
    public void checkCoin() => gameOverCoinTxt.Text = NumberText.Of(Vars.coin);

    protected internal override void OnProfileChanged(ProfileChange change)
    {
        if (change.Key == "coin") checkCoin();
    }

    protected override void OnGameStarting()
    {
        continueTime = 0;
        continueTimer = 0;
        checkCoin();
    }

    /// <summary>The back key is read before the offer's countdown steps: pressed in the frame the
    /// offer runs out, it declines the offer, and does not also leave the result it shows.</summary>
    protected override void BeforePointer()
    {
        base.BeforePointer();
        if (continueTimer > 0)
        {
            continueTimer -= World!.Time.deltaTime;
            checkContinueGuage();
        }
    }

    protected override bool PerformModeAction(ReplayAction action)
    {
        switch (action.Kind)
        {
            case ReplayActionKind.Continue: continueGame(); return true;
            case ReplayActionKind.Decline: continueClose(); return true;
            default: return base.PerformModeAction(action);
        }
    }

    /// <summary>While the offer runs the back key declines it.</summary>
    protected override void HandleBackKey()
    {
        if (gameEnd && continueTimer > 0) continueClose();
        else base.HandleBackKey();
    }
}
