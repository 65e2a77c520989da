/*
 * Assembles the stage screen's node tree around one controller and hands the nodes over through
 * the controller's fields. The shared layout comes first because it supplies the panel that the
 * rest hangs from; then a pool of text images is created hidden, and the header and panel builders
 * draw on it by index. Each image is a single node with one place on the screen, which is why the
 * same picture is listed more than once. Buttons are wired straight to the controller's methods,
 * and some nodes are later looked up by name, so their names matter as much as their positions.
 */
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes.Stage;

/// <summary>Builds the screen "GAME": the shared play screen, the stage's header, its panels and
/// its controller, named "GameManager" so the loader and the services find it.</summary>
public static class StageScreen
{
    /// <summary>The text images of the screen, in the order the regional swap relies on: the three
    /// result titles first (a region draws them larger), the header's word at 4, the result
    /// panel's at 14.</summary>
    public static readonly string[] TextImages =
    {
        "txt_continue", "txt_failed", "txt_clear", "txt_paused", "txt_stage", "txt_resume", "txt_home", "txt_next",
        "txt_replay", "txt_review", "txt_rate", "txt_not_now", "txt_no_thanks", "txt_continue_hint", "txt_stage",
        "txt_retry", "txt_home", "txt_home", "txt_back", "txt_review_ask",
    };

    public static void Build(World world)
    {
        var gm = new GameManager();
        PlayScreenLayout.Build(gm);
        var ui = gm.uipanel;

        gm.localImgs = new Sprite[TextImages.Length];
        for (int i = 0; i < TextImages.Length; i++)
        {
            // Named by index because pictures repeat: "txt_home" is at 6, 16 and 17. The pivot on
            // the left edge is what LayOutTitle counts on for images 4 and 14; TitleImage and Word
            // centre the others.
            gm.localImgs[i] = new Sprite($"localImg_{i}", TextImages[i], ui) { Width = 150, Height = 44, Pivot = new Vector2(0, 0.5f) };
            gm.localImgs[i].SetNativeSize();
            gm.localImgs[i].SetActive(false);
        }

        // Header: pause and theme at the corners, the score between them, the stage title, the gauge.
        PlayScreenLayout.Corners(gm);
        var title = gm.localImgs[4];
        title.SetActive(true);
        // A starting place only: ShowStageTitle centres the image and number together once a stage
        // is shown, at the same height of 483.
        title.LocalPosition = new Vector3(-100, 483, 0);
        gm.stageTxt = Ui.Text(ui, "stageTxt", "1", Ui.Large, new Vector2(0, 483), Palette.Accent, TextAlign.Left);
        gm.starObj = new StarObj(ui, new Vector3(0, 402, 0));
        gm.remailLine = Ui.Text(ui, "remailLine", "LINE : 0", Ui.Small, new Vector2(345, 402), Palette.Muted, TextAlign.Right);

        BuildPausePanel(gm, ui);
        BuildResultPanel(gm, ui);
        BuildReviewPanel(gm, ui);
        PlayScreenLayout.LoadFailedPanel(gm, Word(gm, 18));
        // Stays hidden until gameInit finds a rewarded advert ready and shows it in place of the
        // item buttons.
        gm.addBallRewardBtn = Ui.Pill(ui, "addBallRewardBtn", new Vector2(0, Grid.ItemShownY), new Vector2(300, 90), "icon_video", Img_local.On(ui, "addBallTxt", "txt_add_balls_en", Vector2.Zero), gm.showAddBallRewardAd, Palette.Good.WithAlpha(1));
        gm.addBallRewardBtn.SetActive(false);

        // Comes last because it hides reviewPanel, a field that is null until the review panel is
        // built.
        gm.OnScreenCreated();
    }

    private static void BuildPausePanel(GameManager gm, Node ui) =>
        PlayScreenLayout.PausePanel(gm, TitleImage(gm, 3, ui, Vector2.Zero), Word(gm, 5), Word(gm, 6));

    private static void BuildResultPanel(GameManager gm, Node ui)
    {
        var panel = PlayScreenLayout.ResultPanel(gm);
        var resultTitle = gm.localImgs[14];
        // Moved off the main panel so that it opens and closes with the result; ShowResultTitle
        // then places it beside gameResultTxt.
        resultTitle.SetParent(panel);
        gm.gameResultTxt = Ui.Text(panel, "gameResultTxt", "", Ui.Large, new Vector2(0, 195), Palette.Accent, TextAlign.Left);

        var hint = TitleImage(gm, 13, panel, Vector2.Zero);
        hint.Color = Palette.Muted;
        PlayScreenLayout.ContinueOffer(gm, panel, TitleImage(gm, 0, panel, Vector2.Zero), hint, Word(gm, 12));

        // Failed.
        var fail = gm.result_fail = new Node("result_fail", panel);
        TitleImage(gm, 1, fail, new Vector2(0, 300));
        Ui.Pill(fail, "replayBtn", new Vector2(-130, -170), new Vector2(230, 96), "icon_replay", Word(gm, 15), gm.replay, Palette.Good);
        Ui.Pill(fail, "homeBtn", new Vector2(130, -170), new Vector2(230, 96), "icon_home", Word(gm, 16), gm.goHome);

        // Cleared: three stars, next, replay, home.
        var clear = gm.result_star = new Node("result_star", panel);
        TitleImage(gm, 2, clear, new Vector2(0, 300));
        for (int k = 1; k <= 3; k++)
        {
            // Puts the stars at x −140, 0 and 140, the middle one raised: y is 84 for k = 2 and 60
            // for the others.
            var slot = new Vector2((k - 2) * 140, 60 + (k == 2 ? 24 : 0));
            Ui.Icon(clear, $"star_slot_{k}", "star_off", slot, 110, Palette.Muted.WithAlpha(0.5f));
            // stageClear finds the stars by these names and hides them, leaving the dim slots in
            // view until each earned star appears.
            var star = Ui.Icon(clear, $"star_{k}", "star_on", slot, 110, Palette.Accent);
            // stageClear looks up "anim" and plays "StarEff"; with either renamed, the star would
            // appear without its animation.
            var anim = new AnimationPlayer("anim", star);
            anim.AddClip(new AnimationClip("StarEff", 0.35f, static (node, t) =>
            {
                // Grows from 0.3 to full size: the ease gives 0 at the start and 1 at the end,
                // passing 1 briefly in between, so the star swells before it settles.
                float s = 0.3f + 0.7f * Tween.Evaluate(Ease.OutBack, t);
                node.LocalScale = new Vector3(s, s, 1);
            }));
        }
        // stageClear looks this button up as "next", and dims it and stops its presses on the last
        // stage.
        Ui.Pill(clear, "next", new Vector2(0, -110), new Vector2(360, 100), "icon_next", Word(gm, 7), gm.nextStage, Palette.Good);
        Ui.Pill(clear, "replayBtn", new Vector2(-130, -230), new Vector2(230, 84), "icon_replay", Word(gm, 8), gm.replay);
        Ui.Pill(clear, "homeBtn", new Vector2(130, -230), new Vector2(230, 84), "icon_home", Word(gm, 17), gm.goHome);

        gm.rewardTxtImg = new Sprite("rewardTxtImg", "watchad") { Width = 200, Height = 40 };
        gm.rewardTxtImg.SetNativeSize();
        // Belongs to the panel, not to the failed or cleared group, since both outcomes can offer
        // it.
        gm.rewardAdBtn = Ui.Pill(panel, "rewardAdBtn", new Vector2(0, -400), new Vector2(340, 84), "icon_video", gm.rewardTxtImg, gm.showRewardAd, Palette.Accent.WithAlpha(1));
        gm.rewardAdBtn.SetActive(false);
    }

    private static void BuildReviewPanel(GameManager gm, Node ui)
    {
        var panel = gm.reviewPanel = Ui.Overlay(ui, "reviewPanel", new Vector2(560, 440));
        TitleImage(gm, 9, panel, new Vector2(0, 130));
        TitleImage(gm, 19, panel, new Vector2(0, 40)).Color = Palette.Muted;
        Ui.Pill(panel, "reviewYesBtn", new Vector2(-125, -110), new Vector2(220, 90), "icon_check", Word(gm, 10), gm.reviewYes, Palette.Good);
        Ui.Pill(panel, "reviewNoBtn", new Vector2(125, -110), new Vector2(220, 90), "icon_close", Word(gm, 11), gm.reviewNo);
        // Closes at once, while the yes and no buttons close the prompt 0.3 seconds after the
        // press.
        Ui.Circle(panel, "reviewCloseBtn", new Vector2(245, 185), 60, "icon_close", gm.closeReview);
    }

    /// <summary>Shows text image <paramref name="index"/> centred at a point of a panel.</summary>
    private static Sprite TitleImage(GameManager gm, int index, Node parent, Vector2 centre)
    {
        var image = gm.localImgs[index];
        // Centred on its point, so a regional picture of another width stays centred.
        image.Pivot = new Vector2(0.5f, 0.5f);
        PlayScreenLayout.Place(image, parent, centre);
        return image;
    }

    /// <summary>Text image <paramref name="index"/> as a button's word: the pill centres it.</summary>
    private static Sprite Word(GameManager gm, int index)
    {
        var image = gm.localImgs[index];
        image.Pivot = new Vector2(0.5f, 0.5f);
        // The pool's images start hidden, so without this the button would have no word.
        image.SetActive(true);
        return image;
    }
}
