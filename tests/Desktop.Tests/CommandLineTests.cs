/*
 * Checks how a desktop command line becomes parsed options, and how those become the options the
 * game starts with. The tests hand word arrays to `DesktopCommandLine.Parse` and look at its
 * result: `Options` when the words are good, `Errors` when they are not, and `AnswersItself` when
 * the words ask for help or the version. Two tests go on through `ToGameOptions` to see what
 * reaches the game. The last one compares the quick check made before a window opens with the
 * parser's own verdict.
 */
using Brickshot.Desktop.CommandLine;
using Brickshot.Game.App;

namespace Brickshot.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Gives valid values together, so an option that disturbed another would show. The second
    /// cell, `10,11,11000`, sits at the edge of what the error cases below allow: columns run 0 to
    /// 10, and a board starts in rows 0 to 11.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        var parsed = DesktopCommandLine.Parse(new[]
        {
            "--screenshot", "/tmp/shot.png", "--frames", "12", "--data-dir", "/tmp/profile", "--seed", "7",
            "--country", "kr", "--screen", "TEST", "--cell", "0,0,1005", "--cell", "10,11,11000", "--balls", "20", "--size", "540x960",
            "--tap", "-300,575", "--tap", "0,-260@400", "--tap", "10.5,0",
            "--services", "http://192.0.2.7:47610", "--frame-stats",
        });

        // Checked before `Options` is used, since a line with errors has null options and the
        // failure would then hide the messages.
        Assert.Empty(parsed.Errors);
        var o = parsed.Options!;
        Assert.Equal("/tmp/shot.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal("/tmp/profile", o.DataDir);
        Assert.Equal(7, o.Seed);
        Assert.Equal("kr", o.Country);
        Assert.Equal("TEST", o.Screen);
        // Repeating `--cell` adds a cell, and the order on the command line is kept.
        Assert.Equal(new[] { new BoardCell(0, 0, 1005), new BoardCell(10, 11, 11000) }, o.Cells);
        Assert.Equal(20, o.Balls);
        Assert.Equal((540, 960), o.WindowSize);
        // A tap without `@` comes 30 frames after the tap before it, or at frame 30 when it is the
        // first. So the three taps fall at 30, at the stated 400, and at 400 + 30 = 430.
        Assert.Equal(new[] { new Window.ScriptedTap(new(-300, 575), 30), new Window.ScriptedTap(new(0, -260), 400), new Window.ScriptedTap(new(10.5f, 0), 430) }, o.Taps);
        Assert.True(o.FrameStats);
        Assert.Equal(new Uri("http://192.0.2.7:47610"), o.ServicesUrl);

        // The second half of the path: the screen, country, cells and ball count must survive the
        // step from desktop options to game options.
        var game = o.ToGameOptions(null, null);
        Assert.Equal("TEST", game.StartScreen);
        Assert.Equal("kr", game.Country);
        Assert.Equal(o.Cells, game.CustomBoard);
        Assert.Equal(20, game.CustomBalls);
    }

    [Fact]
    public void Nothing_given_means_the_games_defaults_and_no_frame_limit()
    {
        var o = DesktopCommandLine.Parse(Array.Empty<string>()).Options!;
        var game = o.ToGameOptions(null, null);

        // Compared with a fresh `GameOptions` instead of a literal name, so the test still holds
        // when the game's default screen changes.
        Assert.Equal(new GameOptions().StartScreen, game.StartScreen);
        Assert.Null(game.CustomBoard);
        // Null stands for no limit. It needs both `--frames` and `--screenshot` to be absent,
        // because a screenshot alone brings in a default count, as the next test shows.
        Assert.Null(o.FrameLimit);
        Assert.False(o.FrameStats);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_waits_the_default_frames()
    {
        var o = DesktopCommandLine.Parse(new[] { "--screenshot", "a.png" }).Options!;
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, o.FrameLimit);
    }

    /// <summary>
    /// Pairs one bad command line with a fragment its message must contain. The fragments fix the
    /// wording the user relies on: the option at fault, the value as typed where it helps, and the
    /// accepted range or form. A change to a limit or a message in the parser has to be matched
    /// here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--cell", "1,2" }, "--cell \"1,2\" is not X,Y,CODE")]
    [InlineData(new[] { "--cell", "11,0,1005" }, "11 columns")]
    [InlineData(new[] { "--cell", "0,14,1005" }, "14 rows")]
    [InlineData(new[] { "--cell", "0,12,1005" }, "a board starts in rows 0..11; row 12 is the game-over row")]
    [InlineData(new[] { "--cell", "0,0,7005" }, "is not a cell code")]
    [InlineData(new[] { "--cell", "0,0,0" }, "is not a cell code")]
    [InlineData(new[] { "--cell" }, "--cell")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1, not 0")]
    [InlineData(new[] { "--frames", "ten" }, "--frames \"ten\" is not a whole number")]
    [InlineData(new[] { "--balls", "-3" }, "--balls must be from 1 to 500, not -3")]
    [InlineData(new[] { "--balls", "100000" }, "--balls must be from 1 to 500, not 100000")]
    [InlineData(new[] { "--seed", "x" }, "--seed \"x\" is not a whole number")]
    [InlineData(new[] { "--aim", "up" }, "--aim \"up\" is not a number of degrees")]
    [InlineData(new[] { "--aim", "190" }, "--aim 190: aim between 0 and 180 degrees")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir \"\" names no folder")]
    [InlineData(new[] { "--data-dir", "/etc/hostname" }, "--data-dir /etc/hostname is a file, not a folder")]
    [InlineData(new[] { "--cell", "0,0,14000" }, "--cell 0,0: bounce-up in a row that stands at the top")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "must name a .png file")]
    [InlineData(new[] { "--size", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--services", "ftp://example" }, "is not an http:// or https:// address")]
    [InlineData(new[] { "--services", "nowhere" }, "is not an http:// or https:// address")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--tap", "5" }, "--tap \"5\" is not X,Y")]
    [InlineData(new[] { "--tap", "5,5@0" }, "--tap \"5,5@0\"")]
    [InlineData(new[] { "--screen", "NOPE" }, "--screen \"NOPE\": use TITLE, STAGE, GAME, CLASSIC, ONESHOT, MULTI, TEST or TEST_SPRITES")]
    [InlineData(new[] { "--replay", "a.replay", "--screen", "GAME" }, "--replay plays a recorded game")]
    public void Bad_values_give_one_clear_line(string[] args, string expected)
    {
        var parsed = DesktopCommandLine.Parse(args);

        // One bad value withholds the options altogether, so a caller cannot start a game from a
        // half-read line.
        Assert.Null(parsed.Options);
        // `Assert.Single` also fails on a second message, so one mistake may not be reported
        // twice, for instance by both the number check and the range check.
        var error = Assert.Single(parsed.Errors);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
        // A type name beginning with `System.` in the text would mean that an exception's own
        // wording had reached the user.
        Assert.DoesNotContain("System.", error);
    }

    /// <summary>
    /// Four options are wrong in four ways: two are not numbers, the size lacks a height and the
    /// cell lacks its code. The parser must carry on past each, giving exactly four messages.
    /// </summary>
    [Fact]
    public void Every_error_is_reported_not_only_the_first()
    {
        var parsed = DesktopCommandLine.Parse(new[] { "--frames", "x", "--seed", "y", "--size", "1", "--cell", "0,0" });

        Assert.Equal(4, parsed.Errors.Count);
        Assert.All(parsed.Errors, e => Assert.DoesNotContain("System.", e));
    }

    [Fact]
    public void Help_is_answered_by_the_parser()
    {
        var parsed = DesktopCommandLine.Parse(new[] { "--help" });
        Assert.True(parsed.AnswersItself);
        Assert.Empty(parsed.Errors);
    }

    // The window opens before the command line is read unless its words may ask only for help or
    // the version: every line the parser answers itself must be caught, or it opens a window.
    [Theory]
    [InlineData(true, true, "--help")]
    [InlineData(true, true, "-h")]
    [InlineData(true, true, "-?")]
    [InlineData(true, true, "--version")]
    [InlineData(true, true, "--screen", "GAME", "--help")]
    [InlineData(true, true, "--help=x")]
    [InlineData(true, true, "--version:x")]
    [InlineData(true, true, "[suggest]")]
    [InlineData(true, true, "@HELP_FILE")]
    [InlineData(true, false, "--data-dir", "--help")]
    [InlineData(false, false)]
    [InlineData(false, false, "--screen", "GAME", "--size", "540x960")]
    public void Help_and_the_version_are_told_from_the_words_before_the_window_opens(bool mayAnswer, bool answers, params string[] args)
    {
        // A response file's words are read by the parser alone.
        string helpFile = Path.Combine(Path.GetTempPath(), $"brickshot-help-{Guid.NewGuid():N}.rsp");
        // The `@` form names a file whose contents are read as further words. The unique name
        // keeps runs that overlap from sharing or deleting each other's file.
        File.WriteAllText(helpFile, "--help");
        args = args.Select(arg => arg.Replace("HELP_FILE", helpFile)).ToArray();
        try
        {
            // The early check may say yes too often but must not miss a line that the parser
            // answers. In `--data-dir --help` the last word is the folder's value, so the check
            // says true while the parser says false.
            Assert.Equal(mayAnswer, DesktopCommandLine.MayAnswerItself(args));
            Assert.Equal(answers, DesktopCommandLine.Parse(args).AnswersItself);
        }
        finally
        {
            File.Delete(helpFile);
        }
    }
}
