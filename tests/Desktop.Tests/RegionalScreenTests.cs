using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Field;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.Ads;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Turn;

namespace Brickshot.Desktop.Tests;

/// <summary>Every screen, built as a player in each region opens it, names only sprites the atlas
/// draws and the manifest sizes.</summary>
public class RegionalScreenTests
{
    private static readonly string[] AllScreens = { Screens.Title, Screens.Stage, Screens.Game, Screens.Classic, Screens.OneShot, Screens.Multi };

    public static TheoryData<string, string> ScreensAndCountries()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in AllScreens)
            foreach (var country in new[] { "us", "kr", "jp" })
                data.Add(screen, country);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndCountries))]
    public void Every_sprite_of_a_screen_has_its_own_drawing_and_size(string screen, string country)
    {
        var host = Open(screen, country, out bool exists);
        if (!exists) return;
        // Panels not open yet count; a sprite the screen hid itself (the base logo in a region) does not.
        var sprites = host.World.FindAll<Sprite>(includeInactive: true).Where(s => s.ActiveSelf && !string.IsNullOrEmpty(s.SpriteName)).ToList();

        var unknown = sprites.Select(s => s.SpriteName).Distinct().Where(name => !SpriteAtlas.Knows(name) || !host.World.Sprites.TryGetSize(name, out _)).ToList();
        Assert.True(unknown.Count == 0, $"{screen} in {country} names sprites with no drawing or size: {string.Join(", ", unknown)}");

        // A region shows its own words: every text image carries the region's ending.
        var region = Region.Of(country);
        if (region == null) return;
        var words = sprites.Where(s => TextImages.CaptionFor(s.SpriteName) != null).Select(s => s.SpriteName).Distinct().ToList();
        Assert.NotEmpty(words);
        Assert.All(words, name => Assert.True(name.EndsWith(region, StringComparison.Ordinal), $"{screen} in {country} shows \"{name}\""));
    }

    // The versus screen still words its buttons with labels; its own regional pass gives it
    // text images and takes it off this list.
    private static readonly string[] ButtonsStillInEnglish = { Screens.Multi };

    [Theory]
    [MemberData(nameof(ScreensAndCountries))]
    public void A_button_in_a_region_carries_no_english_word(string screen, string country)
    {
        if (Region.Of(country) == null || ButtonsStillInEnglish.Contains(screen)) return;
        var host = Open(screen, country, out bool exists);
        if (!exists) return;

        var english = host.World.FindAll<Button>(includeInactive: true)
            .SelectMany(b => b.Descendants<Label>().Select(l => (b.Name, l.Text)))
            .Where(caption => System.Text.RegularExpressions.Regex.IsMatch(caption.Text, "[A-Za-z]{2,}"))
            .ToList();
        Assert.True(english.Count == 0, $"{screen} in {country} has buttons in English: {string.Join(", ", english)}");
    }

    private static HeadlessHost Open(string screen, string country, out bool exists)
    {
        Vars.ResetToDefaults();
        ColorManager.ResetToDefaults();
        NativeManager.Backend = new OfflineGameServices();
        AdMobManager.NetworkFactory = () => new HouseAdNetwork();
        var host = new HeadlessHost(5);
        BrickshotApp.Configure(host.World, new GameOptions { Assets = FolderAssets.Locate(), Prefs = new MemoryPreferenceStore(), Country = country });
        exists = host.World.Scenes.IsRegistered(screen);
        if (!exists) return host;
        host.World.Scenes.LoadNow(screen);
        host.RunFrames(3);
        // A panel not opened yet takes its region on its first frame on screen; take it now.
        foreach (var root in host.World.Roots) Img_local.ApplyAll(root);
        return host;
    }
}
