using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Versus;

/// <summary>Builds the screen "MULTI": the shared play screen without items, undo or score; both
/// players' panels and the clock at the top; the connect panel while the match is made; the
/// pause and result panels; and its controller, named "MultiManager" so the level loader finds it.</summary>
public static class MultiScreen
{
    private const float InfoY = 530, GaugeY = 390, GaugeWidth = 600, TitleY = 470;

    public static void Build(World world)
    {
        var mm = new MultiManager();
        PlayScreenLayout.Build(mm);
        var ui = mm.uipanel;
        // The outcome and the panels' titles come first in the list of text images: a region draws them larger.
        mm.outcomeImg = PlayScreenLayout.TextImage(mm, ui, "outcomeImg", "win");
        var connectTitle = PlayScreenLayout.TextImage(mm, ui, "connectTitle", "txt_versus");
        var pauseTitle = PlayScreenLayout.TextImage(mm, ui, "pauseTitle", "txt_paused");
        foreach (var unused in new Node[] { mm.item_powerUp, mm.item_hpDown, mm.item_addBall, mm.undoBtn, mm.scoreTxt }) unused.SetActive(false);
        PlayScreenLayout.Corners(mm);
        // Between the players' names and the clock.
        PlayScreenLayout.HeaderTitle(mm, ui, "txt_versus").LocalPosition = new Vector3(0, TitleY, 0);

        mm.info_me2 = new PlayerInfoPanel(ui, "info_me2", new Vector2(-150, InfoY), withCount: true);
        mm.info_you2 = new PlayerInfoPanel(ui, "info_you2", new Vector2(150, InfoY), withCount: true);
        Ui.Text(ui, "vsTxt", "VS", Ui.Body, new Vector2(0, InfoY), Palette.Muted);
        _ = new Sprite("timeTrack", "gauge_bg", ui) { Width = GaugeWidth + 8, Height = 22, LocalPosition = new Vector3(0, GaugeY, 0) };
        mm.timeGaugeWidth = GaugeWidth;
        mm.timeGauge = new Sprite("timeGauge", "gauge_fill", ui) { Width = GaugeWidth, Height = 14, LocalPosition = new Vector3(0, GaugeY, 0), Color = Palette.Accent };

        mm.callBallFreeTxt = Img_local.On(mm.callBallBtn, "callBallFreeTxt", "txt_recall_free_en", new Vector2(0, -60), Palette.Accent);
        mm.callBallPrice = Ui.Text(mm.callBallBtn, "callBallPrice", "", Ui.Small, new Vector2(0, -60), Palette.Accent);
        mm.callBallCoin = Ui.Icon(mm.callBallBtn, "callBallCoin", "icon_coin", new Vector2(-30, -60), 28);
        mm.callBallCoin.SetActive(false);

        PlayScreenLayout.PausePanel(mm, pauseTitle,
            PlayScreenLayout.TextImage(mm, ui, "resumeWord", "txt_resume"), PlayScreenLayout.TextImage(mm, ui, "homeWord", "txt_home"));
        BuildResultPanel(mm, ui);
        BuildConnectPanel(mm, ui, connectTitle);
        PlayScreenLayout.LoadFailedPanel(mm, PlayScreenLayout.TextImage(mm, ui, "backWord", "txt_back"));

        mm.OnScreenCreated();
    }

    private static void BuildConnectPanel(MultiManager mm, Node ui, Sprite title)
    {
        var panel = mm.connectPanel = Ui.Overlay(ui, "connectPanel", new Vector2(600, 620));
        PlayScreenLayout.Place(title, panel, new Vector2(0, 230));
        mm.info_me1 = new PlayerInfoPanel(panel, "info_me1", new Vector2(-150, 90), withCount: false);
        mm.info_you1 = new PlayerInfoPanel(panel, "info_you1", new Vector2(150, 90), withCount: false);
        Ui.Text(panel, "vsTxt", "VS", Ui.Large, new Vector2(0, 90), Palette.Muted);
        mm.loadingMark = Img_local.Quiet(panel, "loadingMark", new Vector2(0, -80), Palette.Accent);
        // The back key waits for the first board, so the panel has its own way out.
        Ui.Pill(panel, "leaveBtn", new Vector2(0, -210), new Vector2(300, 90), "icon_back", Img_local.On(panel, "leaveTxt", "txt_leave_en", Vector2.Zero), mm.goHome);
    }

    private static void BuildResultPanel(MultiManager mm, Node ui)
    {
        var panel = PlayScreenLayout.ResultPanel(mm);
        PlayScreenLayout.Place(mm.outcomeImg, panel, new Vector2(0, 300));
        // The outcome the rules name; the outcome image says it on screen.
        mm.outcomeTxt = Ui.Text(panel, "outcomeTxt", "WIN", Ui.Body, new Vector2(0, 215), Palette.Muted);
        mm.outcomeTxt.SetActive(false);
        mm.resultTxt = Img_local.Quiet(panel, "resultTxt", new Vector2(0, 190), Palette.Danger);
        mm.info_me3 = new PlayerInfoPanel(panel, "info_me3", new Vector2(-150, 50), withCount: true);
        mm.info_you3 = new PlayerInfoPanel(panel, "info_you3", new Vector2(150, 50), withCount: true);
        PlayScreenLayout.ReplayAndHome(panel, -230, mm.replay, mm.goHome,
            PlayScreenLayout.TextImage(mm, ui, "rematchWord", "txt_rematch"), PlayScreenLayout.TextImage(mm, ui, "resultHomeWord", "txt_home"));
        mm.replayBtn = (Button)panel.FindChild("replayBtn")!;
        mm.replayMark = Img_local.On(panel, "replayMark", "txt_rematch_asked_en", new Vector2(-130, -160), Palette.Good);
        mm.replayMark.SetActive(false);
    }
}
