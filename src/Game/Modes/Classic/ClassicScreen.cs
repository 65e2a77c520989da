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
        PlayScreenLayout.Corners(cm);
        cm.topBestTxt = Ui.Text(ui, "topBestTxt", "BEST 0", Ui.Small, new Vector2(0, 512), Palette.Accent);
        cm.turnTxt = Ui.Text(ui, "turnTxt", "TURN 1", Ui.Body, new Vector2(0, 410), Palette.Muted);
        PlayScreenLayout.PausePanel(cm, PlayScreenLayout.TextImage(cm, ui, "pauseTitle", "txt_paused"));

        var panel = PlayScreenLayout.ResultPanel(cm);
        cm.resultTxt = Ui.Text(panel, "resultTxt", "CONTINUE?", Ui.Title, new Vector2(0, 300), Palette.Accent);
        cm.gameScoreTxt = PlayScreenLayout.ScoreLine(panel, "gameScoreTxt", "SCORE", 225, Palette.Text);
        cm.bestTxt = PlayScreenLayout.ScoreLine(panel, "bestTxt", "BEST", 172, Palette.Accent);
        PlayScreenLayout.ContinueOffer(cm, panel, null);
        var fail = cm.result_fail = new Node("result_fail", panel);
        Ui.Text(fail, "failHint", "The bricks reached the bottom.", Ui.Body, new Vector2(0, 40), Palette.Muted);
        PlayScreenLayout.ReplayAndHome(fail, -170, cm.replay, cm.goHome);
        // The endless mode has no clear; the part is kept so the result panel reads as in every mode.
        cm.result_star = new Node("result_star", panel);

        cm.OnScreenCreated();
    }
}
