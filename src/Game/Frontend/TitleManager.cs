using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Frontend;

/// <summary>
/// The controller of the screen "TITLE": the hub that leads to the modes, the sound switch, the
/// game-services buttons, the option panel, the daily reward and the confirmed exit.
/// </summary>
public sealed class TitleManager : Node
{
    public TitleManager() : base("TitleManager") { }

    // ---- layout, set when the screen is built ----
    public Sprite bg = null!;
    public Node btnPanel = null!;
    public DailyReward dailyPanel = null!;
    public Node exitPanel = null!;
    public Node optionPanel = null!;
    public Sprite blind = null!;
    public Sprite sndImg = null!;
    public Sprite sndShadow = null!;
    /// <summary>The regional title; the base region shows <see cref="logo"/> instead.</summary>
    public Sprite titleImg = null!;
    public Sprite logo = null!;
    /// <summary>The bricks and the ball drawn round the logo.</summary>
    public Sprite[] decoBricks = Array.Empty<Sprite>();
    public Sprite decoBall = null!;
    /// <summary>The screen's text images, in the order the regional scaling relies on.</summary>
    public Sprite[] localImgs = Array.Empty<Sprite>();

    public Button stageBtn = null!;
    public Button classicBtn = null!;
    public Button oneShotBtn = null!;
    public Button battleBtn = null!;
    public Button soundBtn = null!;
    public Button optionBtn = null!;
    public Button rankBtn = null!;
    public Button achieveBtn = null!;
    public Button moreGameBtn = null!;
    public Button saveBtn = null!;
    public Button loadBtn = null!;

    /// <summary>The line that says why the ranking, awards and cloud buttons are dimmed.</summary>
    public Sprite noServicesTxt = null!;
    public Button quitBtn = null!;
    public Button closeOptionBtn = null!;
    public Button exitYesBtn = null!;
    public Button exitNoBtn = null!;
    public Button closeDailyBtn = null!;
    public Button replaysBtn = null!;
    public ReplayListPanel replayPanel = null!;
    public VolumeControl musicVolume = null!;
    public VolumeControl sfxVolume = null!;

    // ---- state ----
    public bool isOption;
    public bool isDaily;
    public bool isExit;

    /// <summary>Runs when the screen is created, after its layout exists.</summary>
    public void OnScreenCreated()
    {
        if (Vars.screenWid == 0) LoadVars.Instance?.Init();
        World!.TargetFrameRate = FrontendScreen.FrameRate;
        bg.LocalScale = new Vector3(Vars.screenWid, 1, 1);
    }

    /// <summary>The screen's first frame.</summary>
    protected override void Start()
    {
        btnPanel.SetActive(true);
        dailyPanel.SetActive(false);
        exitPanel.SetActive(false);
        optionPanel.SetActive(false);
        isDaily = isExit = isOption = false;
        setSnd();
        PaintDecoration();
        setLocal();
        blind.SetActive(false);
        AdMobManager.Instance?.bannerShow();
        var scenes = World!.Scenes;
        Ui.SetEnabled(classicBtn, scenes.IsRegistered(Screens.Classic));
        Ui.SetEnabled(oneShotBtn, scenes.IsRegistered(Screens.OneShot));
        Ui.SetEnabled(battleBtn, scenes.IsRegistered(Screens.Multi));
        // Buttons with nothing behind them are dimmed, and the line under them says why.
        bool services = NativeManager.HasServices;
        foreach (var button in new[] { rankBtn, achieveBtn, saveBtn, loadBtn }) Ui.SetEnabled(button, services);
        noServicesTxt.SetActive(!services);
        Ui.SetEnabled(moreGameBtn, SettingLinks.AnySet(Settings.MoreGamesUrl, Settings.DeveloperPageUrl));
        // The gift waits until the title has been drawn once.
        Invoke(checkDaily, 0);
    }

    protected override void Update()
    {
        if (!BackKey.Pressed(World!)) return;
        if (isDaily) closeDaily();
        else if (replayPanel.ActiveSelf) closeReplays();
        else if (isOption) closeOption();
        else gameExit();
    }

    /// <summary>The bricks by the logo take the player's theme, from light to dark like a board.</summary>
    private void PaintDecoration()
    {
        int theme = ColorManager.Theme;
        for (int i = 0; i < decoBricks.Length; i++)
        {
            float depth = TitleScreen.DecoHp[i] / (float)TitleScreen.DecoHp.Max();
            decoBricks[i].Color = Color.Lerp(ColorManager.minColor[theme], ColorManager.maxColor[theme], depth);
        }
        decoBall.Color = ColorManager.ballColor[theme];
    }

    // ---- the modes ----

    public void goStage()
    {
        Sfx.Play("snd_btn");
        World!.Scenes.Load(Screens.Stage);
    }

    public void goAcade()
    {
        Sfx.Play("snd_btn");
        LoadMode(Screens.Classic);
    }

    public void oneShotGame()
    {
        Sfx.Play("snd_btn");
        LoadMode(Screens.OneShot);
    }

    /// <summary>Enters versus when the player is signed in; otherwise starts the sign-in and stays.</summary>
    public void goBattle()
    {
        Sfx.Play("snd_btn");
        var services = NativeManager.Instance;
        if (NativeManager.Backend.IsAuthenticated && services is { isLogin: true }) LoadMode(Screens.Multi);
        else services?.login();
    }

    private void LoadMode(string screen)
    {
        var scenes = World!.Scenes;
        if (scenes.IsRegistered(screen)) scenes.Load(screen);
        else World.Log.Warning($"the screen {screen} is not part of this build");
    }

    // ---- sound ----

    /// <summary>Toggles the sound effects; the button sound plays first, so it is heard when switching off.</summary>
    public void setSound()
    {
        Sfx.Play("snd_btn");
        Vars.snd = Vars.snd == 0 ? 1 : 0;
        World!.Prefs.SetInt("snd", Vars.snd);
        setSnd();
    }

    public void musicQuieter() => StepVolume(SoundLevels.StepMusic, -1);

    public void musicLouder() => StepVolume(SoundLevels.StepMusic, 1);

    public void sfxQuieter() => StepVolume(SoundLevels.StepEffects, -1);

    public void sfxLouder() => StepVolume(SoundLevels.StepEffects, 1);

    /// <summary>The button sound follows the change, so the new effects volume is heard at once.</summary>
    private void StepVolume(Action<IPreferenceStore, int> step, int direction)
    {
        step(World!.Prefs, direction);
        showVolumes();
        Sfx.Play("snd_btn");
    }

    /// <summary>Shows both volume rows as <see cref="Vars.musicVolume"/> and <see cref="Vars.sfxVolume"/> stand.</summary>
    public void showVolumes()
    {
        musicVolume.Show(Vars.musicVolume);
        sfxVolume.Show(Vars.sfxVolume);
    }

    /// <summary>Shows the sound switch as <see cref="Vars.snd"/> stands.</summary>
    public void setSnd()
    {
        var sprite = Vars.snd != 0 ? "buttonicon_sound_02" : "buttonicon_sound_01";
        sndImg.SpriteName = sprite;
        sndShadow.SpriteName = sprite;
    }

    // ---- game services ----

    public void showRank()
    {
        Sfx.Play("snd_btn");
        NativeManager.Instance?.openLeaderBoard();
    }

    public void showAchive()
    {
        Sfx.Play("snd_btn");
        NativeManager.Instance?.openAchivement();
    }

    public void gameSave()
    {
        Sfx.Play("snd_btn");
        NativeManager.Instance?.gameSave();
    }

    public void gameLoad()
    {
        Sfx.Play("snd_btn");
        NativeManager.Instance?.gameLoad();
    }

    /// <summary>Opens the developer's page in the store.</summary>
    public void moreGame()
    {
        Sfx.Play("snd_btn");
        SettingLinks.Open(World!, Settings.MoreGamesUrl, Settings.DeveloperPageUrl);
    }

    // ---- panels ----

    public void openOption()
    {
        Sfx.Play("snd_btn");
        optionPanel.SetActive(true);
        showVolumes();
        isOption = true;
    }

    public void closeOption()
    {
        Sfx.Play("snd_btn");
        optionPanel.SetActive(false);
        isOption = false;
    }

    /// <summary>The option panel's quit button: the panel gives way to the exit confirmation.</summary>
    public void optionExit()
    {
        optionPanel.SetActive(false);
        isOption = false;
        exit();
    }

    /// <summary>The list of recent games, over the option panel.</summary>
    public void openReplays()
    {
        Sfx.Play("snd_btn");
        replayPanel.Show(ReplayHub.Shelf);
    }

    public void closeReplays()
    {
        Sfx.Play("snd_btn");
        replayPanel.SetActive(false);
    }

    public void closeDaily()
    {
        Sfx.Play("snd_btn");
        dailyPanel.SetActive(false);
        isDaily = false;
    }

    // ---- leaving ----

    /// <summary>The back key's last choice: closes the exit panel when it is open, opens it otherwise.</summary>
    public void gameExit()
    {
        if (isExit) exitCancel();
        else exit();
    }

    public void exit()
    {
        Sfx.Play("snd_btn");
        isExit = true;
        exitPanel.SetActive(true);
        AdMobManager.Instance?.bannerShow_2();
    }

    /// <summary>Hides the banners and covers the screen, then quits 0.1 s later.</summary>
    public void exitYes()
    {
        Sfx.Play("snd_btn");
        isExit = false;
        AdMobManager.Instance?.bannerHide();
        blind.SetActive(true);
        Invoke(quit, 0.1f * World!.Time.timeScale);
    }

    public void exitCancel()
    {
        Sfx.Play("snd_btn");
        isExit = false;
        exitPanel.SetActive(false);
        AdMobManager.Instance?.bannerShow_1();
    }

    public void exitNo() => exitCancel();

    public void quit() => World!.Quit();

    // ---- daily reward ----

    /// <summary>Grants and shows today's gift, unless one was given today (or on a later date).</summary>
    public void checkDaily()
    {
        var prefs = World!.Prefs;
        int last = prefs.GetInt("day");
        int today = DailyClock.Today;
        if (last > 0 && last >= today) return;
        isDaily = true;
        prefs.SetInt("day", today);
        dailyPanel.SetActive(true);
        dailyPanel.showReward();
    }

    // ---- regional images ----

    /// <summary>Swaps the title and the text images for the region's variants in Korea and Japan.</summary>
    public void setLocal()
    {
        titleImg.SetActive(false);
        if (Region.Current is not { } region) return;
        Region.Rename(titleImg, "title_" + region);
        titleImg.SetActive(true);
        logo.SetActive(false);
        Region.SwapList(localImgs, region, i => i >= 9 && i <= 16 && i != 14 && i != 15);
        Region.LogApplied(World!, region);
    }
}
