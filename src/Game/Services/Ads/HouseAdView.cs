using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;

namespace Brickshot.Game.Services.Ads;

/// <summary>
/// The house adverts on screen, above every screen and kept across screen changes: the normal
/// banner (a strip at the top), the large banner (a card under it), the interstitial (a card
/// over the whole window whose close button appears after a countdown) and the rewarded video
/// (a short film over the whole window, with a close button from the start).
/// </summary>
public sealed class HouseAdView : Node
{
    /// <summary>Real seconds before the interstitial can be closed.</summary>
    public const float CloseAfterSeconds = 3f;

    /// <summary>Real seconds the rewarded video plays before it pays.</summary>
    public const float VideoSeconds = 5f;

    private static readonly Color AdFace = Color.FromBytes(236, 241, 255);
    private static readonly Color AdInk = Color.FromBytes(20, 30, 64);

    private readonly HouseAdNetwork network;
    private float interstitialAge = -1, videoAge = -1;
    private bool videoPaid;

    public HouseAdView(HouseAdNetwork network) : base("HouseAdView")
    {
        this.network = network;
        Persistent = true;
        OnTop = true;
        NormalBanner = BuildNormalBanner();
        LargeBanner = BuildLargeBanner();
        BuildInterstitial();
        BuildVideo();
    }

    public Sprite NormalBanner { get; }
    public Sprite LargeBanner { get; }
    public Node Interstitial { get; private set; } = null!;
    public Label Countdown { get; private set; } = null!;
    public Button InterstitialClose { get; private set; } = null!;
    public Node Video { get; private set; } = null!;
    public Button VideoClose { get; private set; } = null!;
    public Sprite VideoProgress { get; private set; } = null!;
    public Label VideoSecondsLeft { get; private set; } = null!;
    private Sprite videoBall = null!, videoHint = null!, videoEarly = null!, videoEarned = null!;

    /// <summary>Whether a full-window advert is on screen.</summary>
    public bool IsShowingFullWindow => Interstitial.ActiveSelf || Video.ActiveSelf;

    public void ShowBanners(bool normal, bool large)
    {
        NormalBanner.SetActive(normal);
        LargeBanner.SetActive(large);
    }

    public void ShowInterstitial()
    {
        interstitialAge = 0;
        Interstitial.SetActive(true);
        InterstitialClose.SetActive(false);
        Countdown.SetActive(true);
        Countdown.Text = ((int)CloseAfterSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowVideo()
    {
        videoAge = 0;
        videoPaid = false;
        Video.SetActive(true);
        videoHint.SetActive(true);
        videoEarly.SetActive(true);
        videoEarned.SetActive(false);
        VideoProgress.FillAmount = 0;
    }

    /// <summary>The adverts are built before the device's region is known; their words take it here.</summary>
    protected override void Start() => Img_local.ApplyAll(this);

    protected override void Update()
    {
        float dt = World!.Time.unscaledDeltaTime;
        network.Advance(dt);
        if (interstitialAge >= 0) AdvanceInterstitial(dt);
        if (videoAge >= 0) AdvanceVideo(dt);
        // The back key does what the close button does, where the close button is there.
        if (!World.Input.GetKeyDown(Key.Escape)) return;
        if (Video.ActiveSelf) CloseVideo();
        else if (Interstitial.ActiveSelf && InterstitialClose.ActiveSelf) CloseInterstitial();
    }

    private void AdvanceInterstitial(float dt)
    {
        interstitialAge += dt;
        float left = CloseAfterSeconds - interstitialAge;
        Countdown.Text = ((int)MathF.Ceiling(Math.Max(0, left))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (left > 0 || InterstitialClose.ActiveSelf) return;
        Countdown.SetActive(false);
        InterstitialClose.SetActive(true);
    }

    private void AdvanceVideo(float dt)
    {
        if (videoPaid) return;
        videoAge = Math.Min(VideoSeconds, videoAge + dt);
        VideoProgress.FillAmount = videoAge / VideoSeconds;
        VideoSecondsLeft.Text = ((int)MathF.Ceiling(VideoSeconds - videoAge)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The film: a ball bouncing round its little field, under a row of bricks.
        float t = videoAge * 1.3f;
        videoBall.LocalPosition = new Vector3(Bounce(t * 0.9f) * 240, Bounce(t * 0.6f + 0.25f) * 130 - 40, 0);
        if (videoAge < VideoSeconds) return;
        videoPaid = true;
        videoHint.SetActive(false);
        videoEarly.SetActive(false);
        videoEarned.SetActive(true);
        VideoSecondsLeft.Text = "";
        network.VideoWatched();
    }

    /// <summary>A triangle wave from -1 to 1 with period 1.</summary>
    private static float Bounce(float t)
    {
        float f = t - MathF.Floor(t);
        return f < 0.5f ? f * 4 - 1 : 3 - f * 4;
    }

    private void CloseInterstitial()
    {
        interstitialAge = -1;
        Interstitial.SetActive(false);
        network.InterstitialClosed();
    }

    private void CloseVideo()
    {
        videoAge = -1;
        Video.SetActive(false);
        network.VideoClosed();
    }

    // ---- layout ----

    private static Sprite Mark(Node parent, Vector2 at) =>
        Img_local.On(parent, "adMark", "txt_ad_mark_en", at, Palette.Accent);

    private Sprite BuildNormalBanner()
    {
        // Narrow enough to pass between the corner buttons of every screen.
        var banner = new Sprite("banner", "pill", this) { Width = 420, Height = 40, LocalPosition = new Vector3(0, 619, 0), Color = AdFace, BlocksPointer = true };
        Mark(banner, new Vector2(-170, 0));
        Img_local.On(banner, "bannerTxt", "txt_ad_banner_en", new Vector2(30, 0), AdInk);
        banner.SetActive(false);
        return banner;
    }

    private Sprite BuildLargeBanner()
    {
        var banner = new Sprite("banner2", "panel", this) { Width = 600, Height = 170, LocalPosition = new Vector3(0, 545, 0), Color = AdFace, BlocksPointer = true };
        Mark(banner, new Vector2(-250, 60));
        Ui.Icon(banner, "stars", "star_3", new Vector2(-200, -10), 150).Height = 50;
        Img_local.On(banner, "banner2Txt", "txt_ad_large_en", new Vector2(75, -10), AdInk);
        banner.SetActive(false);
        return banner;
    }

    private void BuildInterstitial()
    {
        var card = Interstitial = new Node("interstitial", this);
        FullWindowBacking(card, new Vector2(620, 900));
        Mark(card, new Vector2(-250, 410));
        Ui.Icon(card, "gift", "icon_gift", new Vector2(0, 200), 200, Palette.Accent);
        Img_local.On(card, "title", "txt_ad_inter_title_en", new Vector2(0, 20));
        Img_local.On(card, "body", "txt_ad_inter_body_en", new Vector2(0, -110), Palette.Muted);
        Ui.Icon(card, "stars", "star_3", new Vector2(0, -290), 300).Height = 100;
        var clock = new Sprite("countdown", "circle_btn", card) { Width = 64, Height = 64, LocalPosition = new Vector3(250, 400, 0), Color = Palette.Button };
        Countdown = Ui.Text(clock, "seconds", "", Ui.Body, Vector2.Zero);
        InterstitialClose = Ui.Circle(card, "closeBtn", new Vector2(250, 400), 72, "icon_close", CloseInterstitial);
        card.SetActive(false);
    }

    private void BuildVideo()
    {
        var card = Video = new Node("video", this);
        FullWindowBacking(card, new Vector2(640, 780));
        Mark(card, new Vector2(-260, 340));
        var screen = new Sprite("screen", "frame", card) { Width = 560, Height = 380, LocalPosition = new Vector3(0, 110, 0), Color = Palette.Field };
        for (int i = 0; i < 5; i++)
            Ui.Icon(screen, $"brick_{i}", "brick_rect", new Vector2((i - 2) * 70, 140), 60, Palette.Good.WithAlpha(1));
        videoBall = Ui.Icon(screen, "ball", "ball", Vector2.Zero, 26, Palette.Accent);
        _ = new Sprite("progressBg", "gauge_bg", card) { Width = 480, Height = 22, LocalPosition = new Vector3(-20, -130, 0), Color = Palette.Button };
        VideoProgress = new Sprite("progress", "gauge_fill", card) { Width = 480, Height = 22, LocalPosition = new Vector3(-20, -130, 0), Color = Palette.Accent };
        VideoSecondsLeft = Ui.Text(card, "secondsLeft", "", Ui.Body, new Vector2(260, -130));
        videoHint = Img_local.On(card, "hint", "txt_ad_video_en", new Vector2(0, -210));
        videoEarly = Img_local.On(card, "early", "txt_ad_early_en", new Vector2(0, -280), Palette.Muted);
        videoEarned = Img_local.On(card, "earned", "txt_ad_earned_en", new Vector2(0, -240), Palette.Good);
        VideoClose = Ui.Circle(card, "closeBtn", new Vector2(270, 340), 72, "icon_close", CloseVideo);
        card.SetActive(false);
    }

    /// <summary>A near-black cover over the whole window, which takes every press, and a card on it.</summary>
    private static void FullWindowBacking(Node parent, Vector2 cardSize)
    {
        _ = new Sprite("cover", "dim", parent) { Width = 2400, Height = 1400, Color = new Color(0.01f, 0.02f, 0.05f, 0.92f), BlocksPointer = true };
        Ui.Card(parent, "card", Vector2.Zero, cardSize);
    }
}
