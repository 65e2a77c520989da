using System.Numerics;
using System.Text;
using System.Text.Json;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Modes.Levels;
using Brickshot.Game.Profile;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;
using Brickshot.Services.Protocol.Rooms;
using LevelLoader = Brickshot.Game.Modes.Levels.Levels;

namespace Brickshot.Game.Modes.Versus;

/// <summary>
/// The versus mode's controller on the screen "MULTI": two players in a real-time room draw a
/// number each, both play map <c>myNum + youNum</c> on their own board, and tell each other only
/// how many counted cells they have removed and how their match ended. All counted cells first,
/// or a cell of the other board in the game-over row, wins; after 120 seconds the higher count
/// wins and equal counts draw.
/// </summary>
public sealed class MultiManager : TurnController, ILevelReceiver, IRealTimeListener
{
    /// <summary>Seconds a match lasts.</summary>
    public const float MatchSeconds = 120;

    /// <summary>What a recall costs once the free one is used.</summary>
    public const int RecallPrice = 100;

    public const int NumberMin = 1, NumberMax = 24;

    /// <summary>The versus aim reaches higher than the stage's.</summary>
    public const float VersusAimCeiling = 410;

    /// <summary>Where the recall button stands in view, and how far below it waits.</summary>
    public const float RecallShownY = -560, RecallSlide = 316;

    public MultiManager() : base("MultiManager") { }

    /// <summary>What the connect panel says while the sign-in is on its way.</summary>
    public const string SigningIn = "txt_signing_in_en";

    /// <summary>What the result panel says when the opponent left the room.</summary>
    public const string PeerLeftWords = "txt_peer_left_en";

    public override GameMode Mode => GameMode.Versus;

    // ---- layout ----
    public Node connectPanel = null!;
    /// <summary>Says what the connection is doing while the opponent is not known (a text image).</summary>
    public Sprite loadingMark = null!;
    public PlayerInfoPanel info_me1 = null!, info_me2 = null!, info_me3 = null!;
    public PlayerInfoPanel info_you1 = null!, info_you2 = null!, info_you3 = null!;
    /// <summary>Hidden, or says that the opponent left (a text image).</summary>
    public Sprite resultTxt = null!;

    /// <summary>"WIN", "LOSE" or "DRAW", kept hidden: <see cref="outcomeImg"/> says it.</summary>
    public Label outcomeTxt = null!;
    public Sprite outcomeImg = null!;
    public Button replayBtn = null!;
    /// <summary>The opponent asked for a replay.</summary>
    public Node replayMark = null!;
    public Sprite timeGauge = null!;
    public float timeGaugeWidth;
    public Label callBallPrice = null!;
    /// <summary>Says that the first recall of a match is free, where the price stands later.</summary>
    public Sprite callBallFreeTxt = null!;
    public Sprite callBallCoin = null!;

    // ---- state ----
    public string userName = "";
    public string AvatarURL = "";
    public int myNum;
    public int youNum;
    /// <summary>The opponent's display name and country as their information gave them.</summary>
    public string opponentName = "", opponentCountry = "";
    public bool gameStarted;
    public int callBallFree = 1;
    public int totlaBlockCount;
    public int totlaRemoveBlockCount;
    public int totlaYouRemoveBlockCount;
    public float gameTime = MatchSeconds;
    public bool isSendReceive;
    public bool isReplayReceive;
    /// <summary>The opponent left the room: no information goes out and no map is built any more.</summary>
    public bool opponentGone;
    /// <summary>The map being played, as the loader read it.</summary>
    public LevelData? level;
    /// <summary>Level rows not yet on the board.</summary>
    public int startLine;

    private PlayerInfoPanel[] Mine => [info_me1, info_me2, info_me3];
    private PlayerInfoPanel[] Theirs => [info_you1, info_you2, info_you3];

    // =====================================================================================
    // Start of the screen and the match-up
    // =====================================================================================

    protected override void StartFirstGame()
    {
        connectPanel.SetActive(true);
        resultPanel.SetActive(false);
        pausePanel.SetActive(false);
        danger.SetActive(false);
        if (ReplayHub.Waiting is { Mode: GameMode.Versus, Match: { } match } watched)
        {
            SetUpWatchedMatch(watched, match);
            return;
        }
        if (!NativeManager.Backend.IsAuthenticated)
        {
            // The title opens this screen only when signed in; opened another way, it waits for
            // the sign-in, asking for it when none is on its way.
            Img_local.Say(loadingMark, SigningIn);
            if (!signInAsked && NativeManager.Instance is { autoLogin: 0 } services) services.login();
            signInAsked = true;
            InvokeReal(StartFirstGame, 0.25f);
            return;
        }
        userName = NativeManager.Backend.PlayerName;
        AvatarURL = NativeManager.Backend.PlayerAvatarUrl;
        setMyInfo();
    }

    private bool signInAsked;

    /// <summary>Whether this screen asked the platform for a match, and so has a room to leave.</summary>
    private bool askedForMatch;

    /// <summary>A match watched again plays offline: no sign-in and no room; the players and the
    /// numbers come from the replay, the opponent's messages from its actions.</summary>
    private void SetUpWatchedMatch(Replay watched, ReplayMatch match)
    {
        (userName, myNum) = (match.Player.Name, match.Player.Number);
        foreach (var panel in Mine) panel.Show(userName, match.Player.Country);
        ShowOpponent(match.Opponent.Name, match.Opponent.Country);
        youNum = match.Opponent.Number;
        LevelLoader.Instance!.Load(watched.Stage);
    }

    private static string CountryCode => NativeManager.Instance?.countryCode ?? "en";

    public void setMyInfo()
    {
        info_you1.Root.SetActive(false);
        info_you2.Root.SetActive(false);
        foreach (var panel in Mine) panel.Show(userName, CountryCode);
        if (AvatarURL.Length > 10) AvatarPicture.Fetch(World!, AvatarURL, png => ShowPicture(Mine, png));
        findMatch();
    }

    private static void ShowPicture(PlayerInfoPanel[] panels, byte[] png)
    {
        foreach (var panel in panels)
            if (!panel.Root.IsDestroyed) panel.ShowPicture(png);
    }

    public void findMatch()
    {
        Img_local.Say(loadingMark, "txt_vs_searching_en");
        askedForMatch = true;
        NativeManager.Backend.CreateQuickGame(1, 1, 0, this);
    }

    /// <summary>Sends this player's information, again every second until the opponent's is known.</summary>
    public void sendMyInfo()
    {
        if (opponentGone) return;
        if (myNum == 0) myNum = World!.Random.Range(NumberMin, NumberMax + 1);
        string picture = AvatarURL.Length >= 11 ? AvatarURL : "";
        string text = $"USER${userName}^{CountryCode}^{NumberText.Of(myNum)}^{picture}";
        if (youNum == 0) InvokeReal(sendMyInfo, 1f);
        SendData(text);
        if (youNum != 0) loadStage();
    }

    /// <summary>The opponent's information: shown once, and its number fixes the map.</summary>
    public void setYouInfo(string payload)
    {
        if (youNum != 0) return;
        var fields = payload.Split('^');
        // Our server checks every field before relaying it; anything else is logged and ignored.
        if (fields.Length < 4 || !VersusText.TryDecimal(fields[2], out int number) || number < NumberMin || number > NumberMax)
        {
            World!.Log.Warning($"versus: the opponent's information could not be read: {Printable.Escape(payload)}");
            return;
        }
        Img_local.Say(loadingMark, "txt_vs_found_en");
        ShowOpponent(fields[0], fields[1]);
        if (fields[3].Length > 5) AvatarPicture.Fetch(World!, fields[3], png => ShowPicture(Theirs, png));
        youNum = number;
        loadStage();
    }

    private void ShowOpponent(string name, string country)
    {
        (opponentName, opponentCountry) = (name, country);
        info_you1.Root.SetActive(true);
        info_you2.Root.SetActive(true);
        foreach (var panel in Theirs) panel.Show(name, country);
    }

    public void loadStage() => InvokeReal(loadMap, 1.5f);

    /// <summary>Both sides load the same map: the sum of the two numbers.</summary>
    public void loadMap()
    {
        // A board built after the opponent left would undo the win and start a match against no one.
        if (opponentGone) return;
        loadFailedPanel.SetActive(false);
        LevelLoader.Instance!.Load(myNum + youNum);
    }

    public void gameInit(LevelData level)
    {
        this.level = level;
        gameInit();
    }

    public void levelLoadFailed(int stage)
    {
        level = null;
        connectPanel.SetActive(false);
        ResetBoard();
        ShowLoadFailed($"Map {NumberText.Of(stage)} could not be loaded");
    }

    // =====================================================================================
    // The match
    // =====================================================================================

    public void gameInit()
    {
        if (level == null) return;
        isSendReceive = isReplayReceive = false;
        totlaBlockCount = totlaRemoveBlockCount = totlaYouRemoveBlockCount = 0;
        Ui.SetEnabled(replayBtn, true);
        replayMark.SetActive(false);
        callBallFree = 1;
        callBallPrice.Text = "";
        callBallFreeTxt.SetActive(true);
        callBallPrice.LocalPosition = new Vector3(0, -60, 0);
        callBallCoin.SetActive(false);
        Ui.SetEnabled(callBallBtn, true);
        connectPanel.SetActive(false);
        BeginGame(makeStage);
        callBallBtn.LocalPosition = new Vector3(0, Grid.ItemHiddenY, 0);
    }

    /// <summary>Builds the board: the whole map's counted cells are the total; the shown rows go on the board.</summary>
    public void makeStage()
    {
        var map = level!;
        totlaBlockCount = CountedCells(map);
        Vars.playTime += 1;
        ResetBoard();
        curBallCount = map.StartBall;
        ballCountTxt.Text = NumberText.Times(curBallCount);
        startLine = map.StartLine;
        LevelBoard.PlaceShownRows(this, map, startLine);
        checkColor();
        Sfx.Play("snd_gameSet");
        ShowCounts();
        gameTime = MatchSeconds;
        gameStarted = true;
        ShowTime();
    }

    /// <summary>Cells of every row of the map, held-back rows included, that must go to clear it; holes count.</summary>
    public static int CountedCells(LevelData map)
    {
        int count = 0;
        foreach (int code in map.Cubes)
            if (code > 0 && CellCode.IsCounted(CellCode.Kind(code), holesCount: true)) count++;
        return count;
    }

    /// <summary>Both counts in the top bar, and on the result panel.</summary>
    private void ShowCounts()
    {
        info_me2.Count.Text = info_me3.Count.Text = $"{NumberText.Of(totlaRemoveBlockCount)}/{NumberText.Of(totlaBlockCount)}";
        info_you2.Count.Text = info_you3.Count.Text = $"{NumberText.Of(totlaYouRemoveBlockCount)}/{NumberText.Of(totlaBlockCount)}";
    }

    private void ShowTime() => timeGauge.Width = timeGaugeWidth * Math.Clamp(gameTime / MatchSeconds, 0, 1);

    protected override void AddTopRow()
    {
        if (level != null && startLine > 0)
        {
            startLine -= 1;
            LevelBoard.PlaceEnteringRow(this, level, startLine);
        }
        checkColor();
    }

    // ---- each frame ----

    protected override void BeforePointer()
    {
        // Nothing, the back key included, before the first board.
        if (!gameStarted) return;
        base.BeforePointer();
        if (!gameEnd && !isPause && gameTime > 0) timeCheck();
    }

    public override bool BoardReady => gameStarted;

    protected override bool AcceptsPointer => base.AcceptsPointer && gameStarted;

    /// <summary>The clock: at 0 the higher count wins; nothing is sent, each side decides on its own counts.</summary>
    public void timeCheck()
    {
        gameTime -= World!.Time.deltaTime;
        ShowTime();
        if (gameTime > 0) return;
        Vars.pause = true;
        if (totlaRemoveBlockCount > totlaYouRemoveBlockCount) stageClear();
        else if (totlaRemoveBlockCount < totlaYouRemoveBlockCount) gameOver();
        else drawGame();
    }

    // ---- what versus changes in the turn cycle ----

    protected override bool HolesCount => true;

    protected override float AimCeiling => VersusAimCeiling;

    protected override bool HasUndo => false;

    protected override bool SpeedsUp => false;

    protected override bool PlaysFlyerSound => false;

    protected override IEnumerable<Node> ItemButtons => [];

    protected override void RestoreItemButtons() { }

    /// <summary>Both players' panels and the clock fill the top bar.</summary>
    public override bool TopBarFull => true;

    /// <summary>Pausing needs no guard here; the opponent is not told and the clock stops.</summary>
    protected override bool MayPause => true;

    protected override void OnLaunchStarted() => ShowRecall();

    protected override void HideTurnButtons() => HideRecall();

    private void ShowRecall()
    {
        var button = callBallBtn;
        button.LocalPosition = button.LocalPositionWith(y: Grid.ItemHiddenY);
        World!.Animations.Kill(button);
        World.Animations.MoveLocal(button, button.LocalPositionWith(y: RecallShownY), 0.3f);
    }

    private void HideRecall()
    {
        var button = callBallBtn;
        World!.Animations.Kill(button);
        World.Animations.MoveLocal(button, button.LocalPosition - new Vector3(0, RecallSlide, 0), 0.3f);
    }

    /// <summary>Any cell in the game-over row loses, a pickup too.</summary>
    protected override void ReachedGameOverRow(BRICK cell) => gameLose();

    /// <summary>The board is cleared: the win is declared when the turn ends.</summary>
    protected override void OnStageClear() => gameWin();

    /// <summary>A counted cell broke: no score here, only the count, told to the opponent.</summary>
    public override void removeBrick(BRICK obj)
    {
        if (!Grid.Contains(obj.x, obj.y) || Vars.bricksArr[obj.x, obj.y] != obj) return;
        Vars.bricksArr[obj.x, obj.y] = null;
        totlaRemoveBlockCount += 1;
        BricksBroken++;
        popEffect(ColorManager.Theme, gamePanel, obj.LocalPosition);
        brickArr.Remove(obj);
        obj.Destroy();
        if (totlaRemoveBlockCount == totlaBlockCount) isClear = true;
        ShowCounts();
        SendData("REMOVE$" + NumberText.Of(totlaRemoveBlockCount));
    }

    /// <summary>Recall: free once a match, then 100 coins each.</summary>
    public override void callBall()
    {
        if (!TurnInFlight) return;
        if (callBallFree == 1)
        {
            callBallFree = 0;
            callBallFreeTxt.SetActive(false);
            callBallPrice.Text = NumberText.Of(RecallPrice);
            callBallPrice.LocalPosition = new Vector3(20, -60, 0);
            callBallCoin.SetActive(true);
            if (Vars.coin < RecallPrice) Ui.SetEnabled(callBallBtn, false);
        }
        else
        {
            if (!PlayerProfile.TrySpend(RecallPrice)) return;
            if (Vars.coin < RecallPrice) Ui.SetEnabled(callBallBtn, false);
        }
        RecallBalls();
        // A slide-in still running would bring the button back, and a second press would pay again.
        World!.Animations.Kill(callBallBtn);
        callBallBtn.LocalPosition = new Vector3(0, Grid.ItemHiddenY, 0);
    }

    // =====================================================================================
    // Results
    // =====================================================================================

    /// <summary>A win: all counted cells, the opponent's game over, the better count at time-out, or the opponent gone.</summary>
    public void stageClear()
    {
        if (gameEnd) return;
        Sfx.Play("snd_win");
        ShowOutcome("WIN", "win");
        gameEnd = true;
        ParkLaunchMarker();
        ShowResultPanel();
        PlayerProfile.CountVersusWin();
        EndMatch();
    }

    /// <summary>A loss; the result panel follows half a second later.</summary>
    public override void gameOver()
    {
        if (gameEnd) return;
        Sfx.Play("snd_win");
        World!.Time.timeScale = 1;
        ShowOutcome("LOSE", "lose");
        gameEnd = true;
        InvokeReal(showResultPanel, 0.5f);
        EndMatch();
    }

    public void drawGame()
    {
        if (gameEnd) return;
        Sfx.Play("snd_win");
        Vars.pause = true;
        ShowOutcome("DRAW", "draw");
        gameEnd = true;
        ParkLaunchMarker();
        ShowResultPanel();
        EndMatch();
    }

    /// <summary>A result stands: new numbers for a rematch, and the match is kept as a replay.</summary>
    private void EndMatch()
    {
        myNum = youNum = 0;
        EndGame();
    }

    public void gameWin()
    {
        SendData("END$WIN");
        stageClear();
    }

    public void gameLose()
    {
        SendData("END$LOSE");
        gameOver();
    }

    public void showResultPanel() => ShowResultPanel();

    private void ShowResultPanel()
    {
        connectPanel.SetActive(false);
        resultPanel.SetActive(true);
    }

    private void ShowOutcome(string outcome, string image)
    {
        Img_local.Say(resultTxt, null);
        outcomeTxt.Text = outcome;
        if (Region.Current is { } region) Region.Rename(outcomeImg, image + "_" + region);
        else outcomeImg.SpriteName = image;
    }

    private void ParkLaunchMarker()
    {
        ballPos.LocalPosition = ballPos.LocalPositionWith(y: Grid.ParkedY);
        isShot = true;
    }

    public void receiveGameEnd(string payload)
    {
        bool won = payload.Contains("WIN", StringComparison.Ordinal);
        if (!won && !payload.Contains("LOSE", StringComparison.Ordinal))
        {
            // Pausing on an end we cannot read would freeze a match that has no result.
            World!.Log.Warning($"versus: the opponent's end could not be read: {Printable.Escape(payload)}");
            return;
        }
        Vars.pause = true;
        if (won) gameOver();
        else stageClear();
    }

    public void reveiceRemoveBlock(string payload)
    {
        if (!VersusText.TryDecimal(payload, out int count))
        {
            World!.Log.Warning($"versus: the opponent's count could not be read: {Printable.Escape(payload)}");
            return;
        }
        totlaYouRemoveBlockCount = count;
        ShowCounts();
    }

    /// <summary>The opponent is gone: a win when no result stands yet, and no replay either way.</summary>
    public void peersDisconnected()
    {
        Vars.pause = true;
        opponentGone = true;
        Ui.SetEnabled(replayBtn, false);
        if (!gameEnd) stageClear();
        // Gone while the next map was being agreed: the last result comes back to say so.
        else if (connectPanel.ActiveSelf) ShowResultPanel();
        // Said after the win, which would otherwise hide it again.
        Img_local.Say(resultTxt, PeerLeftWords);
    }

    // =====================================================================================
    // Replay
    // =====================================================================================

    public void replay()
    {
        Sfx.Play("snd_btn");
        Ui.SetEnabled(replayBtn, false);
        SendData("REPLAY$1");
        isSendReceive = true;
        if (isReplayReceive) ResetForReplay();
    }

    public void receiveReplay()
    {
        replayMark.SetActive(true);
        isReplayReceive = true;
        if (isSendReceive) ResetForReplay();
    }

    /// <summary>Both asked: the board goes, new numbers are drawn and a new map is agreed as at the start.</summary>
    private void ResetForReplay()
    {
        ResetBoard();
        resultPanel.SetActive(false);
        connectPanel.SetActive(true);
        Img_local.Say(loadingMark, "txt_vs_next_map_en");
        InvokeReal(sendMyInfo, 1f);
    }

    // =====================================================================================
    // The room
    // =====================================================================================

    /// <summary>Sends a text to the opponent as UTF-8; a match watched again has no one to tell.</summary>
    public void SendData(string text)
    {
        if (!IsPlayback) NativeManager.Backend.SendMessageToAll(true, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>What the room brings while a match runs is told to the replay hook, since only the
    /// replay can bring it again: the match is then played again from it.</summary>
    private bool KeepsWhatTheRoomSays => gameStarted && !gameEnd;

    public void OnRoomSetupProgress(float percent) { }

    public void OnRoomConnected(bool success)
    {
        if (success)
        {
            World!.Log.Debug("OnRoomConnected");
            sendMyInfo();
            return;
        }
        World!.Log.Info("-------------------- OnRoomConnected Failed!! ");
        Img_local.Say(loadingMark, "txt_vs_unreachable_en");
    }

    public void OnLeftRoom() => World?.Log.Debug("OnLeftRoom");

    public void OnParticipantLeft(string participantId) => World?.Log.Debug("OnParticipantLeft " + participantId);

    public void OnPeersConnected(string[] participantIds) => World?.Log.Debug("OnPeersConnected " + string.Join(",", participantIds));

    public void OnPeersDisconnected(string[] participantIds)
    {
        if (IsDestroyed) return;
        World!.Log.Debug("OnPeersDisconnected " + string.Join(",", participantIds));
        OpponentLeft();
    }

    private void OpponentLeft()
    {
        if (KeepsWhatTheRoomSays) Acted(ReplayActionKind.OpponentLeft);
        peersDisconnected();
    }

    /// <summary>A message from the opponent: the first keyword it holds decides what it is.</summary>
    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
    {
        if (IsDestroyed) return;
        Hear(Encoding.UTF8.GetString(data));
    }

    private void Hear(string text)
    {
        if (KeepsWhatTheRoomSays) Acted(ReplayActionKind.Heard, text: text);
        // Another player's words: one line in the log file (never the terminal), whatever they hold.
        World!.Log.Debug("=======================  " + Printable.Escape(text));
        var pieces = text.Split('$');
        string payload = pieces.Length > 1 ? pieces[1] : "";
        if (text.Contains("USER", StringComparison.Ordinal)) setYouInfo(payload);
        else if (text.Contains("REMOVE", StringComparison.Ordinal)) reveiceRemoveBlock(payload);
        else if (text.Contains("END", StringComparison.Ordinal)) receiveGameEnd(payload);
        else if (text.Contains("REPLAY", StringComparison.Ordinal)) receiveReplay();
    }

    /// <summary>The map of the match and who played it with which number.</summary>
    public override ReplayBoard DescribeBoard() =>
        new(myNum + youNum, null, null, new ReplayMatch(new MatchSide(userName, CountryCode, myNum), new MatchSide(opponentName, opponentCountry, youNum)));

    /// <summary>A match watched again hears its opponent from the replay.</summary>
    protected override bool PerformModeAction(ReplayAction action)
    {
        switch (action.Kind)
        {
            case ReplayActionKind.Heard: Hear(action.Text ?? ""); return true;
            case ReplayActionKind.OpponentLeft: OpponentLeft(); return true;
            default: return base.PerformModeAction(action);
        }
    }

    /// <summary>How the match came out: both counts of the map's total, the outcome, and whether the opponent left.</summary>
    public override void WriteOutcome(Utf8JsonWriter json)
    {
        json.WriteNumber("removed", totlaRemoveBlockCount);
        json.WriteNumber("opponentRemoved", totlaYouRemoveBlockCount);
        json.WriteNumber("total", totlaBlockCount);
        json.WriteString("outcome", outcomeTxt.Text.ToLowerInvariant());
        json.WriteBoolean("peerLeft", PeerLeft);
    }

    /// <summary>The result says the opponent left.</summary>
    public bool PeerLeft => Img_local.Said(resultTxt) == PeerLeftWords;

    /// <summary>Whatever closes the screen leaves the room it is in.</summary>
    protected override void OnDestroy()
    {
        if (askedForMatch) NativeManager.Backend.LeaveRoom();
        base.OnDestroy();
    }
}
