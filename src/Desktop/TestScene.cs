/*
 * Builds two hand-placed widget trees from fixed numbers, so a rendering change can be judged by
 * eye. Register hands both builders to the SceneManager; each starts a root node and hangs
 * everything else under it. Positions are in a 720 by 1280 canvas with the origin at its centre
 * and y up. Later siblings are drawn on top, so the order of the constructor calls is the
 * layering. BuildBoard also sets up ColorManager's static state, which must happen before its
 * cells and the helpers that read those colours.
 */
using System.Numerics;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Turn;

namespace Brickshot.Desktop;

/// <summary>
/// Screens for looking at the renderer: "TEST" shows a board with every kind of cell, the
/// effects, labels in each alignment, buttons and a clipped scroll list; "TEST_SPRITES" shows
/// every sprite the atlas draws, with its name.
/// </summary>
public static class TestScene
{
    public const string Name = "TEST";
    public const string SpritesName = "TEST_SPRITES";

    /// <summary>The names of the renderer's own screens.</summary>
    public static IReadOnlyList<string> Names { get; } = new[] { Name, SpritesName };

    /// <summary>
    /// Uses the same two constants that Names lists; a further screen has to be added both here and
    /// there to be registered and listed.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, BuildBoard);
        scenes.Register(SpritesName, BuildGallery);
    }

    private static void BuildBoard(World world)
    {
        var root = new Node("TestScene");
        // Comes before the panel because later siblings cover earlier ones; created last, this
        // canvas-sized sprite would paint over the board.
        _ = new Sprite("bg", "bg", root) { Width = 720, Height = 1280, Color = Palette.Backdrop };
        var panel = new Node("gamePanel", root);
        // Centred at -92.5 and 875 tall, the field runs from y = 345 down to -530, which leaves
        // the top and bottom bars their own strips.
        _ = new Sprite("frame", "frame", panel) { Width = 720, Height = 875, LocalPosition = new Vector3(0, -92.5f, 0), Color = Palette.Field };
        // Only the row's y is wanted from CellCentre: X is replaced by 0 so the 720-wide strip
        // spans the canvas. The beam further down is placed the same way.
        _ = new Sprite("danger", "danger", panel) { Width = 720, Height = 65, LocalPosition = Grid.CellCentre(5, Grid.DangerRow) with { X = 0 }, Color = Palette.Danger.WithAlpha(0.7f) };

        // Must precede makeColor and the first Cell call. It matches the largest hp in the row
        // below, and being static it stays set after this screen is built.
        ColorManager.endNum = 999;
        ColorManager.makeColor();
        int[] hps = { 1, 2, 5, 9, 14, 25, 48, 99, 150, 300, 999 };
        // The array index is the column, so hp 14 lands in column 4 of row 0; adding a value adds
        // a column.
        for (int x = 0; x < hps.Length; x++) Cell(panel, CellCode.Square, hps[x], x, 0);

        (int Kind, int Hp)[] mixed =
        {
            (2, 7), (3, 20), (4, 45), (5, 80), (CellCode.FixedBrick, 12), (CellCode.Door, 9),
            (CellCode.OpenDoor, 33), (CellCode.Lock, 5), (CellCode.FixedDoor, 4), (CellCode.OpenFixedDoor, 18), (CellCode.Square, 6),
        };
        for (int x = 0; x < mixed.Length; x++) Cell(panel, mixed[x].Kind, mixed[x].Hp, x, 1);

        // These six take columns 0 to 5 of row 2, and the door frames below start at column 6, so
        // a seventh pickup would land on the first door.
        int[] pickups = { CellCode.ExtraBall, CellCode.RowLaser, CellCode.ColumnLaser, CellCode.BounceUp, CellCode.Bomb, CellCode.Hole };
        for (int x = 0; x < pickups.Length; x++) Cell(panel, pickups[x], 0, x, 2);
        string[] doorFrames = { "brick_close2", "brick_close3", "brick_close4", "brick_block_close2", "brick_block_close4" };
        for (int i = 0; i < doorFrames.Length; i++)
        {
            // Cell does its whole set-up first; the frame's sprite name and the visible hp label
            // are then forced on top of it. Set any earlier, they could be overwritten by that
            // set-up.
            var door = Cell(panel, CellCode.Door, 15, 6 + i, 2);
            door.lockImg.SpriteName = doorFrames[i];
            door.hpTxt.SetActive(true);
        }

        _ = new Sprite("beam", "lazer", panel) { Width = 720, Height = 24, LocalPosition = Grid.CellCentre(5, 3) with { X = 0 } };

        _ = new Sprite("blast", "bomb_blast", panel) { Width = 150, Height = 150, LocalPosition = Grid.CellCentre(1, 5), Alpha = 0.8f };
        string[] shards = { "shard_square", "shard_circle", "shard_diamond", "shard_star" };
        // Eight shards sit 45 degrees apart on a circle of radius 42. The four shapes repeat after
        // half a turn, and since colour follows even or odd, a shape has the same colour both
        // times: i = 2 and i = 6 are both diamonds in minColor, straight above and straight below
        // the centre.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            _ = new Sprite($"shard_{i}", shards[i % 4], panel)
            {
                Width = 16, Height = 16, RotationZ = i * 45,
                Color = i % 2 == 0 ? ColorManager.minColor[0] : ColorManager.maxColor[0],
                LocalPosition = Grid.CellCentre(4, 5) + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 42,
            };
        }
        var flashed = Cell(panel, CellCode.Square, 40, 6, 5);
        flashed.hit.SetActive(true);
        // The plain node carries the position, so the image and its "+1", 28 units higher, move
        // together.
        var flyer = new Node("flyer", panel) { LocalPosition = Grid.CellCentre(8, 5) };
        _ = new Sprite("img", "flyer", flyer) { Width = 30, Height = 30, Color = ColorManager.ballColor[0] };
        _ = new Label("plus", "+1", 22, flyer) { LocalPosition = new Vector3(0, 28, 0) };
        _ = new Sprite("speedup", "speedup", panel) { Width = 120, Height = 56, LocalPosition = new Vector3(-275, 300 - 65 * 4, 0) };

        AlignmentSamples(panel);
        AimSamples(panel);
        StageList(panel);
        // The bars hang from the root and are created after the panel, so they are drawn over
        // anything of the panel that reaches them.
        TopBar(root);
        BottomBar(root);
    }

    /// <summary>
    /// Makes one board cell at column x, row y. The kind must be one ForKind has a template for, as
    /// its result is used without a null check. The colour is set last, once hp and kind are in
    /// place.
    /// </summary>
    private static BRICK Cell(Node panel, int kind, int hp, int x, int y)
    {
        var cell = new BRICK(BrickTemplate.ForKind(kind)!) { Name = $"BRICK_{x},{y}", LocalPosition = Grid.CellCentre(x, y) };
        cell.SetParent(panel);
        cell.setHp(hp);
        cell.setItem(kind);
        cell.x = x;
        cell.y = y;
        cell.setColor();
        return cell;
    }

    /// <summary>Three labels on one vertical line: Left starts there, Center centres on it, Right ends there.</summary>
    private static void AlignmentSamples(Node panel)
    {
        var at = new Vector3(-150, -95, 0);
        _ = new Sprite("axis", "gauge_fill", panel) { Width = 2, Height = 170, LocalPosition = at, Color = Palette.Danger };
        (TextAlign Align, string Text)[] samples = { (TextAlign.Left, "Left 123"), (TextAlign.Center, "Center 123"), (TextAlign.Right, "Right 123") };
        // The labels share x = -150 and differ only in Align, at y = -40, -95 and -150, so an
        // alignment error shows as a gap or overlap at the axis.
        for (int i = 0; i < samples.Length; i++)
            _ = new Label($"align_{i}", samples[i].Text, 30, panel) { Align = samples[i].Align, LocalPosition = at + new Vector3(0, 55 - 55 * i, 0) };
        // The block is centred on its position: with two lines of 26 units, the first starts 26
        // above y = -255 and the second exactly on it.
        _ = new Label("lines", "Two lines\nof text", 26, panel) { Bold = false, Color = Palette.Muted, LocalPosition = new Vector3(-220, -255, 0) };
    }

    private static void AimSamples(Node panel)
    {
        var launch = new Vector3(-60, Grid.LaunchY, 0);
        var ballColour = ColorManager.ballColor[0];
        _ = new Sprite("ballPos", "ball", panel) { Width = 24, Height = 24, LocalPosition = launch, Color = ballColour };
        // Normalised so that the factors below are distances in canvas units: dots at 40 to 360
        // from the launch point, then balls at 440, 470, 500 and 530. The 24-wide balls therefore
        // stay 6 units apart.
        var heading = Vector2.Normalize(new Vector2(0.55f, 1));
        for (int i = 1; i <= 9; i++)
            _ = new Sprite($"dot_{i}", "guide_dot", panel) { Width = 14, Height = 14, Color = ballColour, LocalPosition = launch + new Vector3(heading * 40 * i, 0) };
        for (int i = 0; i < 4; i++)
            _ = new Sprite($"ball_{i}", "ball", panel) { Width = 24, Height = 24, Color = ballColour, LocalPosition = launch + new Vector3(heading * (440 + 30 * i), 0) };
    }

    /// <summary>A scroll list taller than its view, scrolled a little so both clipped edges show.</summary>
    private static void StageList(Node panel)
    {
        var at = new Vector3(165, -200, 0);
        _ = new Sprite("listBack", "panel", panel) { Width = 340, Height = 260, LocalPosition = at, Color = Palette.Card };
        var list = new ScrollList("stages", panel) { Width = 330, Height = 250, LocalPosition = at, MaxOffset = 300 };
        string[] kinds = { "stage_01", "stage_01", "stage_02", "stage_03", "stage_03" };
        // Six rows at a pitch of 108 make 636 units of buttons against a view 250 tall, so the
        // list's clip has something to cut.
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 3; col++)
            {
                int n = row * 3 + col;
                // n / 3 is the row, capped at the last entry: there are five kinds for six rows,
                // so row 5 reuses index 4.
                var button = new Button($"stage_{n + 1}", kinds[Math.Min(n / 3, kinds.Length - 1)], list.Content)
                {
                    Width = 96, Height = 96,
                    LocalPosition = new Vector3(-108 + 108 * col, 80 - 108 * row, 0),
                };
                _ = new Label("num", (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, button) { LocalPosition = new Vector3(0, 6, 0) };
                // Only the first two rows get stars, and the column picks the sprite: n = 4 gives
                // star_2. As children of the button, number and stars scroll with it.
                if (n < 6) _ = new Sprite("stars", $"star_{1 + n % 3}", button) { Width = 72, Height = 24, LocalPosition = new Vector3(0, -30, 0) };
            }
        list.Offset = 60;
    }

    private static void TopBar(Node root)
    {
        _ = new Sprite("title", "title", root) { Width = 380, Height = 80, LocalPosition = new Vector3(-110, 560, 0) };
        _ = new Label("stage", "STAGE 12", 30, root) { LocalPosition = new Vector3(-330, 485, 0), Align = TextAlign.Left, Color = Palette.Muted };
        _ = new Label("score", "3,450", 44, root) { LocalPosition = new Vector3(0, 410, 0) };
        _ = new Sprite("coin", "icon_coin", root) { Width = 48, Height = 48, LocalPosition = new Vector3(200, 560, 0) };
        // Left alignment starts the text at x = 232, 8 units past the coin's right edge, so a
        // longer amount grows away from the icon.
        _ = new Label("coins", "1,250", 32, root) { LocalPosition = new Vector3(232, 560, 0), Align = TextAlign.Left };
        _ = new Button("pause", "circle_btn", root) { Width = 76, Height = 76, LocalPosition = new Vector3(300, 470, 0), Color = Palette.Button };
        _ = new Sprite("pauseIcon", "icon_pause", root) { Width = 48, Height = 48, LocalPosition = new Vector3(300, 472, 0) };
        _ = new Sprite("stars", "star_2", root) { Width = 150, Height = 50, LocalPosition = new Vector3(140, 480, 0) };
    }

    private static void BottomBar(Node root)
    {
        _ = new Label("balls", "x52", 30, root) { LocalPosition = new Vector3(-60, -548, 0), Color = ColorManager.ballColor[0] };
        string[] icons = { "icon_powerup", "icon_hpdown", "icon_add30", "icon_undo", "icon_recall" };
        for (int i = 0; i < icons.Length; i++)
        {
            var at = new Vector3(-300 + 100 * i, -600, 0);
            _ = new Button($"item_{i}", "circle_btn", root) { Width = 84, Height = 84, LocalPosition = at, Color = Palette.Button };
            _ = new Sprite($"icon_{i}", icons[i], root) { Width = 52, Height = 52, LocalPosition = at + new Vector3(0, 2, 0) };
            _ = new Label($"count_{i}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 20, root) { LocalPosition = at + new Vector3(30, 30, 0) };
        }
        // The icon and caption are the button's children, so their positions are relative to it:
        // the icon's centre is at (200, -598) on the canvas.
        var play = new Button("play", "pill", root) { Width = 200, Height = 80, LocalPosition = new Vector3(255, -600, 0), Color = Palette.Accent };
        _ = new Sprite("playIcon", "icon_play", play) { Width = 40, Height = 40, LocalPosition = new Vector3(-55, 2, 0) };
        var playText = new Label("playText", "PLAY", 34, play) { LocalPosition = new Vector3(18, 2, 0) };
        // A click shows on the button, so pointer mapping can be checked by eye.
        play.OnClick = () => playText.Text = playText.Text == "PLAY" ? "OK!" : "PLAY";
        _ = new Sprite("gaugeBack", "gauge_bg", root) { Width = 300, Height = 22, LocalPosition = new Vector3(-190, 625, 0) };
        // Same rectangle as the back, created after it to lie on top. The renderer clips a partial
        // fill instead of squeezing the sprite; filled left to right, 0.62 shows 186 of the 300
        // units.
        _ = new Sprite("gaugeFill", "gauge_fill", root) { Width = 300, Height = 22, LocalPosition = new Vector3(-190, 625, 0), FillAmount = 0.62f, Color = Palette.Good };
    }

    /// <summary>Every sprite with a drawing, at its manifest shape, labelled with its name.</summary>
    private static void BuildGallery(World world)
    {
        var root = new Node("Gallery");
        _ = new Sprite("bg", "bg", root) { Width = 720, Height = 1280, Color = Palette.Backdrop };
        // Ordinal order keeps a sprite in the same place whatever the machine's culture.
        var names = SpriteAtlas.Drawings.Keys.Concat(TextImages.Captions.Keys).Order(StringComparer.Ordinal).ToList();
        const int columns = 8;
        const float cellW = 90, cellH = 104;
        for (int i = 0; i < names.Count; i++)
        {
            int col = i % columns, row = i / columns;
            // Eight cells of 90 fill the canvas width, row by row from y = 600: index 9 is column
            // 1, row 1, centred at (-225, 444). Eleven full rows, 88 names, fit above the bottom
            // edge.
            var centre = new Vector3(-360 + cellW * (col + 0.5f), 600 - cellH * (row + 0.5f), 0);
            var size = world.Sprites.TryGetSize(names[i], out var s) ? s : new Vector2(60, 60);
            // The smaller ratio keeps the sprite's proportions inside 76 by 70: a 150 by 50 sprite
            // becomes 76 by about 25, and the 60 by 60 used for an unknown size grows to 70 by 70.
            float fit = Math.Min(76 / size.X, 70 / size.Y);
            var tint = names[i].StartsWith("brick_", StringComparison.Ordinal) && !names[i].StartsWith("brick_item", StringComparison.Ordinal)
                ? ColorManager.minColor[1] : Color.White;
            // Exact names win over the prefix rule above; the rest keep the tint it chose.
            tint = names[i] switch
            {
                "pill" or "circle_btn" or "gauge_fill" or "ball" or "guide_dot" or "flyer" or "star_on" => Palette.Accent,
                "bg" => Palette.Backdrop,
                "frame" => Palette.Field,
                "panel" => Palette.Card,
                "dim" => Palette.Dim,
                "danger" => Palette.Danger,
                "star_off" => Palette.Muted,
                _ => tint,
            };
            _ = new Sprite(names[i], names[i], root) { Width = size.X * fit, Height = size.Y * fit, LocalPosition = centre + new Vector3(0, 10, 0), Color = tint };
            _ = new Label("name", names[i], 11, root) { Bold = false, Color = Palette.Muted, LocalPosition = centre + new Vector3(0, -40, 0) };
        }
    }
}
