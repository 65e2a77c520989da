using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Modes;

/// <summary>
/// The part of a mode screen every mode shares: backdrop, frame with its walls, the game panel,
/// the launch marker with the guide and the ball counts, the bottom buttons, the score, the danger
/// warning and the speed-up badge. A mode adds its own widgets to <see cref="TurnController.uipanel"/>.
/// </summary>
public static class PlayScreenLayout
{
    public const float TopBarY = 575f;

    /// <summary>Where the undo button stands during a launch: right of the recall button, clear of the wall.</summary>
    public const float UndoX = 205f;

    public static void Build(TurnController c)
    {
        var canvas = new Node("Canvas");
        c.bg = new Sprite("bg", "bg", canvas) { Width = 720, Height = 1280, Color = Palette.Backdrop };

        c.framePanel = new Node("framePanel", canvas);
        _ = new Sprite("frame", "frame", c.framePanel) { Width = 720, Height = 1010, LocalPosition = new Vector3(0, -151, 0), Color = Palette.Field };
        // The walls sit in the frame panel: same coordinates as the game panel, and a rebuilt
        // board (which empties the game panel) keeps them.
        TriggerEnter.AddWalls(c.framePanel);
        Grid.AlignSensors(canvas.World!);
        c.point = new Node("point", c.framePanel);
        c.danger = new Sprite("danger", "danger", c.framePanel)
        {
            Width = 720, Height = 40, LocalPosition = new Vector3(0, Grid.startY - Grid.Pitch * Grid.DangerRow - 32.5f, 0), Color = Palette.Danger.WithAlpha(0.55f),
        };
        c.danger.SetActive(false);

        c.gamePanel = new Node("gamePanel", canvas);
        c.gamePanelAnim = new AnimationPlayer("gamePanelAnim", c.gamePanel.Parent!) { Target = c.gamePanel };
        c.gamePanelAnim.AddClip(new AnimationClip("hpDown", 0.4f, static (node, t) =>
            node.LocalPosition = new Vector3(MathF.Sin(t * MathF.PI * 6) * 8 * (1 - t), 0, 0)));

        // The launch marker draws above the cells, in its own panel with the game panel's coordinates.
        var markers = new Node("markers", canvas);
        c.ballPos = new Sprite("ballPos", "ball", markers)
        {
            Width = 26, Height = 26, LocalPosition = new Vector3(0, Grid.LaunchY, 0), Color = ColorManager.ballColor[ColorManager.Theme],
        };
        c.guide = new GuideLine(c.ballPos);
        c.ballCountTxt = Ui.Text(c.ballPos, "ballCountTxt", "x0", Ui.Small, new Vector2(30, 14), Palette.Text, TextAlign.Left);
        // The count of landed balls reads like the launch count, above the balls arriving under it.
        c.resetBallCount = Ui.Text(markers, "resetBallCount", "x0", Ui.Small, new Vector2(0, Grid.LaunchY + 34), Palette.Text);
        c.resetBallCount.SetActive(false);

        c.uipanel = new Node("uipanel", canvas);
        var ui = c.uipanel;
        c.scoreTxt = Ui.Text(ui, "scoreTxt", "0", Ui.Title, new Vector2(0, TopBarY));

        c.item_hpDown = ItemButton(ui, "item_hpDown", -200, "icon_hpdown", c.hpDown);
        c.item_addBall = ItemButton(ui, "item_addBall", 0, "icon_add30", () => c.add30(c.item_addBall));
        c.item_powerUp = ItemButton(ui, "item_powerUp", 200, "icon_powerup", () => c.powerUp(c.item_powerUp));
        c.callBallBtn = Ui.Pill(ui, "callBallBtn", new Vector2(0, Grid.ItemHiddenY), new Vector2(190, 84), "icon_recall", Img_local.On(ui, "callBallTxt", "txt_recall_en", Vector2.Zero), c.callBall);
        c.undoBtn = UndoButton(ui, c.undo);

        c.aimHint = new Sprite("aimHint", "pill", ui) { Width = 640, Height = 60, LocalPosition = new Vector3(0, Grid.LaunchY + 210, 0), Color = Palette.Card.WithAlpha(0.9f) };
        Img_local.On(c.aimHint, "aimHintTxt", "txt_aim_hint_en", Vector2.Zero);
        c.aimHint.SetActive(false);

        c.speedUp = new Sprite("speedUp", "speedup", ui) { Width = 160, Height = 80, LocalPosition = new Vector3(0, -250, 0) };
        c.speedUp.SetActive(false);
        c.speedUpAnim = new AnimationPlayer("speedUpAnim", c.speedUp);
        c.speedUpAnim.AddClip(new AnimationClip("SpeedUp", 1.2f, static (node, t) =>
        {
            float s = 1 + 0.3f * Tween.Evaluate(Ease.OutBack, Math.Min(1, t * 4));
            node.LocalScale = new Vector3(s, s, 1);
            if (node is Widget w) w.Alpha = t < 0.6f ? 1 : 1 - (t - 0.6f) / 0.4f;
        }));

        c.itemEffect = new Sprite("itemEffect", "ball", ui) { Width = 90, Height = 90, LocalPosition = new Vector3(0, Grid.LaunchY, 0), Alpha = 0 };
        c.itemEffectAnim = new AnimationPlayer("itemEffectAnim", c.itemEffect);
        c.itemEffectAnim.AddClip(new AnimationClip("addBall", 0.6f, static (node, t) =>
        {
            float s = 0.5f + 2.5f * t;
            node.LocalScale = new Vector3(s, s, 1);
            if (node is Widget w) w.Alpha = 0.8f * (1 - t);
        }));
    }

    /// <summary>An item button: its icon, a coin icon "coinImg" and the label "itemCountTxt".</summary>
    private static Button ItemButton(Node parent, string name, float x, string icon, Action onClick)
    {
        var button = new Button(name, "pill", parent)
        {
            LocalPosition = new Vector3(x, Grid.ItemShownY, 0),
            Width = 140,
            Height = 96,
            Color = Palette.Button,
            OnClick = onClick,
        };
        Ui.Icon(button, "icon", icon, new Vector2(0, 14), 46);
        Ui.Icon(button, "coinImg", "icon_coin", new Vector2(-26, -29), 24);
        Ui.Text(button, "itemCountTxt", "x0", Ui.Small, new Vector2(0, -29));
        return button;
    }

    /// <summary>The undo button: its icon at the left, its word over its price or stock.</summary>
    private static Button UndoButton(Node parent, Action onClick)
    {
        var button = new Button("undoBtn", "pill", parent)
        {
            LocalPosition = new Vector3(UndoX, Grid.ItemHiddenY, 0),
            Width = 180,
            Height = 96,
            Color = Palette.Button,
            OnClick = onClick,
        };
        Ui.Icon(button, "icon", "icon_undo", new Vector2(-54, 0), 46);
        Img_local.On(button, "undoTxt", "txt_undo_en", new Vector2(22, 14));
        Ui.Icon(button, "coinImg", "icon_coin", new Vector2(-4, -24), 22);
        Ui.Text(button, "itemCountTxt", "x0", Ui.Small, new Vector2(22, -24));
        return button;
    }

    /// <summary>The pause panel: resume and home; <paramref name="title"/> names it at the top.
    /// The buttons' words are text images where a screen has them, plain words otherwise.</summary>
    public static Node PausePanel(TurnController c, Node title, Sprite? resumeWord = null, Sprite? homeWord = null)
    {
        var panel = c.pausePanel = Ui.Overlay(c.uipanel, "pausePanel", new Vector2(520, 460));
        Place(title, panel, new Vector2(0, 150));
        Pill(panel, "resumeBtn", new Vector2(0, 20), new Vector2(360, 96), "icon_play", resumeWord, "Resume", c.resumeGame, Palette.Good);
        Pill(panel, "homeBtn", new Vector2(0, -110), new Vector2(360, 96), "icon_home", homeWord, "Home", c.goHome);
        return panel;
    }

    /// <summary>A pill with a text image for its word, or the plain word when there is none.</summary>
    private static Button Pill(Node parent, string name, Vector2 position, Vector2 size, string icon, Sprite? word, string caption, Action onClick, Color? face = null) =>
        word != null
            ? Ui.Pill(parent, name, position, size, icon, word, onClick, face)
            : Ui.Pill(parent, name, position, size, icon, caption, onClick, face);

    /// <summary>The result panel's continue part: what it buys, the time left, the price button,
    /// the wallet and the decline button; <paramref name="title"/> heads it. The hint and the
    /// decline button's word are text images where a screen has them.</summary>
    public static Node ContinueOffer(ContinueController c, Node resultPanel, Node? title, Node? hint = null, Sprite? declineWord = null)
    {
        var offer = c.result_continue = new Node("result_continue", resultPanel);
        if (title != null) Place(title, offer, new Vector2(0, 300));
        if (hint != null) Place(hint, offer, new Vector2(0, 110));
        else Ui.Text(offer, "continueHint", "Clear the bottom four rows", Ui.Body, new Vector2(0, 110), Palette.Muted);
        _ = new Sprite("continueTrack", "gauge_bg", offer) { Width = 448, Height = 26, LocalPosition = new Vector3(0, 50, 0) };
        c.continueGauge = new Sprite("continueGauge", "gauge_fill", offer) { Width = 440, Height = 18, LocalPosition = new Vector3(0, 50, 0), Color = Palette.Accent };
        var buy = Ui.Pill(offer, "continueBtn", new Vector2(0, -60), new Vector2(360, 100), "icon_coin", "", c.continueGame, Palette.Good);
        // The price stands beside its coin, the pair centred on the button.
        buy.FindChild("icon")!.LocalPosition = new Vector3(-52, 0, 0);
        c.continueCostTxt = Ui.Text(buy, "continueCostTxt", "100", Ui.Large, new Vector2(-18, 0), Palette.Text, TextAlign.Left);
        Ui.Icon(offer, "walletCoin", "icon_coin", new Vector2(-40, -160), 32);
        c.gameOverCoinTxt = Ui.Text(offer, "gameOverCoinTxt", "0", Ui.Body, new Vector2(-16, -160), Palette.Text, TextAlign.Left);
        Pill(offer, "closeContinueBtn", new Vector2(0, -260), new Vector2(260, 80), "icon_close", declineWord, "No thanks", c.closeContinuePanel);
        return offer;
    }

    /// <summary>Hangs a title (a text image or a label) centred at a point of a panel; a text
    /// image is placed by its left edge, so it is shifted by half its width.</summary>
    public static void Place(Node title, Node parent, Vector2 centre)
    {
        title.SetParent(parent);
        title.SetActive(true);
        float left = title is Sprite image && image.Pivot.X == 0 ? image.Width / 2 : 0;
        title.LocalPosition = new Vector3(centre.X - left, centre.Y, 0);
    }

    /// <summary>The pause and theme buttons at the top corners.</summary>
    public static void Corners(TurnController c)
    {
        c.pauseBtn = Ui.Circle(c.uipanel, "pauseBtn", new Vector2(-300, TopBarY), 76, "icon_pause", c.pauseGame);
        c.themeBtn = Ui.Circle(c.uipanel, "themeBtn", new Vector2(300, TopBarY), 76, "icon_theme", c.changeDay);
    }

    /// <summary>A text image of the screen at its own size, centred on its place; it takes the
    /// region's picture when the screen starts.</summary>
    public static Sprite TextImage(TurnController c, Node parent, string name, string sprite)
    {
        var image = new Sprite(name, sprite, parent) { Width = 150, Height = 44 };
        image.SetNativeSize();
        c.localWords.Add(image);
        return image;
    }

    /// <summary>The screen's title in the header, hidden until a region shows its own picture.</summary>
    public static Sprite HeaderTitle(TurnController c, Node ui, string sprite)
    {
        var title = new Sprite("titleImg", sprite, ui) { Width = 300, Height = 64, LocalPosition = new Vector3(0, 462, 0), LocalScale = new Vector3(0.6f, 0.6f, 1) };
        title.SetNativeSize();
        title.SetActive(false);
        return c.titleImg = title;
    }

    /// <summary>The result panel of a mode, closed, with the Watch button that plays the game just
    /// ended again at its top right (shown once that game's replay is kept).</summary>
    public static Node ResultPanel(TurnController c)
    {
        var panel = c.resultPanel = Ui.Overlay(c.uipanel, "resultPanel", new Vector2(600, 720), new Vector2(0, 40));
        var watchWord = Img_local.On(panel, "watchTxt", "txt_watch_replay_en", Vector2.Zero);
        c.watchReplayBtn = Ui.Pill(panel, "watchReplayBtn", new Vector2(196, 352), new Vector2(170, 64), "icon_play", watchWord, c.watchReplay);
        c.watchReplayBtn.SetActive(false);
        return panel;
    }

    /// <summary>A score line of a result panel: the word (a text image) muted at the left, the number at the right.</summary>
    public static Label ScoreLine(Node panel, string name, Sprite word, float y, Color numberColor)
    {
        word.SetParent(panel);
        word.Color = Palette.Muted;
        Ui.PinEdge(word, new Vector2(-200, y));
        return Ui.Text(panel, name, "0", Ui.Large, new Vector2(200, y), numberColor, TextAlign.Right);
    }

    /// <summary>Replay and home side by side, worded by text images where a screen has them.</summary>
    public static void ReplayAndHome(Node parent, float y, Action replay, Action home, Sprite? replayWord = null, Sprite? homeWord = null)
    {
        Pill(parent, "replayBtn", new Vector2(-130, y), new Vector2(230, 96), "icon_replay", replayWord, "Replay", replay, Palette.Good);
        Pill(parent, "homeBtn", new Vector2(130, y), new Vector2(230, 96), "icon_home", homeWord, "Home", home);
    }

    /// <summary>The panel that says a level could not be loaded, with a way back.</summary>
    public static Node LoadFailedPanel(TurnController c, Sprite? backWord = null)
    {
        var panel = c.loadFailedPanel = Ui.Overlay(c.uipanel, "loadFailedPanel", new Vector2(600, 360));
        c.loadFailedTxt = Ui.Text(panel, "loadFailedTxt", "", Ui.Large, new Vector2(0, 70));
        Pill(panel, "backBtn", new Vector2(0, -70), new Vector2(320, 96), "icon_back", backWord, "Back", c.home);
        return panel;
    }
}
