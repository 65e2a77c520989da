/*
 * Tests how replays are written as JSON, read back, refused and kept on disk. Two sample replays,
 * one of a stage game and one of a versus match, are turned into text by ReplayFormat.Write; the
 * refusal tests spoil one spot in that text and check that TryRead gives the matching reason. The
 * other tests cover replays of another version, paths that are no plain file, a stage the game
 * lacks, and the shelf that drops its oldest files.
 */
using Brickshot.Engine;
using Brickshot.Game.App;
using Brickshot.Game.Replays;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// The refusal cases find their spot by the exact JSON of these values, such as "frame":374 or
    /// [7,2,13000], so changing a number here means changing the cases that name it. The actions
    /// must stay in order and within the 800 frames, or the untouched sample would be refused too.
    /// </summary>
    private static Replay Sample(string? version = null) => new()
    {
        Version = version ?? Replay.CurrentVersion,
        Mode = GameMode.Stage,
        Stage = 0,
        Board = new[] { new BoardCell(5, 0, 1010), new BoardCell(7, 2, 13000) },
        Balls = 15,
        Seed = 630327709,
        FrameRate = 120,
        Wallet = new ReplayWallet(250, 1, 0, 2, 3),
        Played = new DateTime(2026, 12, 23, 22, 47, 18),
        Frames = 800,
        Actions =
        {
            new ReplayAction(4, FramePhase.Update, ReplayActionKind.Shot, 80.00001f),
            new ReplayAction(374, FramePhase.Input, ReplayActionKind.PowerUp),
            new ReplayAction(380, FramePhase.Late, ReplayActionKind.Pause),
            new ReplayAction(440, FramePhase.Update, ReplayActionKind.Shot, 100),
        },
    };

    /// <summary>A versus match on map 14 (7 + 7, 23 counted cells), the opponent's counts and win heard from the room.</summary>
    private static Replay VersusSample(string? version = null) => new()
    {
        Version = version ?? Replay.CurrentVersion,
        Mode = GameMode.Versus,
        Stage = 14,
        Seed = 5,
        FrameRate = 60,
        Wallet = default,
        Frames = 600,
        Match = new ReplayMatch(new MatchSide("Anna", "en", 7), new MatchSide("Bert", "kr", 7)),
        Actions =
        {
            new ReplayAction(3, FramePhase.Update, ReplayActionKind.Shot, 90),
            new ReplayAction(200, FramePhase.Input, ReplayActionKind.Heard, Text: "REMOVE$1"),
            new ReplayAction(560, FramePhase.Input, ReplayActionKind.Heard, Text: "REMOVE$23"),
            new ReplayAction(580, FramePhase.Input, ReplayActionKind.Heard, Text: "END$WIN"),
        },
    };

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        foreach (var sample in new[] { Sample(), VersusSample() })
        {
            string text = ReplayFormat.Write(sample);
            Assert.True(ReplayFormat.TryRead(text, out var read, out var reason), reason);
            // Writing the replay again and comparing the texts covers every field the format
            // holds, without naming them one by one.
            Assert.Equal(text, ReplayFormat.Write(read!));
            Assert.Equal(sample.Match, read!.Match);
        }
        Assert.True(ReplayFormat.TryRead(ReplayFormat.Write(Sample()), out var stage, out _));
        // This is the next float after 80, so a heading rounded to a few decimals on its way
        // through the file would come back as 80 and fail.
        Assert.Equal(80.00001f, stage!.Actions[0].Heading);
        // A file of the format before versus matches were kept whole reads as it did.
        Assert.True(ReplayFormat.TryRead(ReplayFormat.Write(Sample()).Replace("\"format\":2", "\"format\":1"), out _, out var why), why);
    }

    /// <summary>
    /// A change with a bar is an edit, old text before it and new text after; one without a bar is
    /// the whole file. Reasons count actions from 1. Order goes by frame and then by phase: action
    /// 1 is a shot in the update phase of frame 4, so action 2 moved to the input phase of that
    /// same frame is out of order, as input comes first.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"game\":\"brickshot-replay\",\"format\":1,\"vers", "not valid JSON")]
    [InlineData("[1,2,3]", "no JSON object")]
    [InlineData("{\"kind\":\"save game\",\"coins\":100}", "not a Brickshot replay")]
    [InlineData("\"format\":2|\"format\":3", "replay format 3")]
    [InlineData("\"mode\":\"stage\"|\"mode\":\"golf\"", "mode \"golf\"")]
    [InlineData("\"act\":\"powerUp\"|\"act\":\"teleport\"", "\"teleport\", which is no action")]
    [InlineData("\"frame\":374|\"frame\":3", "frame 3, out of order")]
    [InlineData("\"frame\":374,\"phase\":\"input\"|\"frame\":4,\"phase\":\"input\"", "action 2 is at frame 4, out of order")]
    [InlineData("\"frame\":440|\"frame\":9000", "outside the game's 800 frames")]
    [InlineData("\"heading\":100|\"heading\":190", "action 4 is a shot with no heading between 7 and 173")]
    [InlineData("\"heading\":100|\"heading\":0.0001", "action 4 is a shot with no heading between 7 and 173")]
    [InlineData("\"heading\":100|\"heading\":\"up\"", "action 4 is a shot with no heading")]
    [InlineData("\"phase\":\"late\"|\"phase\":\"lunch\"", "no part of a frame")]
    [InlineData("[7,2,13000]|[11,2,13000]", "bad cell (11,2,13000)")]
    [InlineData("\"seed\":630327709|\"seed\":\"six\"", "no whole number \"seed\"")]
    [InlineData("\"frameRate\":120|\"frameRate\":0", "frame rate 0")]
    [InlineData("\"act\":\"powerUp\"|\"act\":\"heard\",\"text\":\"END$WIN\"", "action 2 comes from a versus room, which a stage game has not")]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason(string change, string reason) =>
        Refused(ReplayFormat.Write(Sample()), change, reason);

    /// <summary>
    /// An edit with nothing after the bar removes the text. {version} and {long} are filled in when
    /// the test runs, since attribute arguments must be constants; {long} becomes 513 characters,
    /// one over the limit. The closing braces after "number":7 pick out the opponent, whose side is
    /// written last. The sample counts up to 23, all the cells of its map, before the win, so
    /// stopping at 22 makes the win in action 4 the message that is refused.
    /// </summary>
    [Theory]
    [InlineData(",\"match\":{\"player\":{\"name\":\"Anna\",\"country\":\"en\",\"number\":7},\"opponent\":{\"name\":\"Bert\",\"country\":\"kr\",\"number\":7}}|", "a versus match kept without what the opponent sent")]
    [InlineData("\"version\":\"{version}\"|\"version\":\"0.9.0+abc\"", "it was recorded by Brickshot 0.9.0+abc; this is Brickshot")]
    [InlineData("\"stage\":14|\"stage\":50", "no versus map to play (map 50)")]
    [InlineData("\"stage\":14|\"stage\":15", "numbers do not add up to its map 15")]
    [InlineData("\"number\":7}}|\"number\":30}}", "opponent drew 30, not a number from 1 to 24")]
    [InlineData("\"name\":\"Bert\"|\"name\":7", "no text \"name\"")]
    [InlineData(",\"text\":\"REMOVE$1\"|", "action 2 is a message heard with no text")]
    [InlineData("\"text\":\"REMOVE$1\"|\"text\":\"{long}\"", "action 2 is a message heard with no text of at most 512 bytes")]
    // What the room would not have relayed could only come from an edited file.
    [InlineData("\"text\":\"REMOVE$23\"|\"text\":\"REMOVE$999\"", "action 3 is a message the room would not have passed (a count past the map's total)")]
    [InlineData("\"text\":\"REMOVE$1\"|\"text\":\"REMOVE$0\"", "action 2 is a message the room would not have passed (a count only rises)")]
    [InlineData("\"text\":\"REMOVE$23\"|\"text\":\"REMOVE$22\"", "action 4 is a message the room would not have passed (a win before every cell was removed)")]
    [InlineData("\"text\":\"REMOVE$1\"|\"text\":\"XREMOVE$1\"", "action 2 is a message the room would not have passed (unknown message kind)")]
    [InlineData("\"text\":\"REMOVE$1\"|\"text\":\"REMOVE$1$2\"", "action 2 is a message the room would not have passed (a message is a keyword")]
    public void A_damaged_versus_file_or_one_of_another_version_is_refused_with_its_reason(string change, string reason) =>
        Refused(ReplayFormat.Write(VersusSample()), change.Replace("{version}", Replay.CurrentVersion).Replace("{long}", new string('x', 513)), reason);

    private static void Refused(string file, string change, string reason)
    {
        // Only the first two pieces of the split are used, so neither half of an edit can contain
        // a bar itself.
        string text = change.Contains('|') ? file.Replace(change.Split('|')[0], change.Split('|')[1]) : change;
        // Replace returns the text unchanged when it finds no match. Checking here shows that a
        // case no longer fits the written format, where the next line would seem to blame the
        // reader.
        Assert.NotEqual(file, text);
        Assert.False(ReplayFormat.TryRead(text, out var replay, out var why));
        Assert.Null(replay);
        // Looks for a part of the message, so a case need only name the words that tell its reason
        // from the others.
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_replay_of_another_version_says_which_and_does_not_play()
    {
        Assert.False(ReplayFormat.TryRead(ReplayFormat.Write(Sample("0.9.0+abc")), out _, out var why));
        // Compares the full sentence, with both versions in it, where the table of cases checks
        // only its beginning.
        Assert.Equal($"it was recorded by Brickshot 0.9.0+abc; this is Brickshot {Replay.CurrentVersion}, which would not play it the same", why);
    }

    [Fact]
    public async Task A_pipe_a_device_or_an_empty_file_is_refused_without_being_read()
    {
        var folder = Directory.CreateTempSubdirectory("brickshot-replays-").FullName;
        try
        {
            string pipe = Path.Combine(folder, "pipe.replay"), empty = Path.Combine(folder, "empty.replay");
            // Waits for mkfifo to end, so that the pipe exists before anything tries to load it.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
            File.WriteAllText(empty, "");
            // The device never runs out of bytes, so a loader that read to the end would not
            // return from it either.
            foreach (var path in new[] { pipe, "/dev/zero", empty })
            {
                // A pipe with no writer would hold the reader for ever.
                var load = Task.Run(() => (ReplayShelf.TryLoad(path, out _, out var why), why));
                // The load runs on another thread and gets ten seconds; one that blocks fails the
                // test with a timeout and does not hang the run.
                Assert.Equal((false, "it is empty, or not a plain file"), await load.WaitAsync(TimeSpan.FromSeconds(10)));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_replay_of_a_stage_the_game_does_not_have_is_refused_before_it_plays()
    {
        // Built in memory and never passed through ReplayFormat, so it is TryPlay itself that has
        // to notice the missing stage.
        var replay = new Replay { Version = Replay.CurrentVersion, Mode = GameMode.Stage, Stage = 99999, Seed = 1, FrameRate = 120, Wallet = default, Frames = 10 };
        Assert.False(HeadlessReplay.TryPlay(replay, null, out _, out var why));
        Assert.Equal("it plays stage 99999, which this game does not have", why);
    }

    [Fact]
    public void The_shelf_keeps_the_newest_replays_up_to_its_limit()
    {
        // The folder is only named here, not created, so making it is left to the shelf. That is
        // also why the cleanup first asks whether it exists.
        var folder = Path.Combine(Path.GetTempPath(), $"brickshot-replays-{Guid.NewGuid():N}");
        try
        {
            var shelf = new ReplayShelf(folder, limit: 3, new Log());
            // Select is lazy, so ToList is what makes the five Keep calls happen here, once each
            // and in order of date. Seeds 0 to 4 go with 20 to 24 December.
            var paths = Enumerable.Range(0, 5).Select(i => shelf.Keep(new Replay
            {
                Version = Replay.CurrentVersion, Mode = GameMode.Stage, Stage = 12, Seed = i, FrameRate = 120,
                Wallet = default, Played = new DateTime(2026, 12, 20 + i, 9, 0, 0),
            })).ToList();

            // With a limit of 3 the first two of five are dropped, and List returns the rest from
            // oldest to newest.
            Assert.Equal(paths.Skip(2), shelf.List());
            // The name comes from the time played and the stage: 20 + 4 gives the 24th, at
            // 09:00:00, on stage 12.
            Assert.EndsWith("20261224-090000-stage-12.replay", paths[4]);
            Assert.True(ReplayShelf.TryLoad(paths[4]!, out var last, out _));
            Assert.Equal(4, last!.Seed);
            // Loading by path shows that the oldest replay is gone from the disk and not merely
            // left out of the list.
            Assert.False(ReplayShelf.TryLoad(paths[0]!, out _, out var gone));
            Assert.Equal("there is no such file", gone);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
