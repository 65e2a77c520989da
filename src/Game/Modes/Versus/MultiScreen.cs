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
    private const float InfoY = 530, GaugeY = 390, GaugeWidth = 600;

    public static void Build(World world)
    {
        var mm = new MultiManager();
        PlayScreenLayout.Build(mm);
        var ui = mm.uipanel;
        foreach (var unused in new Node[] { mm.item_powerUp, mm.item_hpDown, mm.item_addBall, mm.undoBtn, mm.scoreTxt }) unused.SetActive(false);
        PlayScreenLayout.Corners(mm);

        mm.info_me2 = new PlayerInfoPanel(ui, "info_me2", new Vector2(-150, InfoY), withCount: true);
        mm.info_you2 = new PlayerInfoPanel(ui, "info_you2", new Vector2(150, InfoY), withCount: true);
        Ui.Text(ui, "vsTxt", "VS", Ui.Body, new Vector2(0, InfoY), Palette.Muted);
        _ = new Sprite("timeTrack", "gauge_bg", ui) { Width = GaugeWidth + 8, Height = 22, LocalPosition = new Vector3(0, GaugeY, 0) };
        mm.timeGaugeWidth = GaugeWidth;
        mm.timeGauge = new Sprite("timeGauge", "gauge_fill", ui) { Width = GaugeWidth, Height = 14, LocalPosition = new Vector3(0, GaugeY, 0), Color = Palette.Accent };

        mm.callBallPrice = Ui.Text(mm.callBallBtn, "callBallPrice", "FREE 1", Ui.Small, new Vector2(0, -60), Palette.Accent);
        mm.callBallCoin = Ui.Icon(mm.callBallBtn, "callBallCoin", "icon_coin", new Vector2(-30, -60), 28);
        mm.callBallCoin.SetActive(false);

        PlayScreenLayout.PausePanel(mm, PlayScreenLayout.TextImage(mm, ui, "pauseTitle", "txt_paused"));
        BuildResultPanel(mm);
        BuildConnectPanel(mm, ui);
        PlayScreenLayout.LoadFailedPanel(mm);

        mm.OnScreenCreated();
    }

    private static void BuildConnectPanel(MultiManager mm, Node ui)
    {
        var panel = mm.connectPanel = Ui.Overlay(ui, "connectPanel", new Vector2(600, 620));
        PlayScreenLayout.Place(PlayScreenLayout.TextImage(mm, panel, "connectTitle", "txt_versus"), panel, new Vector2(0, 230));
        mm.info_me1 = new PlayerInfoPanel(panel, "info_me1", new Vector2(-150, 90), withCount: false);
        mm.info_you1 = new PlayerInfoPanel(panel, "info_you1", new Vector2(150, 90), withCount: false);
        Ui.Text(panel, "vsTxt", "VS", Ui.Large, new Vector2(0, 90), Palette.Muted);
        mm.loadingMark = Ui.Text(panel, "loadingMark", "", Ui.Body, new Vector2(0, -80), Palette.Accent);
        // The back key waits for the first board, so the panel has its own way out.
        Ui.Pill(panel, "leaveBtn", new Vector2(0, -210), new Vector2(300, 90), "icon_back", "Leave", mm.goHome);
    }

    private static void BuildResultPanel(MultiManager mm)
    {
        var panel = PlayScreenLayout.ResultPanel(mm);
        mm.outcomeImg = PlayScreenLayout.TextImage(mm, panel, "outcomeImg", "win");
        PlayScreenLayout.Place(mm.outcomeImg, panel, new Vector2(0, 300));
        mm.outcomeTxt = Ui.Text(panel, "outcomeTxt", "WIN", Ui.Body, new Vector2(0, 215), Palette.Muted);
        mm.resultTxt = Ui.Text(panel, "resultTxt", "RESULT", Ui.Body, new Vector2(0, 150), Palette.Danger);
        mm.resultTxt.SetActive(false);
        mm.info_me3 = new PlayerInfoPanel(panel, "info_me3", new Vector2(-150, 50), withCount: true);
        mm.info_you3 = new PlayerInfoPanel(panel, "info_you3", new Vector2(150, 50), withCount: true);
        PlayScreenLayout.ReplayAndHome(panel, -230, mm.replay, mm.goHome);
        mm.replayBtn = (Button)panel.FindChild("replayBtn")!;
        mm.replayMark = Ui.Text(panel, "replayMark", "Rematch asked!", Ui.Small, new Vector2(-130, -160), Palette.Good);
        mm.replayMark.SetActive(false);
    }
}
