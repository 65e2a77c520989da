/*
 * Assembles the title screen as a tree of nodes under one canvas and stores the widgets in a
 * single TitleManager, whose methods are the button callbacks. Build first creates the text
 * images, because the builders for the main buttons and the three panels pick their words from
 * that shared array by index. Each builder then adds its own part of the tree and fills the
 * controller's matching fields. The controller's OnScreenCreated runs last, when those fields have
 * been assigned.
 */
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;

namespace Brickshot.Game.Frontend;

/// <summary>Builds the screen "TITLE": the logo over a row of bricks, the four mode buttons, the
/// services row, the sound and option switches, and the option, exit and daily panels.</summary>
public static class TitleScreen
{
    /// <summary>The screen's text images, in the order of <see cref="TitleManager.localImgs"/>:
    /// entries 9 to 16 but 14 and 15 are the ones a region draws larger.</summary>
    public static readonly string[] TextImages =
    {
        "txt_stage_mode", "txt_classic", "txt_oneshot", "txt_versus", "txt_ranking", "txt_awards", "txt_more_games",
        "txt_options", "txt_daily", "txt_cloud_save", "txt_cloud_load", "txt_quit", "txt_quit_game", "txt_collect",
        "txt_yes", "txt_no", "txt_close",
    };

    /// <summary>The hit points on the bricks by the logo.</summary>
    public static readonly int[] DecoHp = { 3, 12, 7, 25, 9 };

    /// <summary>
    /// Word size on the three lower mode buttons; the taller stage button passes its own 320 by 76.
    /// </summary>
    private static readonly Vector2 ModeWord = new(300, 64);
    private static readonly Vector2 PanelWord = new(240, 46);

    public static void Build(World world)
    {
        var title = new TitleManager();
        var canvas = new Node("Canvas");
        title.bg = FrontendScreen.Backdrop(canvas);
        // Both names refer to one array whose indexes follow TextImages, so reordering that list
        // puts wrong words on buttons unless the img[...] indexes below change with it.
        var images = title.localImgs = new Sprite[TextImages.Length];
        for (int i = 0; i < images.Length; i++) images[i] = new Sprite($"localImg_{i}", TextImages[i], canvas);

        BuildLogo(title, canvas);
        BuildMainButtons(title, canvas);
        BuildOptionPanel(title, canvas);
        BuildExitPanel(title, canvas);
        BuildDailyPanel(title, canvas);
        // Opaque black and as large as the panels' dimmer, it also takes presses, so while it is
        // active it keeps them from what lies beneath.
        title.blind = new Sprite("blind", "dim", canvas) { Width = 2400, Height = 1400, Color = Color.Black, BlocksPointer = true };
        // Must stay last: called earlier, the controller would meet fields that are still null.
        title.OnScreenCreated();
    }

    private static void BuildLogo(TitleManager title, Node canvas)
    {
        // A row of numbered bricks, the way a board starts; the controller tints them in the theme.
        var deco = new Node("deco", canvas);
        var hp = DecoHp;
        title.decoBricks = new Sprite[hp.Length];
        for (int i = 0; i < hp.Length; i++)
        {
            // The 2 is the middle index of five bricks: x runs -130, -65, 0, 65, 130, leaving 3
            // units between bricks 62 wide. Another count in DecoHp needs another middle index to
            // keep the row centred.
            var brick = title.decoBricks[i] = new Sprite($"brick_{i}", "brick_rect", deco) { Width = 62, Height = 62, LocalPosition = new Vector3((i - 2) * 65, 492, 0) };
            Ui.Text(brick, "hp", NumberText.Of(hp[i]), Ui.Small, Vector2.Zero);
        }
        // The logo and titleImg start with the same picture, size and position, so change both
        // lines together if they are to keep coinciding.
        title.logo = new Sprite("logo", "title", canvas) { Width = 600, Height = 128, LocalPosition = new Vector3(0, 372, 0) };
        title.titleImg = new Sprite("titleImg", "title", canvas) { Width = 600, Height = 128, LocalPosition = new Vector3(0, 372, 0) };
        // A ball bouncing off the row, its path behind it in fading dots.
        var ball = title.decoBall = new Sprite("ball", "ball", deco) { Width = 26, Height = 26, LocalPosition = new Vector3(196, 500, 0) };
        // The dots are children of the ball, so their offsets are relative to it and they move
        // with it. They run down to the right while opacity falls: 0.75, 0.5, then 0.25 at (78,
        // -51).
        for (int i = 1; i <= 3; i++)
            _ = new Sprite($"dot_{i}", "guide_dot", ball) { Width = 12, Height = 12, LocalPosition = new Vector3(26 * i, -17 * i, 0), Alpha = 1 - i * 0.25f };
    }

    private static void BuildMainButtons(TitleManager title, Node canvas)
    {
        var panel = title.btnPanel = new Node("btnPanel", canvas);
        var img = title.localImgs;

        // The sound switch: the symbol over its own shadow.
        var sound = title.soundBtn = new Button("soundBtn", "circle_btn", panel)
        {
            LocalPosition = new Vector3(-288, 568, 0), Width = 88, Height = 88, Color = Palette.Button, OnClick = title.setSound,
        };
        // The shadow and the symbol are separate sprites kept by the controller, so a change of
        // sound icon has to reach both. Ui.Circle would add just one icon and return only the
        // button.
        title.sndShadow = new Sprite("sndShadow", "buttonicon_sound_01", sound) { Width = 50, Height = 50, LocalPosition = new Vector3(2, -3, 0), Color = Color.Black.WithAlpha(0.35f) };
        title.sndImg = new Sprite("sndImg", "buttonicon_sound_01", sound) { Width = 50, Height = 50 };
        title.optionBtn = Ui.Circle(panel, "optionBtn", new Vector2(288, 568), 88, "icon_option", title.openOption);

        // Positions are centres, so a height change moves both edges: this button spans 93 to 243
        // and the next -38 to 78, a gap of 15; the lower ones are 20 apart.
        title.stageBtn = FrontendScreen.ImagePill(panel, "stageBtn", new Vector2(0, 168), new Vector2(540, 150), "icon_play", img[0], new Vector2(320, 76), title.goStage, Palette.Good);
        title.classicBtn = FrontendScreen.ImagePill(panel, "classicBtn", new Vector2(0, 20), new Vector2(540, 116), "icon_replay", img[1], ModeWord, title.goAcade);
        title.oneShotBtn = FrontendScreen.ImagePill(panel, "oneShotBtn", new Vector2(0, -116), new Vector2(540, 116), "icon_powerup", img[2], ModeWord, title.oneShotGame);
        title.battleBtn = FrontendScreen.ImagePill(panel, "battleBtn", new Vector2(0, -252), new Vector2(540, 116), "icon_theme", img[3], ModeWord, title.goBattle);

        title.rankBtn = ServiceButton(panel, "rankBtn", -200, "icon_trophy", img[4], title.showRank);
        title.achieveBtn = ServiceButton(panel, "achieveBtn", 0, "icon_medal", img[5], title.showAchive);
        title.moreGameBtn = ServiceButton(panel, "moreGameBtn", 200, "icon_gift", img[6], title.moreGame);
        title.noServicesTxt = Img_local.On(panel, "noServicesTxt", "txt_no_services_en", new Vector2(0, -588), Palette.Muted);
    }

    /// <summary>A round button of the bottom row with its word beneath it.</summary>
    private static Button ServiceButton(Node panel, string name, float x, string icon, Sprite word, Action onClick)
    {
        var button = Ui.Circle(panel, name, new Vector2(x, -432), 104, icon, onClick);
        // The offset is from the button's centre: with a radius of 52 and a word 36 high, -84
        // leaves 14 units between them. Words 180 wide just fit the 200 spacing of the row.
        FrontendScreen.Place(word, button, new Vector2(0, -84), new Vector2(180, 36));
        return button;
    }

    private static void BuildOptionPanel(TitleManager title, Node canvas)
    {
        // Ui.Overlay returns the panel inactive, so it stays hidden until the controller activates
        // it.
        var panel = title.optionPanel = Ui.Overlay(canvas, "optionPanel", new Vector2(560, 960));
        var img = title.localImgs;
        FrontendScreen.Place(img[7], panel, new Vector2(0, 400), new Vector2(320, 68));
        title.musicVolume = new VolumeControl(panel, "musicVolume", "txt_music_en", new Vector2(0, 290), title.musicQuieter, title.musicLouder);
        title.sfxVolume = new VolumeControl(panel, "sfxVolume", "txt_effects_en", new Vector2(0, 194), title.sfxQuieter, title.sfxLouder);
        var size = new Vector2(440, 96);
        // The zero position is provisional: Ui.Pill reparents the word to the button and moves it.
        // For a 440 by 96 pill the icon is 52 wide, so the word's centre lands at x = 52 / 2 + 8 =
        // 34.
        var replaysWord = Img_local.On(panel, "replaysTxt", "txt_recent_games_en", Vector2.Zero);
        title.replaysBtn = Ui.Pill(panel, "replaysBtn", new Vector2(0, 74), size, "icon_play", replaysWord, title.openReplays);
        title.saveBtn = FrontendScreen.ImagePill(panel, "saveBtn", new Vector2(0, -42), size, "icon_cloud_up", img[9], PanelWord, title.gameSave);
        title.loadBtn = FrontendScreen.ImagePill(panel, "loadBtn", new Vector2(0, -158), size, "icon_cloud_down", img[10], PanelWord, title.gameLoad);
        title.quitBtn = FrontendScreen.ImagePill(panel, "quitBtn", new Vector2(0, -274), size, "icon_close", img[11], PanelWord, title.optionExit, Palette.Danger);
        title.closeOptionBtn = FrontendScreen.ImagePill(panel, "closeOptionBtn", new Vector2(0, -396), new Vector2(260, 84), "", img[16], new Vector2(160, 40), title.closeOption);
        // Hangs on the canvas rather than on the option panel, so hiding that panel does not hide
        // the replay list with it.
        title.replayPanel = new ReplayListPanel(canvas, title.closeReplays);
    }

    private static void BuildExitPanel(TitleManager title, Node canvas)
    {
        var panel = title.exitPanel = Ui.Overlay(canvas, "exitPanel", new Vector2(560, 380));
        var img = title.localImgs;
        FrontendScreen.Place(img[12], panel, new Vector2(0, 90), new Vector2(400, 68));
        var size = new Vector2(220, 96);
        var word = new Vector2(100, 44);
        // The two buttons mirror each other about the centre, 30 units apart (-15 to 15); the
        // danger colour marks the one that confirms.
        title.exitYesBtn = FrontendScreen.ImagePill(panel, "exitYesBtn", new Vector2(-125, -70), size, "icon_check", img[14], word, title.exitYes, Palette.Danger);
        title.exitNoBtn = FrontendScreen.ImagePill(panel, "exitNoBtn", new Vector2(125, -70), size, "icon_close", img[15], word, title.exitNo);
    }

    private static void BuildDailyPanel(TitleManager title, Node canvas)
    {
        // This panel is its own node type instead of a Ui.Overlay, so its dimmer, card and
        // starting visibility are not set here.
        var panel = title.dailyPanel = new DailyReward(canvas);
        var img = title.localImgs;
        FrontendScreen.Place(img[8], panel, new Vector2(0, 292), new Vector2(440, 76));
        // Despite its name, the button shows the "txt_collect" word (entry 13), and pressing it
        // runs closeDaily.
        title.closeDailyBtn = FrontendScreen.ImagePill(panel, "closeDailyBtn", new Vector2(0, -262), new Vector2(340, 96), "icon_check", img[13], PanelWord, title.closeDaily, Palette.Good);
    }
}
