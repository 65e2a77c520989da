using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;

namespace Brickshot.Desktop.Window;

/// <summary>
/// What a second window on a profile another game has open shows instead of the game: that the
/// profile is in use, how to play on another one, and a button that closes the window.
/// </summary>
public static class ProfileInUseScreen
{
    public const string Name = "PROFILE_IN_USE";

    public static void Register(SceneManager scenes, string dataFolder) => scenes.Register(Name, world => Build(world, dataFolder));

    private static void Build(World world, string dataFolder)
    {
        var root = new Node("ProfileInUse");
        _ = new Sprite("bg", "bg", root) { Width = 720, Height = 1280, Color = Palette.Backdrop };
        Ui.Card(root, "card", Vector2.Zero, new Vector2(640, 560));
        Ui.Text(root, "title", "Profile in use", Ui.Large, new Vector2(0, 200));
        string[] lines =
        {
            "Another Brickshot window is playing",
            "on this profile. Close that window",
            "first, or start this one with",
            "--data-dir FOLDER",
            "to play on a profile of its own.",
        };
        for (int i = 0; i < lines.Length; i++)
            Ui.Text(root, $"line{i}", lines[i], Ui.Small, new Vector2(0, 110 - 44 * i), i == 3 ? Palette.Accent : Palette.Muted);
        Ui.Text(root, "folder", Shorten(dataFolder), Ui.Small, new Vector2(0, -130), Palette.Muted);
        Ui.Pill(root, "closeBtn", new Vector2(0, -210), new Vector2(240, 84), "icon_close", "Close", world.Quit);
    }

    // A long path keeps its end, where the folder's own name is.
    private static string Shorten(string path) => path.Length <= 40 ? path : "…" + path[^39..];
}
