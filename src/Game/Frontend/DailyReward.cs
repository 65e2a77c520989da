using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Scheduling;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Profile;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Frontend;

/// <summary>One step of the daily cycle: what it adds to the profile and how its tile shows it.</summary>
public readonly record struct DailyGift(int HpDown, int AddBall, int PowerUp, int Coins, string[] Icons, string Amount);

/// <summary>
/// The daily panel: seven tiles, one per step of the gift cycle, and the mark on the step just
/// paid. "showReward" grants the gift of the stored step and moves the cycle on.
/// </summary>
public sealed class DailyReward : Node
{
    /// <summary>The seven steps, in order; after the last the cycle starts again.</summary>
    public static readonly DailyGift[] Cycle =
    {
        new(1, 0, 0, 0, ["icon_hpdown"], "x1"),
        new(0, 1, 0, 0, ["icon_add30"], "x1"),
        new(0, 0, 1, 0, ["icon_powerup"], "x1"),
        new(0, 0, 0, 100, ["icon_coin"], "100"),
        new(2, 0, 0, 0, ["icon_hpdown"], "x2"),
        new(0, 1, 1, 0, ["icon_powerup", "icon_add30"], "x1"),
        new(0, 0, 0, 300, ["icon_coin"], "300"),
    };

    private const float TileWidth = 136, TileHeight = 176, TilePitch = 150;

    /// <summary>The tiles of the seven steps, in step order.</summary>
    public readonly Sprite[] objs = new Sprite[Cycle.Length];

    /// <summary>The mark set on the tile of the step just paid.</summary>
    public readonly Node check;

    /// <summary>The card the tiles stand on.</summary>
    public readonly Sprite card;

    private readonly Sprite mark;

    public DailyReward(Node parent) : base("dailyPanel", parent)
    {
        Ui.Dim(this);
        card = Ui.Card(this, "card", new Vector2(0, 10), new Vector2(640, 700));
        for (int step = 0; step < Cycle.Length; step++) objs[step] = Tile(step);
        check = new Node("check", this);
        // The mark sits on the tile's upper right corner, like a stamp on a calendar day.
        mark = new Sprite("mark", "clear02", check) { Width = 56, Height = 56, LocalPosition = new Vector3(TileWidth / 2 - 6, TileHeight / 2 - 6, 0) };
        SetActive(false);
    }

    private Sprite Tile(int step)
    {
        // Four tiles on the first row, the last three below, the seventh twice as wide.
        bool last = step == Cycle.Length - 1;
        var position = step < 4
            ? new Vector2((step - 1.5f) * TilePitch, 120)
            : new Vector2(last ? TilePitch * 0.5f + TilePitch / 2 : (step - 5.5f) * TilePitch, -76);
        var gift = Cycle[step];
        var tile = new Sprite($"day_{step + 1}", "panel", this)
        {
            LocalPosition = new Vector3(position, 0),
            Width = last ? TileWidth + TilePitch : TileWidth,
            Height = TileHeight,
            Color = last ? Palette.Accent.WithAlpha(1) : Palette.Button,
        };
        Img_local.On(tile, "dayTxt", $"txt_day{step + 1}_en", new Vector2(0, 60), last ? Palette.Backdrop : Palette.Muted);
        float iconSize = gift.Icons.Length > 1 ? 54 : 66;
        for (int i = 0; i < gift.Icons.Length; i++)
        {
            float x = (i - (gift.Icons.Length - 1) / 2f) * (iconSize + 6);
            Ui.Icon(tile, $"icon_{i}", gift.Icons[i], new Vector2(x, 2), iconSize);
        }
        Ui.Text(tile, "amountTxt", gift.Amount, Ui.Body, new Vector2(0, -58), last ? Palette.Backdrop : Palette.Accent);
        return tile;
    }

    /// <summary>Grants the gift of the stored step, marks its tile, fades the steps paid so far
    /// and stores the next step.</summary>
    public void showReward()
    {
        var prefs = World!.Prefs;
        foreach (var tile in objs) Ui.Fade(tile, 1f);
        int step = prefs.GetInt("daily");
        if (step < 0 || step >= Cycle.Length)
        {
            World.Log.Warning($"the stored daily step {step} is outside 0 to {Cycle.Length - 1}; the cycle starts again at 0");
            step = 0;
        }
        Grant(Cycle[step]);
        check.LocalPosition = objs[step].LocalPosition;
        for (int i = 0; i <= step; i++) Ui.Fade(objs[i], 0.6f);
        prefs.SetInt("daily", step == Cycle.Length - 1 ? 0 : step + 1);
        Pop(mark);
    }

    private static void Grant(DailyGift gift)
    {
        if (gift.HpDown > 0) PlayerProfile.GrantItem(ref Vars.hpDown, "hpDown", gift.HpDown);
        if (gift.PowerUp > 0) PlayerProfile.GrantItem(ref Vars.powerUp, "powerUp", gift.PowerUp);
        if (gift.AddBall > 0) PlayerProfile.GrantItem(ref Vars.addBall, "addBall", gift.AddBall);
        if (gift.Coins > 0) PlayerProfile.Earn(gift.Coins);
    }

    /// <summary>The mark lands with a short pop, so the eye finds today's gift.</summary>
    private void Pop(Node node) =>
        World!.Animations.Add(node, 0.35f, t =>
        {
            float s = 0.4f + 0.6f * Tween.Evaluate(Ease.OutBack, t);
            node.LocalScale = new Vector3(s, s, 1);
        });
}
