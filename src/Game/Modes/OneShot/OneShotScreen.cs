using System.Numerics;
using Brickshot.Engine;
using Brickshot.Game.Frontend;

namespace Brickshot.Game.Modes.OneShot;

/// <summary>Builds the screen "ONESHOT": the shared play screen without the undo button, the best
/// score under the score, the pause panel and the result panel, and its controller, named
/// "OneShotManager" so the level loader finds it.</summary>
public static class OneShotScreen
{
    public static void Build(World world)
    {
        var om = new OneShotManager();
        PlayScreenLayout.Build(om);
        var ui = om.uipanel;
        // The result panel's titles come first in the list of text images: a region draws them larger.
        var resultTitle = PlayScreenLayout.TextImage(om, ui, "resultTitle", "txt_oneshot");
        var newBest = PlayScreenLayout.TextImage(om, ui, "newBest", "txt_new_best");
        var scoreWord = PlayScreenLayout.TextImage(om, ui, "curWord", "txt_score_line");
        om.undoBtn.SetActive(false);
        PlayScreenLayout.Corners(om);
        PlayScreenLayout.HeaderTitle(om, ui, "txt_oneshot");
        om.topBestTxt = new WordAndValue(ui, "topBestTxt", "txt_header_best_en", new Vector2(0, 512), Ui.Small, Palette.Accent);
        var rule = PlayScreenLayout.TextImage(om, ui, "ruleTxt", "txt_oneshot_rule");
        rule.Color = Palette.Muted;
        PlayScreenLayout.Place(rule, ui, new Vector2(0, 402));
        PlayScreenLayout.PausePanel(om, PlayScreenLayout.TextImage(om, ui, "pauseTitle", "txt_paused"),
            PlayScreenLayout.TextImage(om, ui, "resumeWord", "txt_resume"), PlayScreenLayout.TextImage(om, ui, "homeWord", "txt_home"));

        var panel = PlayScreenLayout.ResultPanel(om);
        PlayScreenLayout.Place(resultTitle, panel, new Vector2(0, 290));
        scoreWord.Color = Palette.Muted;
        PlayScreenLayout.Place(scoreWord, panel, new Vector2(0, 190));
        om.curTxt = Ui.Text(panel, "curTxt", "0", Ui.Huge, new Vector2(0, 110), Palette.Text);
        newBest.Color = Palette.Good;
        PlayScreenLayout.Place(newBest, panel, new Vector2(0, 40));
        om.newBest = newBest;
        om.bestTxt = PlayScreenLayout.ScoreLine(panel, "bestTxt", PlayScreenLayout.TextImage(om, ui, "bestWord", "txt_best_line"), -40, Palette.Accent);
        PlayScreenLayout.ReplayAndHome(panel, -200, om.replay, om.goHome,
            PlayScreenLayout.TextImage(om, ui, "replayWord", "txt_replay"), PlayScreenLayout.TextImage(om, ui, "resultHomeWord", "txt_home"));
        PlayScreenLayout.LoadFailedPanel(om, PlayScreenLayout.TextImage(om, ui, "backWord", "txt_back"));

        om.OnScreenCreated();
    }
}
