using System.Numerics;
using Brickshot.Engine;
using Brickshot.Game.Frontend;

namespace Brickshot.Game.Modes.Classic;

/// <summary>Builds the screen "CLASSIC": the shared play screen, the best score under the score,
/// the pause panel and the result panel with the continue offer, and its controller.</summary>
public static class ClassicScreen
{
    public static void Build(World world)
    {
        var cm = new ClassicManager();
        PlayScreenLayout.Build(cm);
        var ui = cm.uipanel;
        // The result titles come first in the list of text images: a region draws them larger.
        var continueTitle = PlayScreenLayout.TextImage(cm, ui, "continueTitle", "txt_continue");
        var overTitle = PlayScreenLayout.TextImage(cm, ui, "overTitle", "txt_gameover");
        var clearTitle = PlayScreenLayout.TextImage(cm, ui, "clearTitle", "txt_classic");
        PlayScreenLayout.Corners(cm);
        cm.titleImg = PlayScreenLayout.HeaderTitle(cm, ui, "txt_classic");
        cm.topBestTxt = new WordAndValue(ui, "topBestTxt", "txt_header_best_en", new Vector2(0, 512), Ui.Small, Palette.Accent);
        cm.turnTxt = new WordAndValue(ui, "turnTxt", "txt_header_turn_en", new Vector2(0, 410), Ui.Body, Palette.Muted);
        PlayScreenLayout.PausePanel(cm, PlayScreenLayout.TextImage(cm, ui, "pauseTitle", "txt_paused"),
            PlayScreenLayout.TextImage(cm, ui, "resumeWord", "txt_resume"), PlayScreenLayout.TextImage(cm, ui, "homeWord", "txt_home"));

        var panel = PlayScreenLayout.ResultPanel(cm);
        // The title the rules name; the text images below stand in its place on screen.
        cm.resultTxt = Ui.Text(panel, "resultTxt", "CONTINUE?", Ui.Title, new Vector2(0, 300), Palette.Accent);
        cm.resultTxt.SetActive(false);
        cm.gameScoreTxt = PlayScreenLayout.ScoreLine(panel, "gameScoreTxt", PlayScreenLayout.TextImage(cm, ui, "gameScoreWord", "txt_score_line"), 225, Palette.Text);
        cm.bestTxt = PlayScreenLayout.ScoreLine(panel, "bestTxt", PlayScreenLayout.TextImage(cm, ui, "bestWord", "txt_best_line"), 172, Palette.Accent);
        var hint = PlayScreenLayout.TextImage(cm, ui, "continueHint", "txt_continue_hint");
        hint.Color = Palette.Muted;
        PlayScreenLayout.ContinueOffer(cm, panel, continueTitle, hint, PlayScreenLayout.TextImage(cm, ui, "noThanksWord", "txt_no_thanks"));
        var fail = cm.result_fail = new Node("result_fail", panel);
        PlayScreenLayout.Place(overTitle, fail, new Vector2(0, 300));
        var failHint = PlayScreenLayout.TextImage(cm, ui, "failHint", "txt_bricks_reached");
        failHint.Color = Palette.Muted;
        PlayScreenLayout.Place(failHint, fail, new Vector2(0, 40));
        PlayScreenLayout.ReplayAndHome(fail, -170, cm.replay, cm.goHome,
            PlayScreenLayout.TextImage(cm, ui, "replayWord", "txt_replay"), PlayScreenLayout.TextImage(cm, ui, "failHomeWord", "txt_home"));
        // The endless mode has no clear; the part is kept so the result panel reads as in every mode.
        cm.result_star = new Node("result_star", panel);
        PlayScreenLayout.Place(clearTitle, cm.result_star, new Vector2(0, 300));
        cm.result_star.SetActive(false);

        cm.OnScreenCreated();
    }
}
