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
        c.addBallRewardBtn = Ui.Pill(ui, "addBallRewardBtn", new Vector2(0, Grid.ItemShownY), new Vector2(300, 90), "icon_video", Img_local.On(ui, "addBallTxt", "txt_add_balls_en", Vector2.Zero), () => { }, Palette.Good.WithAlpha(1));
        c.addBallRewardBtn.SetActive(false);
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

    /// <summary>Fits the panels to the screen's aspect factor.</summary>
    public static void ScalePanels(TurnController c)
    {
        float w = Vars.screenWid;
        c.bg.LocalScale = new Vector3(w, 1, 1);
        var scale = w > 1 ? new Vector3(w, 1, 1) : new Vector3(w, w, 1);
        c.gamePanel.LocalScale = scale;
        c.framePanel.LocalScale = scale;
        c.uipanel.LocalScale = scale;
        c.gamePanel.Parent!.FindChild("markers")!.LocalScale = scale;
    }
}
