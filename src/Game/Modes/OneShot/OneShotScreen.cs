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
        om.undoBtn.SetActive(false);
        PlayScreenLayout.Corners(om);
        om.topBestTxt = Ui.Text(ui, "topBestTxt", "BEST 0", Ui.Small, new Vector2(0, 512), Palette.Accent);
        Ui.Text(ui, "ruleTxt", "One shot. Make it count.", Ui.Small, new Vector2(0, 402), Palette.Muted);
        PlayScreenLayout.PausePanel(om, PlayScreenLayout.TextImage(om, ui, "pauseTitle", "txt_paused"));

        var panel = PlayScreenLayout.ResultPanel(om);
        PlayScreenLayout.Place(PlayScreenLayout.TextImage(om, panel, "resultTitle", "txt_oneshot"), panel, new Vector2(0, 290));
        Ui.Text(panel, "curWord", "SCORE", Ui.Body, new Vector2(0, 190), Palette.Muted);
        om.curTxt = Ui.Text(panel, "curTxt", "0", Ui.Huge, new Vector2(0, 110), Palette.Text);
        om.newBest = Ui.Text(panel, "newBest", "NEW BEST!", Ui.Body, new Vector2(0, 40), Palette.Good);
        om.bestTxt = PlayScreenLayout.ScoreLine(panel, "bestTxt", "BEST", -40, Palette.Accent);
        PlayScreenLayout.ReplayAndHome(panel, -200, om.replay, om.goHome);
        PlayScreenLayout.LoadFailedPanel(om);

        om.OnScreenCreated();
    }
}
