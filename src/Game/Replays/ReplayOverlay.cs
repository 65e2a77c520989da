using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Modes;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Replays;

/// <summary>
/// What a replay shows over its play screen: a "REPLAY" badge in place of the pause button, a
/// faster button and a leave button in place of the theme button (both taken away), a cover that
/// keeps presses from the game beneath, and at the end a card to watch again or go back. F held
/// (or the faster button) plays four frames for one; Escape leaves.
/// </summary>
public sealed class ReplayOverlay : Node
{
    /// <summary>Frames played for one while fast-forwarding.</summary>
    public const int FastFrames = 4;

    /// <summary>Where the badge and buttons stand below the field, for a screen whose top bar is full.</summary>
    public const float BottomBarY = -596;

    private readonly ReplayPlayer player;
    public readonly Button fasterBtn;
    public readonly Button leaveBtn;
    public readonly Node endPanel;
    public readonly Button againBtn;
    public readonly Button backBtn;
    private bool fastLatched;

    private ReplayOverlay(TurnController controller, ReplayPlayer player) : base("replayOverlay", controller.uipanel)
    {
        this.player = player;
        _ = new Sprite("cover", "dim", this) { Width = 2400, Height = 1400, Color = Color.Black.WithAlpha(0), BlocksPointer = true };
        // Under the cover they would do nothing, and pausing or restyling is not the watched
        // game's: they go, also where the badge and buttons stand elsewhere (a full top bar).
        controller.pauseBtn?.SetActive(false);
        controller.themeBtn?.SetActive(false);
        // Below the field the hints go above the bar, one at each side, clear of the recall button.
        bool low = controller.TopBarFull;
        float barY = low ? BottomBarY : PlayScreenLayout.TopBarY;
        var badge = new Sprite("badge", "pill", this) { LocalPosition = new Vector3(-250, barY, 0), Width = 190, Height = 72, Color = Palette.Danger };
        Ui.Icon(badge, "icon", "icon_play", new Vector2(-62, 0), 34);
        Img_local.On(badge, "word", "txt_replay_badge_en", new Vector2(18, 0));
        Ui.PinEdge(KeyHint("fasterHint", "txt_hint_faster_en"), new Vector2(-340, low ? barY + 56 : barY - 58));
        Ui.PinEdge(KeyHint("leaveHint", "txt_hint_leave_en"), low ? new Vector2(340, barY + 56) : new Vector2(-340, barY - 90), low ? TextAlign.Right : TextAlign.Left);
        fasterBtn = Ui.Circle(this, "fasterBtn", new Vector2(204, barY), 76, "icon_next", () => fastLatched = !fastLatched);
        leaveBtn = Ui.Circle(this, "leaveBtn", new Vector2(300, barY), 76, "icon_close", Leave);

        endPanel = Ui.Overlay(this, "endPanel", new Vector2(520, 420));
        Img_local.On(endPanel, "title", "txt_replay_over_en", new Vector2(0, 110));
        againBtn = Ui.Pill(endPanel, "againBtn", new Vector2(0, -10), new Vector2(360, 96), "icon_replay", Img_local.On(endPanel, "againTxt", "txt_watch_again_en", Vector2.Zero), WatchAgain, Palette.Good);
        backBtn = Ui.Pill(endPanel, "backBtn", new Vector2(0, -130), new Vector2(360, 96), "icon_back", Img_local.On(endPanel, "backTxt", "txt_go_back_en", Vector2.Zero), Leave);
        player.Ended += ShowEnd;
    }

    private Sprite KeyHint(string name, string spriteEndingInEn) => Img_local.On(this, name, spriteEndingInEn, Vector2.Zero, Palette.Muted);

    /// <summary>Puts the overlay on the play screen of <paramref name="controller"/>.</summary>
    public static ReplayOverlay Show(TurnController controller, ReplayPlayer player) => new(controller, player);

    protected override void Update()
    {
        var input = World!.Input;
        if (input.GetKeyDownUnmuted(Key.Escape))
        {
            Leave();
            return;
        }
        bool fast = !endPanel.ActiveSelf && (fastLatched || input.GetKeyUnmuted(Key.F));
        World.FramesPerTick = fast ? FastFrames : 1;
        fasterBtn.Color = fast ? Palette.Accent : Palette.Button;
    }

    private void ShowEnd()
    {
        endPanel.SetActive(true);
        World!.FramesPerTick = 1;
    }

    private void Leave() => ReplayHub.Leave(World!);

    private void WatchAgain() => ReplayHub.Watch(World!, player.Replay);
}
