using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Profile;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Frontend;

/// <summary>
/// The controller of the screen "STAGE": a scrolling grid of every stage in four columns that
/// shows each one cleared (with its stars), current or locked, scrolls to the player's current
/// stage and starts the chosen one; and a rewarded video that pays 30 coins. Only the rows in and
/// next to the view have buttons: a small pool of them is dressed for the stages there and
/// dressed again as the list scrolls.
/// </summary>
public sealed class SelectStagePanel : Node
{
    /// <summary>The name the stage buttons and the advertising facade find the screen by.</summary>
    public const string ObjectName = "SelectStagePanel";

    public const int Columns = 4;
    public const float ColumnPitch = 160, RowPitch = 170, FirstRowY = 320;

    /// <summary>How far the list travels less than its full height: what the view shows.</summary>
    public const float ViewSpan = 1020;

    /// <summary>Where the test switch scrolls to, as if this stage were the current one.</summary>
    public const int TestCurrentStage = 1500;

    /// <summary>Coins a watched video pays.</summary>
    public const int RewardCoins = 30;

    public SelectStagePanel() : base(ObjectName) { }

    // ---- layout, set when the screen is built ----
    public Sprite bg = null!;
    /// <summary>The scrolling view; its spring moves the list to a target offset.</summary>
    public ScrollList spring = null!;
    /// <summary>The container of the stage buttons, inside the scrolled content.</summary>
    public Node btns = null!;
    /// <summary>Covers the whole list, so its height is the list's.</summary>
    public Sprite dragBg = null!;
    /// <summary>Makes one stage button under the given container.</summary>
    public Func<Node, StageBtn> btnPrefab = parent => new StageBtn(parent);
    public Sprite titleImg = null!;
    public Label goldTxt = null!;
    public Button rewardAdBtn = null!;
    public Button promotionBtn = null!;
    public Button backBtn = null!;

    // ---- the list ----

    /// <summary>How each stage of the list looks, whether or not a button shows it now.</summary>
    public StageLook[] stageLooks = Array.Empty<StageLook>();

    /// <summary>The stages in the list.</summary>
    public int StageCount => stageLooks.Length;

    /// <summary>The buttons of the rows in and next to the view, by row from <see cref="shownFrom"/>.</summary>
    private readonly List<StageBtn> shownButtons = new();
    private readonly Stack<StageBtn> idleButtons = new();
    private string regionSuffix = "";

    /// <summary>The last current stage of the list, 0 when every stage is cleared.</summary>
    public int currentStage;

    /// <summary>The offset the list was sent to when it was built.</summary>
    public float scrollTarget;

    private int shownFrom, shownTo = -1;

    /// <summary>Runs when the screen is created, after its layout exists.</summary>
    public void OnScreenCreated()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        World!.TargetFrameRate = FrontendScreen.FrameRate;
        bg.LocalScale = new Vector3(Vars.screenWid, 1, 1);
    }

    /// <summary>The screen's first frame: the list is built from the stars as they are now.</summary>
    protected override void Start()
    {
        if (Region.Current is { } region) Region.Rename(titleImg, titleImg.SpriteName + "_" + region);
        buildList();
        setRewardBtn();
        Ui.SetEnabled(promotionBtn, SettingLinks.AnySet(Settings.PromotionUrl));
    }

    /// <summary>Works out every stage's state, dresses buttons for the rows in view and sends
    /// the list to the row of the last current stage.</summary>
    public void buildList()
    {
        if (Vars.isTest) Vars.maxStage = Vars.testStage;
        int count = Math.Max(0, Vars.maxStage);
        btns.DestroyChildren();
        shownButtons.Clear();
        idleButtons.Clear();
        stageLooks = new StageLook[count];
        var stars = Vars.starArr ?? Array.Empty<int>();
        regionSuffix = Region.Suffix(Region.Current);
        bool behindCurrent = false;
        currentStage = 0;
        for (int k = 0; k < count; k++)
        {
            int s = k < stars.Length ? stars[k] : 0;
            if (s >= 1)
            {
                stageLooks[k] = new StageLook(s, false, false);
                behindCurrent = false;
            }
            else if (!behindCurrent)
            {
                stageLooks[k] = new StageLook(0, false, true);
                behindCurrent = true;
                currentStage = k + 1;
            }
            else stageLooks[k] = new StageLook(0, true, false);
        }

        float totalY = count / Columns * RowPitch;
        dragBg.Height = totalY;
        dragBg.LocalPosition = new Vector3(0, FirstRowY + RowPitch / 2 - totalY / 2, 0);
        World!.Log.Debug("totalY " + totalY);

        float end = totalY - ViewSpan;
        int c = Vars.isTest ? TestCurrentStage : currentStage;
        scrollTarget = Math.Min(end, (c - 1) / Columns * RowPitch - (c >= 5 ? 20 : 0));
        spring.MaxOffset = Math.Max(0, end);
        spring.SpringTo(scrollTarget);
        shownFrom = 0;
        shownTo = -1;
        ShowRowsInView();
    }

    /// <summary>The button that shows the stage at <paramref name="index"/> (from 0), none while
    /// its row is away from the view.</summary>
    public StageBtn? ButtonOf(int index)
    {
        int slot = index - shownFrom * Columns;
        return index >= 0 && index < StageCount && slot >= 0 && slot < shownButtons.Count ? shownButtons[slot] : null;
    }

    /// <summary>The buttons of the rows in and next to the view, in stage order.</summary>
    public IReadOnlyList<StageBtn> ShownButtons => shownButtons;

    protected override void Update()
    {
        if (BackKey.Pressed(World!)) backMenu();
        ShowRowsInView();
    }

    /// <summary>Keeps buttons on the rows in and next to the view: rows that left it give their
    /// buttons back to the pool, rows that came in take buttons from it.</summary>
    private void ShowRowsInView()
    {
        int rows = (StageCount + Columns - 1) / Columns;
        var (min, size) = spring.LocalRect;
        float offset = spring.Offset;
        // Row r's centre sits at FirstRowY − RowPitch·r + offset in the view's space.
        int from = Math.Max(0, (int)MathF.Floor((FirstRowY + offset - (min.Y + size.Y) - RowPitch) / RowPitch));
        int to = Math.Min(rows - 1, (int)MathF.Ceiling((FirstRowY + offset - min.Y + RowPitch) / RowPitch));
        if (from == shownFrom && to == shownTo) return;
        int first = from * Columns, last = Math.Min(StageCount, (to + 1) * Columns);
        int shownFirst = shownFrom * Columns, shownLast = shownFirst + shownButtons.Count;
        // Keep the buttons of stages that stay; release the others.
        var kept = keptButtons;
        kept.Clear();
        for (int k = shownFirst; k < shownLast; k++)
        {
            var button = shownButtons[k - shownFirst];
            if (k >= first && k < last) kept.Add(button);
            else Release(button);
        }
        shownButtons.Clear();
        int keptFirst = Math.Max(first, shownFirst), keptIndex = 0;
        for (int k = first; k < last; k++)
        {
            bool stays = k >= keptFirst && keptIndex < kept.Count && k < shownLast;
            shownButtons.Add(stays ? kept[keptIndex++] : Dress(Take(), k));
        }
        kept.Clear();
        shownFrom = from;
        shownTo = to;
    }

    private readonly List<StageBtn> keptButtons = new();

    private StageBtn Take()
    {
        if (idleButtons.TryPop(out var button))
        {
            button.SetActive(true);
            return button;
        }
        return btnPrefab(btns);
    }

    private void Release(StageBtn button)
    {
        // A press held while the list scrolls must not end on the stage the button shows next.
        button.CancelPress();
        button.SetActive(false);
        idleButtons.Push(button);
    }

    /// <summary>Makes <paramref name="button"/> the button of the stage at <paramref name="k"/>.</summary>
    private StageBtn Dress(StageBtn button, int k)
    {
        button.Name = "STAGE " + NumberText.Of(k + 1);
        button.stageNum = k + 1;
        button.regionSuffix = regionSuffix;
        var look = stageLooks[k];
        button.stageSet(look.Stars, look.Locked, look.Current);
        // The test switch lets every stage be played.
        if (look.Locked && Vars.isTest) button.RaycastTarget = true;
        button.LocalPosition = new Vector3(k % Columns * ColumnPitch - 240, FirstRowY - RowPitch * (k / Columns), 0);
        return button;
    }

    // ---- leaving ----

    /// <summary>Starts stage <paramref name="stageNum"/> on the play screen.</summary>
    public void setStage(int stageNum)
    {
        Sfx.Bounce("snd_btn");
        Vars.selectStage = stageNum;
        World!.Scenes.Load(Screens.Game);
    }

    public void backMenu()
    {
        Sfx.Bounce("snd_btn");
        World!.Scenes.Load(Screens.Title);
    }

    /// <summary>Opens the store page of the game we promote.</summary>
    public void promotion()
    {
        Sfx.Bounce("snd_btn");
        SettingLinks.Open(World!, Settings.PromotionUrl);
    }

    // ---- rewarded video ----

    /// <summary>Shows the coins and offers the video when one can be shown.</summary>
    public void setRewardBtn()
    {
        goldTxt.Text = NumberText.Of(Vars.coin);
        SetRewardPressable(AdMobManager.Instance?.isRewardAdsReady() ?? false);
    }

    public void showRewardAd()
    {
        SetRewardPressable(false);
        AdMobManager.Instance?.rewardAdsShow(this);
    }

    /// <summary>The video was watched to its reward.</summary>
    public void showAdComplete()
    {
        PlayerProfile.Earn(RewardCoins);
        goldTxt.Text = NumberText.Of(Vars.coin);
    }

    /// <summary>A new video is ready.</summary>
    public void rewardAdLoaded() => SetRewardPressable(true);

    private void SetRewardPressable(bool pressable)
    {
        rewardAdBtn.Interactable = pressable;
        Ui.Fade(rewardAdBtn, pressable ? 1f : 0.3f);
    }
}

/// <summary>How one stage's button looks: cleared with its stars, the current stage, or locked.</summary>
public readonly record struct StageLook(int Stars, bool Locked, bool Current);
