/*
 * Checks that pictures containing words follow the device's country. Each test opens a screen with
 * a chosen country code and reads the sprite names, sizes and scales that result. Today's gift is
 * marked as taken in the profile.
 */
using System.Numerics;
using Brickshot.Engine.Widgets;
using Brickshot.Game.App;
using Brickshot.Game.Modes.Stage;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Frontend;

public class RegionalImageTests
{
    [Theory]
    [InlineData("kr")]
    [InlineData("jp")]
    public void The_stage_screen_takes_its_regional_words_and_draws_the_three_result_titles_larger(string region)
    {
        var front = new Front(Screens.Game, Front.GiftTakenOn(Front.March1), country: region);
        var gm = (GameManager)Vars.gameManager!;

        for (int i = 0; i < gm.localImgs.Length; i++)
        {
            Assert.Equal(StageScreen.TextImages[i] + "_" + region, gm.localImgs[i].SpriteName);
            // The first three images are the result titles, drawn at 1.2 times their size; the
            // rest stay at 1.
            Assert.Equal(i <= 2 ? 1.2f : 1f, gm.localImgs[i].LocalScale.X);
        }
        Assert.Equal("watchad_" + region, gm.rewardTxtImg.SpriteName);
        Assert.True(front.World.Log.Contains(region == "kr" ? "SET KR" : "SET JP"));
    }

    [Theory]
    [InlineData(Screens.Classic, "us", "txt_classic")]
    [InlineData(Screens.Classic, "kr", "txt_classic")]
    [InlineData(Screens.OneShot, "jp", "txt_oneshot")]
    [InlineData(Screens.OneShot, "us", "txt_oneshot")]
    [InlineData(Screens.Multi, "kr", "txt_versus")]
    [InlineData(Screens.Multi, "us", "txt_versus")]
    public void The_classic_one_shot_and_versus_screens_show_their_title_and_larger_result_titles_only_in_a_region(string screen, string country, string title)
    {
        var front = new Front(screen, Front.GiftTakenOn(Front.March1), country: country);
        // Inactive controllers are included in the search, and Single fails unless the screen has
        // exactly one.
        var mode = (TurnController)front.World.FindAll<TurnController>(includeInactive: true).Single();
        var region = Brickshot.Game.Frontend.Region.Of(country);

        // A country without its own region, such as "us", gives null here, and the title is then
        // hidden.
        Assert.Equal(region != null, mode.titleImg!.ActiveSelf);
        Assert.Equal(title + Brickshot.Game.Frontend.Region.Suffix(region), mode.titleImg.SpriteName);
        // More than three words are needed for the loop to check both the enlarged titles and at
        // least one word of normal size.
        Assert.True(mode.localWords.Count > 3);
        for (int i = 0; i < mode.localWords.Count; i++)
        {
            var word = mode.localWords[i];
            Assert.Equal(region != null, word.SpriteName.EndsWith("_" + region, StringComparison.Ordinal));
            Assert.Equal(region != null && i <= 2 ? 1.2f : 1f, word.LocalScale.X);
        }
    }

    /// <summary>
    /// The country code's case does not matter, as "KR" gives "kr", and "us" takes the "en"
    /// picture.
    /// </summary>
    [Theory]
    [InlineData("us", "en")]
    [InlineData("KR", "kr")]
    [InlineData("jp", "jp")]
    public void A_sprite_named_with_a_region_ending_takes_the_device_region_and_its_size(string country, string ending)
    {
        // The size is registered before the screen loads, so it is already known when the sprite
        // gets its regional name and takes 150 by 30 from it.
        var front = new Front(Screens.Stage, Front.GiftTakenOn(Front.March1), country: country,
            beforeFirstFrame: w => w.Sprites.TryLoad($$"""{"txt_featured_{{ending}}": [150, 30]}""", out _));

        var word = front.World.Find("promotionTxt") as Sprite;

        Assert.Equal("txt_featured_" + ending, word!.SpriteName);
        Assert.Equal(new Vector2(150, 30), word.Size);
    }
}
