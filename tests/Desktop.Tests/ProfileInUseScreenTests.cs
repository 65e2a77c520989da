/*
 * Loads the profile-in-use scene in a headless host, reads its labels, and taps its button to see
 * that the world is asked to quit.
 */
using Brickshot.Desktop.Window;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Tests;

public class ProfileInUseScreenTests
{
    [Fact]
    public void The_screen_says_how_to_play_on_another_profile_and_its_button_closes_the_window()
    {
        var host = new HeadlessHost();
        ProfileInUseScreen.Register(host.World.Scenes, "/home/player/.local/share/brickshot");
        host.World.Scenes.LoadNow(ProfileInUseScreen.Name);
        host.RunFrame();

        var texts = host.World.FindAll<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Profile in use", texts);
        Assert.Contains("--data-dir FOLDER", texts);
        Assert.Contains("/home/player/.local/share/brickshot", texts);

        // The tap is aimed at where the button lies on screen, so its placement is tested along
        // with its action.
        host.Tap(host.World.Find("closeBtn")!.WorldPosition);
        Assert.True(host.World.QuitRequested);
    }
}
