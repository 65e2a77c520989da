/*
 * Plays a list of steps on one session and returns the record of its turns as a JSON string. For
 * each shot, Run has the session play the turn, lets Answer deal with a clear, an ended game or a
 * continue offer, and then has WriteTurn put down the outcome. Much of a record is read from the
 * live controller and the static Vars, not from the turn's result, so it must be written before
 * the next step changes them. Items and undos get no record of their own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickshot.Game.Modes;
using Brickshot.Game.Modes.Classic;
using Brickshot.Game.Modes.OneShot;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Replays;
using Brickshot.Game.Turn;

namespace Brickshot.Sim;

/// <summary>Runs a script of shots, items and undos and writes what each turn did as JSON.
/// The same arguments and seed give the same bytes.</summary>
public sealed class PlayRun
{
    private readonly SimSession session;
    private readonly List<PlayStep> steps;
    /// <summary>
    /// One budget for the whole run, lowered by Answer each time it buys a continue.
    /// </summary>
    private int continuesLeft;

    public PlayRun(SimSession session, List<PlayStep> steps, int continues)
    {
        this.session = session;
        this.steps = steps;
        continuesLeft = continues;
    }

    /// <summary>
    /// Steps left over when the game ends, a turn times out or the session can no longer aim are
    /// not played and leave no trace in the output.
    /// </summary>
    public string Run()
    {
        var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it; reading the buffer
        // any earlier could miss the end of the JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            var live = session.Live;
            json.WriteString("mode", live.Mode.ToString().ToLowerInvariant());
            if (live is OneShotManager oneShot) json.WriteNumber("board", oneShot.mapNum);
            json.WriteStartArray("turns");
            for (int i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                var gm = session.Live;
                if (step.Kind == PlayStepKind.Item)
                {
                    // The item's effect shows in the record of the next shot; an item after the
                    // last shot is used but not reported.
                    UseItem(gm, step.Item!);
                    continue;
                }
                // An Undo reaching this point was already taken up by the shot before it, or has
                // none directly before it, and is skipped.
                if (step.Kind != PlayStepKind.Shot) continue;
                if (!session.CanAim) break;
                // Looks one step ahead only: in Shot, Item, Undo the shot is not undone, and in
                // Shot, Undo, Undo the second undo has no effect.
                bool undo = i + 1 < steps.Count && steps[i + 1].Kind == PlayStepKind.Undo;
                var turn = session.Shoot(step.Degrees, undo ? PlayCommand.UndoAfterFrames : null);
                // Comes before WriteTurn on purpose: the record then shows the wallet, score and
                // board as they are after a bought continue or a finished clear.
                string result = Answer(gm);
                WriteTurn(json, turn, gm, result);
                // "playing" and "offer" let the script go on, the latter because the continue was
                // bought.
                if (result is "failed" or "cleared" or "over" || turn.TimedOut) break;
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Two of the items are handed the controller's own item object and hpDown takes none. One
    /// world frame is run afterwards, before the next step is looked at.
    /// </summary>
    private static void UseItem(TurnController gm, string item)
    {
        switch (item)
        {
            case "powerUp": gm.powerUp(gm.item_powerUp); break;
            case "hpDown": gm.hpDown(); break;
            case "add30": gm.add30(gm.item_addBall); break;
        }
        gm.World!.RunFrame(0);
    }

    /// <summary>Plays out the end of a game: a continue offer is bought while continues are left and
    /// declined otherwise; a clear runs its sequence to the stars; the one-shot result is shown.</summary>
    private string Answer(TurnController c)
    {
        // Tested first, so a cleared board is reported as cleared even if the game-end flag is set
        // too.
        if (c.isClear)
        {
            session.Settle(240);
            return "cleared";
        }
        if (c is OneShotManager { gameEnd: true })
        {
            session.Settle(130);
            return "over";
        }
        // With no continue offer open there is nothing to answer, and the script carries on.
        if (c is not ContinueController gm || !gm.gameEnd || gm.continueTimer <= 0) return "playing";
        session.Settle(130);
        // Both a continue and enough coins are needed; with two continues left but too few coins
        // the offer is declined and the game counts as failed.
        if (continuesLeft > 0 && Vars.coin >= gm.ContinuePrice)
        {
            continuesLeft--;
            // Taps the panel's button instead of calling the purchase directly, so the game's own
            // handling of the tap takes the coins.
            session.Tap(gm.result_continue.FindChild<Brickshot.Engine.Widgets.Button>("continueBtn")!);
            // The wait ends once the game is running again or the board is clear, with a limit of
            // 600. A continue can itself clear the board, hence the second test for a clear below.
            session.Host.RunUntil(() => !gm.gameEnd || gm.isClear, 120 * 5);
            if (gm.isClear)
            {
                session.Settle(240);
                return "cleared";
            }
            return "offer";
        }
        gm.closeContinuePanel();
        session.Settle(10);
        return "failed";
    }

    /// <summary>
    /// The figures of the shot come from the turn, while score, flags, wallet and cells are read
    /// from the controller and Vars at the moment of the call.
    /// </summary>
    internal static void WriteTurn(Utf8JsonWriter json, TurnResult turn, TurnController gm, string result)
    {
        json.WriteStartObject();
        Number(json, "shot", turn.Shot, 1);
        json.WriteNumber("fired", turn.Fired);
        json.WriteNumber("landed", turn.Landed);
        Number(json, "launchX", turn.LaunchX, 1);
        Number(json, "firstLandingX", turn.FirstLandingX, 1);
        json.WriteNumber("ballCount", gm.curBallCount);
        json.WriteNumber("score", gm.score);
        Number(json, "gameSeconds", turn.GameSeconds, 2);
        json.WriteNumber("frames", turn.Frames);
        json.WriteBoolean("gameEnd", gm.gameEnd);
        json.WriteBoolean("isClear", gm.isClear);
        json.WriteNumber("combo", turn.Combo);
        json.WriteNumber("broken", turn.Broken);
        json.WriteNumber("extraBalls", turn.ExtraBalls);
        ReplayWallet.FromVars().WriteTurnJson(json);
        // Adds the fields that belong to one mode; a reader has to expect them to be missing in
        // the others.
        switch (gm)
        {
            case GameManager stage:
                json.WriteNumber("stars", stage.starObj.getStar(stage.score));
                break;
            case ClassicManager classic:
                json.WriteNumber("startLine", classic.startLine);
                json.WriteNumber("best", Vars.classicBest);
                break;
            case OneShotManager:
                json.WriteNumber("best", Vars.oneShotBest);
                break;
        }
        json.WriteString("result", result);
        // These three flags are written only when true, so a missing one means false.
        if (turn.Undone) json.WriteBoolean("undone", true);
        if (turn.Recalled) json.WriteBoolean("recalled", true);
        if (turn.TimedOut) json.WriteBoolean("timedOut", true);
        json.WriteStartArray("cells");
        // Cells go out column by column in a fixed order, which keeps equal boards equal in the
        // output. Empty, destroyed and inactive cells are left out.
        for (int x = 0; x < Grid.gridX; x++)
            for (int y = 0; y < Grid.gridY; y++)
                if (Vars.bricksArr[x, y] is { IsDestroyed: false, ActiveSelf: true } cell)
                {
                    json.WriteStartObject();
                    json.WriteNumber("x", x);
                    json.WriteNumber("y", y);
                    json.WriteNumber("kind", cell.type);
                    json.WriteNumber("hp", cell.hp);
                    json.WriteEndObject();
                }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>A number rounded to <paramref name="decimals"/> places, always with a decimal point.</summary>
    private static void Number(Utf8JsonWriter json, string name, double value, int decimals)
    {
        // Halves go away from zero: 0.25 to one place gives 0.3, where the default rounding would
        // give 0.2.
        double rounded = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0; // no "-0.0"
        json.WritePropertyName(name);
        // Two decimals make the format "0.0#", so 12 is written 12.0 and 3.14159 is written 3.14.
        // The text goes in raw because the writer's own number method would drop the ".0".
        json.WriteRawValue(rounded.ToString("0.0" + new string('#', Math.Max(0, decimals - 1)), CultureInfo.InvariantCulture));
    }
}
