using Brickshot.Engine.Platform;

namespace Brickshot.Sim.Tests;

public sealed class AssetsFolderTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("brickshot-assets-");

    public void Dispose() => root.Delete(recursive: true);

    private string Make(string path)
    {
        string full = Path.Combine(root.FullName, path);
        if (Path.GetFileName(full) != FolderAssets.CheckoutMarker) return Directory.CreateDirectory(full).FullName;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "");
        return full;
    }

    [Theory]
    // A copy of the tool under a folder that happens to hold someone's assets: not those.
    [InlineData("tool", "tool/assets", "assets/map")]
    // Built in a checkout: the checkout's, however deep the program sits, past a stray one in between.
    [InlineData("checkout/tools/Sim/bin/Debug", "checkout/assets", "checkout/Brickshot.slnx", "checkout/assets/map", "checkout/tools/assets/map")]
    // Assets beside the program win over the checkout's.
    [InlineData("checkout/out/game", "checkout/out/game/assets", "checkout/Brickshot.slnx", "checkout/assets/map", "checkout/out/game/assets/map")]
    public void The_assets_are_the_programs_own_or_its_checkouts_and_never_a_stray_folder_above_it(string program, string expected, params string[] layout)
    {
        foreach (string path in layout) Make(path);
        var notes = new List<string>();

        var assets = FolderAssets.Locate(Make(program), notes.Add);

        Assert.Equal(Path.Combine(root.FullName, expected), assets.Root);
        Assert.Equal(expected == "tool/assets" ? 1 : 0, notes.Count);
    }

    [Fact]
    public void A_passed_over_folder_is_named()
    {
        Make("assets/map");
        var notes = new List<string>();

        FolderAssets.Locate(Make("tool"), notes.Add);

        Assert.Contains($"{Path.Combine(root.FullName, "assets")} is not in a checkout of the game and is not used", Assert.Single(notes));
    }
}
