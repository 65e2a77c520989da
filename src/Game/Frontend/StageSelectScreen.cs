using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Frontend;

/// <summary>Builds the screen "STAGE": a header with the back button, the title and the coins,
/// the video and promotion buttons beneath it, and the clipped list of stages under them.</summary>
public static class StageSelectScreen
{
    /// <summary>The bottom of the header; the list's view begins below it.</summary>
    public const float HeaderBottom = 405;

    /// <summary>The bottom of the list's view.</summary>
    public const float ViewBottom = -625;

    public static void Build(World world)
    {
        var panel = new SelectStagePanel();
        var canvas = new Node("Canvas");
        panel.bg = FrontendScreen.Backdrop(canvas);

        // The list's rectangle spans the screen below the header; its origin stays at the
        // canvas centre, so the buttons' positions are canvas positions at offset 0.
        float viewHeight = HeaderBottom - ViewBottom;
        var list = panel.spring = new ScrollList("stageList", canvas)
        {
            Width = 720, Height = viewHeight, Pivot = new Vector2(0.5f, -ViewBottom / viewHeight), SpringStrength = 6,
        };
        panel.dragBg = new Sprite("dragBg", "", list.Content) { Width = 680, Height = 0 };
        panel.btns = new Node("btns", list.Content);

        BuildHeader(panel, canvas);
        panel.OnScreenCreated();
    }

    private static void BuildHeader(SelectStagePanel panel, Node canvas)
    {
        var header = new Node("header", canvas);
        // A band a shade lighter than the backdrop, wide enough for any screen shape.
        _ = new Sprite("headerBand", "frame", header)
        {
            Width = 2400, Height = 640 - HeaderBottom + 8, LocalPosition = new Vector3(0, (640 + HeaderBottom) / 2, 0), Color = Palette.Field,
        };
        panel.backBtn = Ui.Circle(header, "backBtn", new Vector2(-292, 578), 84, "icon_back", panel.backMenu);
        panel.titleImg = Ui.TextImage(header, "titleImg", "txt_select_stage", new Vector2(-10, 578), new Vector2(340, 60));

        var wallet = new Sprite("wallet", "pill", header) { Width = 170, Height = 64, LocalPosition = new Vector3(262, 578, 0), Color = Palette.Backdrop };
        Ui.Icon(wallet, "coinIcon", "icon_coin", new Vector2(-54, 0), 42);
        panel.goldTxt = Ui.Text(wallet, "goldTxt", "0", Ui.Body, new Vector2(14, 0));

        panel.rewardAdBtn = Ui.Pill(header, "rewardAdBtn", new Vector2(-160, 468), new Vector2(300, 84), "icon_video", "+30", panel.showRewardAd, Palette.Accent);
        Ui.Icon(panel.rewardAdBtn, "coinIcon", "icon_coin", new Vector2(92, 0), 36);
        var promotionWord = Img_local.On(header, "promotionTxt", "txt_featured_en", Vector2.Zero);
        panel.promotionBtn = FrontendScreen.ImagePill(header, "promotionBtn", new Vector2(160, 468), new Vector2(300, 84), "icon_gift", promotionWord, new Vector2(180, 40), panel.promotion);
    }
}
