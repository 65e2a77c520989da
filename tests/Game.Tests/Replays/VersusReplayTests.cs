using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Modes.Versus;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Support;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Replays;

public class VersusReplayTests
{
    /// <summary>The map both sides race on: counted cells enough for a few turns, as many as map
    /// 24 (12 + 12) has, so the room's rules of what may be heard hold.</summary>
    private static readonly (int x, int y, int code)[] Map = { (5, 0, 1003), (3, 1, 1002), (7, 1, 1002), (5, 3, 1001), (1, 2, 1002), (9, 2, 1002) };

    /// <summary>A message one side sent, and the frame of its game it was sent in.</summary>
    private readonly record struct Said(int Frame, string Text);

    private sealed record Side(Play Play, ScriptedRoom Room, TurnLog Log, List<Said> Sent)
    {
        public MultiManager Mm => Play.Mm;
    }

    /// <summary>Plays one side of the match with 12 against the opponent's 12 (map 24): its shots
    /// in turn while it may aim, and what the other side <paramref name="heard"/> in a frame
    /// arriving before the next, as over a quick network; until its result has shown, or for
    /// <paramref name="frames"/> frames of the game.</summary>
    private static Side PlaySide(string name, string opponent, float[] shots, IReadOnlyList<Said> heard, int frames)
    {
        var room = new ScriptedRoom(name);
        var play = Play.Versus(room, cells: Map);
        var mm = play.Mm;
        mm.myNum = 12;
        room.Connect();
        room.Deliver($"USER${opponent}^kr^12^");
        play.Host.RunUntil(() => mm.gameStarted, 60 * 5);
        var recorder = (ReplayRecorder)mm.ReplayHook!;
        var log = TurnLog.Follow(play.World);
        var sent = new List<Said>();
        int next = 0, shot = 0, seen = room.Sent.Count;
        System.Numerics.Vector2? pressed = null;
        while (recorder.Frame <= frames && !(mm.gameEnd && mm.resultPanel.ActiveSelf && mm.watchReplayBtn!.ActiveSelf))
        {
            for (; next < heard.Count && heard[next].Frame < recorder.Frame; next++)
            {
                if (heard[next].Text == Gone) room.OpponentGone();
                else room.Deliver(heard[next].Text);
            }
            if (pressed is { } at)
            {
                play.Host.ReleasePixel(at);
                pressed = null;
            }
            else if (!mm.isShot && !mm.gameEnd && shot < shots.Length)
            {
                pressed = mm.AimPixel(shots[shot++], 300);
                play.Host.PressPixel(pressed.Value);
            }
            play.Host.RunFrame();
            for (; seen < room.Sent.Count; seen++) sent.Add(new Said(recorder.Frame - 1, room.Sent[seen]));
        }
        // The turn that ended the match is seen ended a frame later.
        play.Host.RunFrames(30);
        log.Stop();
        return new Side(play, room, log, sent);
    }

    /// <summary>What a side is told when the opponent leaves the room, in place of a message.</summary>
    private const string Gone = "(gone)";

    private static readonly float[] AnnaShots = { 90, 70, 110, 80, 100, 60, 120 }, BertShots = { 20, 160, 30 };

    /// <summary>Plays a replay from its file with no one to sign in to and no room: it must need neither.</summary>
    private static TurnLog FromFile(Replay replay, Side side)
    {
        var offline = new ScriptedRoom { SignedIn = false };
        NativeManager.Backend = offline;
        Assert.True(ReplayFormat.TryRead(ReplayFormat.Write(replay), out var read, out var reason), reason);
        Assert.True(HeadlessReplay.TryPlay(read!, side.Play.Assets, out var log, out reason), reason);
        Assert.Equal((0, 0, null), (offline.SignIns, offline.Sent.Count, offline.Listener));
        return log;
    }

    [Fact]
    public void Both_sides_of_a_match_replay_offline_to_the_turns_and_the_outcome_they_played()
    {
        // Bert's own play does not hang on what Anna tells him, so what he says until her win is
        // known before she plays; then he plays again hearing her, and the two games are one match.
        var bertAlone = PlaySide("Bert", "Anna", BertShots, [], 3000);
        var anna = PlaySide("Anna", "Bert", AnnaShots, bertAlone.Sent, 3000);
        int annaWon = anna.Sent.Single(s => s.Text == "END$WIN").Frame;
        var annaReplay = ReplayHub.LastGame!;
        Assert.Equal("""{"removed":6,"opponentRemoved":5,"total":6,"outcome":"win","peerLeft":false}""", anna.Log.End);
        Assert.Contains(annaReplay.Actions, a => a is { Kind: ReplayActionKind.Heard, Text: "REMOVE$5" });
        Assert.Equal(new ReplayMatch(new MatchSide("Anna", "en", 12), new MatchSide("Bert", "kr", 12)), annaReplay.Match);

        // Watched from her result panel: the room hears nothing more and the same match plays.
        int said = anna.Room.Sent.Count;
        var watched = TurnLog.Follow(anna.Play.World);
        anna.Play.Host.Tap(anna.Mm.watchReplayBtn!.WorldPosition);
        anna.Play.Host.RunUntil(() => ReplayHub.Playing is { Finished: true }, 60 * 600);
        watched.Stop();
        var replayed = anna.Play.Mm;
        Assert.False(ReplayHub.Playing!.OutOfStep);
        Assert.Equal(anna.Log.Turns, watched.Turns);
        Assert.Equal(anna.Log.End, watched.End);
        Assert.Equal(("WIN", "6/6", "5/6", "Bert"), (replayed.outcomeTxt.Text, replayed.info_me3.Count.Text, replayed.info_you3.Count.Text, replayed.info_you3.NameLabel.Text));
        Assert.False(replayed.watchReplayBtn!.ActiveInHierarchy);
        Assert.Equal(said, anna.Room.Sent.Count);
        anna.Play.Host.PressKey(Key.Escape);
        anna.Play.Host.RunFrames(2);
        Assert.Null(ReplayHub.Playing);

        var bert = PlaySide("Bert", "Anna", BertShots, anna.Sent, 3000);
        Assert.Equal(bertAlone.Sent.Where(s => s.Frame <= annaWon), bert.Sent);
        Assert.Equal("""{"removed":5,"opponentRemoved":6,"total":6,"outcome":"lose","peerLeft":false}""", bert.Log.End);
        var bertReplay = ReplayHub.LastGame!;

        foreach (var (side, replay) in new[] { (anna, annaReplay), (bert, bertReplay) })
        {
            var fromFile = FromFile(replay, side);
            Assert.Equal(side.Log.Turns, fromFile.Turns);
            Assert.Equal(side.Log.End, fromFile.End);
        }
    }

    [Theory]
    [InlineData("left", 1, """{"removed":2,"opponentRemoved":2,"total":6,"outcome":"win","peerLeft":true}""")]
    [InlineData("time", 1, """{"removed":2,"opponentRemoved":5,"total":6,"outcome":"lose","peerLeft":false}""")]
    public void A_match_the_opponent_left_or_the_clock_ended_replays_to_its_outcome(string ending, int shots, string end)
    {
        Said[] heard = ending == "left" ? [new(100, "REMOVE$2"), new(150, Gone)] : [new(100, "REMOVE$2"), new(2000, "REMOVE$5")];
        var side = PlaySide("Anna", "Bert", AnnaShots[..shots], heard, 60 * 130);
        Assert.Equal(end, side.Log.End);
        var fromFile = FromFile(ReplayHub.LastGame!, side);
        Assert.Equal(side.Log.Turns, fromFile.Turns);
        Assert.Equal(end, fromFile.End);
    }

    [Fact]
    public void While_a_match_replays_its_pause_and_theme_buttons_are_not_shown_and_the_match_plays_on_untouched()
    {
        var side = PlaySide("Anna", "Bert", AnnaShots[..1], [new(100, "REMOVE$2"), new(150, Gone)], 60 * 130);
        Button Corner(string name) => side.Mm.uipanel.FindChild<Button>(name)!;
        Assert.True(Corner("pauseBtn").ActiveInHierarchy && Corner("themeBtn").ActiveInHierarchy);
        int theme = Vars.colorNum;

        var watched = TurnLog.Follow(side.Play.World);
        side.Play.Host.Tap(side.Mm.watchReplayBtn!.WorldPosition);
        side.Play.Host.RunFrames(30);
        Assert.NotNull(ReplayHub.Playing);
        Assert.False(Corner("pauseBtn").ActiveInHierarchy, "the pause button shows during the replay");
        Assert.False(Corner("themeBtn").ActiveInHierarchy, "the theme button shows during the replay");
        // Pressing where they stood changes nothing of what plays.
        side.Play.Host.Tap(Corner("pauseBtn").WorldPosition);
        side.Play.Host.Tap(Corner("themeBtn").WorldPosition);
        side.Play.Host.RunUntil(() => ReplayHub.Playing is { Finished: true }, 60 * 600);
        watched.Stop();
        Assert.Equal(side.Log.Turns, watched.Turns);
        Assert.Equal(side.Log.End, watched.End);
        Assert.Equal(theme, Vars.colorNum);
    }
}
