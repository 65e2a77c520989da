/*
 * Checks that settings come from the "settings" text with environment values laid over them, and
 * that a bad or unreadable text costs one logged error and leaves the defaults. Load receives its
 * assets, log and environment as arguments, so most tests share no state. The test that starts the
 * whole game does replace static state, and puts it back afterwards.
 */
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Game.App;

namespace Brickshot.Game.Tests.App;

public sealed class SettingsTests
{
    /// <summary>
    /// Passed explicitly so that no override takes part in tests about the text alone.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    [Fact]
    public void Text_members_are_read_and_the_environment_overrides_them()
    {
        var assets = new MemoryAssets { Texts = { ["settings"] = "{\"moreGamesUrl\":\"https://a.example/\",\"n\":5,\"promotionUrl\":\"p\"}" } };
        // The variable name is BRICKSHOT_ followed by the member name in capitals. Its value wins
        // over the "p" in the text.
        var env = new Dictionary<string, string?> { ["BRICKSHOT_PROMOTIONURL"] = "https://b.example/" };

        var settings = Settings.Load(assets, new Log { Sink = null }, env);

        Assert.Equal("https://a.example/", settings.Get(Settings.MoreGamesUrl));
        Assert.Equal("https://b.example/", settings.Get(Settings.PromotionUrl));
        // The member n exists but holds a number, and a member that is not text reads as empty.
        Assert.Equal("", settings.Get("n"));
    }

    /// <summary>
    /// The first four texts are valid JSON of the wrong kind, and the error names that kind. The
    /// last breaks off and fails while parsing, so only the fixed start of its message is compared.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "it holds a JSON array, not an object")]
    [InlineData("\"x\"", "it holds a JSON string, not an object")]
    [InlineData("5", "it holds a JSON number, not an object")]
    [InlineData("null", "it holds a JSON null, not an object")]
    [InlineData("{\"moreGamesUrl\":", "settings.json could not be read (")]
    public void Settings_that_are_not_a_JSON_object_give_one_error_and_the_defaults(string text, string reason)
    {
        var log = new Log { Sink = null };

        var settings = Settings.Load(new MemoryAssets { Texts = { ["settings"] = text } }, log, NoEnvironment);

        Assert.Equal("", settings.Get(Settings.MoreGamesUrl));
        // Info lines are left out of the count; exactly one line of any other level may remain.
        var error = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(reason, error.Text);
    }

    [Fact]
    public void Settings_that_cannot_be_read_give_one_error_and_the_defaults()
    {
        var log = new Log { Sink = null };

        var settings = Settings.Load(new Support.RefusingAssets(), log, NoEnvironment);

        Assert.Equal("", settings.Get(Settings.MoreGamesUrl));
        Assert.Contains("settings.json could not be read (Permission denied)", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void The_game_starts_when_its_settings_and_sprite_list_cannot_be_read()
    {
        // Starting the game replaces these statics, so they are kept here and restored in the
        // finally block even when an assertion fails. Otherwise later tests would run with the
        // refusing assets.
        var (settings, options) = (Settings.Current, GameOptions.Current);
        Brickshot.Game.Turn.Vars.ResetToDefaults();
        try
        {
            var host = new Brickshot.Engine.Hosting.HeadlessHost(seed: 1);

            BrickshotApp.Start(host.World, new GameOptions { Assets = new Support.RefusingAssets() });
            host.RunFrame();

            Assert.True(host.World.Log.Contains("settings.json could not be read (Permission denied)", LogLevel.Error));
            Assert.True(host.World.Log.Contains("sprites.json could not be read: Permission denied", LogLevel.Error));
            // Finding the title's node shows that the start went on past both errors.
            Assert.NotNull(host.World.Find("TitleManager"));
        }
        finally
        {
            (Settings.Current, GameOptions.Current) = (settings, options);
            Brickshot.Game.Turn.Vars.ResetToDefaults();
        }
    }

    [Fact]
    public void A_settings_file_that_is_a_pipe_is_not_waited_on()
    {
        // The test relies on mkfifo, so on other systems it returns early and passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new Profile.TempFolder();
        // Nothing writes to this pipe, so opening it for reading would block and hang the test.
        // Waiting for mkfifo to exit makes sure the pipe is there before Load looks at it.
        System.Diagnostics.Process.Start("mkfifo", folder.File("settings.json")).WaitForExit();
        var log = new Log { Sink = null };

        Settings.Load(new FolderAssets(folder.Path), log, NoEnvironment);

        Assert.Contains("is not a regular file (it is a named pipe)", Assert.Single(log.Lines).Text);
    }
}
