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
        c.resetBallCount = Ui.Text(c.framePanel, "resetBallCount", "x0", Ui.Small, new Vector2(0, Grid.LaunchY + 34), Palette.Accent);
        c.resetBallCount.SetActive(false);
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

        c.uipanel = new Node("uipanel", canvas);
        var ui = c.uipanel;
        c.scoreTxt = Ui.Text(ui, "scoreTxt", "0", Ui.Title, new Vector2(0, TopBarY));

        c.item_hpDown = ItemButton(ui, "item_hpDown", -200, "icon_hpdown", c.hpDown);
        c.item_addBall = ItemButton(ui, "item_addBall", 0, "icon_add30", () => c.add30(c.item_addBall));
        c.item_powerUp = ItemButton(ui, "item_powerUp", 200, "icon_powerup", () => c.powerUp(c.item_powerUp));
        c.callBallBtn = Ui.Pill(ui, "callBallBtn", new Vector2(0, Grid.ItemHiddenY), new Vector2(190, 84), "icon_recall", "Recall", c.callBall);
        c.undoBtn = ItemButton(ui, "undoBtn", 284, "icon_undo", c.undo);
        c.undoBtn.LocalPosition = new Vector3(284, Grid.ItemHiddenY, 0);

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

    /// <summary>The pause panel: resume and home; <paramref name="title"/> names it at the top.</summary>
    public static Node PausePanel(TurnController c, Node title)
    {
        var panel = c.pausePanel = Ui.Overlay(c.uipanel, "pausePanel", new Vector2(520, 460));
        Place(title, panel, new Vector2(0, 150));
        Ui.Pill(panel, "resumeBtn", new Vector2(0, 20), new Vector2(360, 96), "icon_play", "Resume", c.resumeGame, Palette.Good);
        Ui.Pill(panel, "homeBtn", new Vector2(0, -110), new Vector2(360, 96), "icon_home", "Home", c.goHome);
        return panel;
    }

    /// <summary>The result panel's continue part: what it buys, the time left, the price button,
    /// the wallet and the decline button; <paramref name="title"/> heads it.</summary>
    public static Node ContinueOffer(ContinueController c, Node resultPanel, Node? title)
    {
        var offer = c.result_continue = new Node("result_continue", resultPanel);
        if (title != null) Place(title, offer, new Vector2(0, 300));
        Ui.Text(offer, "continueHint", "Clear the bottom four rows", Ui.Body, new Vector2(0, 110), Palette.Muted);
        _ = new Sprite("continueTrack", "gauge_bg", offer) { Width = 448, Height = 26, LocalPosition = new Vector3(0, 50, 0) };
        c.continueGauge = new Sprite("continueGauge", "gauge_fill", offer) { Width = 440, Height = 18, LocalPosition = new Vector3(0, 50, 0), Color = Palette.Accent };
        var buy = Ui.Pill(offer, "continueBtn", new Vector2(0, -60), new Vector2(360, 100), "icon_coin", "", c.continueGame, Palette.Good);
        // The price stands beside its coin, the pair centred on the button.
        buy.FindChild("icon")!.LocalPosition = new Vector3(-52, 0, 0);
        c.continueCostTxt = Ui.Text(buy, "continueCostTxt", "100", Ui.Large, new Vector2(-18, 0), Palette.Text, TextAlign.Left);
        Ui.Icon(offer, "walletCoin", "icon_coin", new Vector2(-40, -160), 32);
        c.gameOverCoinTxt = Ui.Text(offer, "gameOverCoinTxt", "0", Ui.Body, new Vector2(-16, -160), Palette.Text, TextAlign.Left);
        Ui.Pill(offer, "closeContinueBtn", new Vector2(0, -260), new Vector2(260, 80), "icon_close", "No thanks", c.closeContinuePanel);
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
        Ui.Circle(c.uipanel, "pauseBtn", new Vector2(-300, TopBarY), 76, "icon_pause", c.pauseGame);
        Ui.Circle(c.uipanel, "themeBtn", new Vector2(300, TopBarY), 76, "icon_theme", c.changeDay);
    }

    /// <summary>A text image at its own size, placed by its left edge.</summary>
    public static Sprite TextImage(Node parent, string name, string sprite)
    {
        var image = new Sprite(name, sprite, parent) { Width = 150, Height = 44, Pivot = new Vector2(0, 0.5f) };
        image.SetNativeSize();
        return image;
    }

    /// <summary>The result panel of a mode, closed.</summary>
    public static Node ResultPanel(TurnController c) =>
        c.resultPanel = Ui.Overlay(c.uipanel, "resultPanel", new Vector2(600, 720), new Vector2(0, 40));

    /// <summary>A score line of a result panel: the word muted at the left, the number at the right.</summary>
    public static Label ScoreLine(Node panel, string name, string word, float y, Color numberColor)
    {
        Ui.Text(panel, name + "Word", word, Ui.Body, new Vector2(-200, y), Palette.Muted, TextAlign.Left);
        return Ui.Text(panel, name, "0", Ui.Large, new Vector2(200, y), numberColor, TextAlign.Right);
    }

    /// <summary>Replay and home side by side.</summary>
    public static void ReplayAndHome(Node parent, float y, Action replay, Action home)
    {
        Ui.Pill(parent, "replayBtn", new Vector2(-130, y), new Vector2(230, 96), "icon_replay", "Replay", replay, Palette.Good);
        Ui.Pill(parent, "homeBtn", new Vector2(130, y), new Vector2(230, 96), "icon_home", "Home", home);
    }

    /// <summary>The panel that says a level could not be loaded, with a way back.</summary>
    public static Node LoadFailedPanel(TurnController c)
    {
        var panel = c.loadFailedPanel = Ui.Overlay(c.uipanel, "loadFailedPanel", new Vector2(600, 360));
        c.loadFailedTxt = Ui.Text(panel, "loadFailedTxt", "", Ui.Large, new Vector2(0, 70));
        Ui.Pill(panel, "backBtn", new Vector2(0, -70), new Vector2(320, 96), "icon_back", "Back", c.home);
        return panel;
    }
}
