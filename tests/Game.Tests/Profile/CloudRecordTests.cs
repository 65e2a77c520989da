/*
 * Checks the cloud copy of the player's profile, from building its JSON text to restoring it.
 * CloudRecord.Build gathers the values, NativeManager turns them into bytes and back, and
 * setLoadData applies the text held in loadData. A record that cannot be read must leave both Vars
 * and the preference store as they were. Front supplies the title screen, and Settle lets a
 * restore finish before the results are read.
 */
using Brickshot.Engine.Platform;
using Brickshot.Game.Profile;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Tests.Frontend;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Tests.Profile;

public sealed class CloudRecordTests
{
    [Fact]
    public void The_record_holds_thirteen_string_members_in_order_and_two_bytes_a_character()
    {
        var front = new Front(prefs: Front.GiftTakenOn(Front.March1));
        Vars.coin = 250;
        string text = CloudRecord.Build(front.Prefs);
        Assert.Equal("{\"snd\":\"0\",\"colorNum\":\"1\",\"day\":\"260301\",\"coin\":\"250\",\"addBall\":\"1\",\"powerUp\":\"1\",\"hpDown\":\"1\",\"undo\":\"3\","
            + "\"oneShotBest\":\"0\",\"classicBest\":\"0\",\"multiPoint\":\"0\",\"firstUndo\":\"1\",\"star\":\"\"}", text);

        // Stages count from 1, so this result becomes the first entry of the star list.
        Vars.selectStage = 1;
        LoadVars.Instance!.saveStar(3);
        string after = CloudRecord.Build(front.Prefs);
        // Skips the eight characters of the member's name, colon and opening quote, and drops the
        // closing quote and brace. This relies on star being the last member.
        var star = after[(after.IndexOf("\"star\":\"", StringComparison.Ordinal) + 8)..^2];
        Assert.Equal(1800, star.Count(c => c == ','));
        Assert.StartsWith("3,0,", star);

        var bytes = NativeManager.Instance!.GetBytes();
        Assert.Equal(2 * after.Length, bytes.Length);
        Assert.Equal(after, NativeManager.GetString(bytes));
        Assert.Equal(new byte[] { (byte)'{', 0, (byte)'"', 0 }, bytes[..4]);
    }

    /// <summary>
    /// The pair 0x41 0x00 gives A, low byte first; the lone 0x42 is read as if its high byte were
    /// zero and gives B.
    /// </summary>
    [Fact]
    public void An_odd_last_byte_decodes_to_a_character_of_its_own() =>
        Assert.Equal("A\u0042", CloudRecord.Decode(new byte[] { 0x41, 0x00, 0x42 }));

    [Theory]
    [InlineData("{\"snd\":\"0\"}", "the member \"colorNum\" is missing")]
    [InlineData("not json", "it is not JSON")]
    [InlineData("[1,2]", "it is not a JSON object")]
    public void A_record_that_lacks_a_member_or_a_number_restores_nothing(string broken, string reason)
    {
        var prefs = Front.GiftTakenOn(Front.March1);
        prefs.SetInt("coin", 50);
        var front = new Front(prefs: prefs);
        var native = NativeManager.Instance!;
        var good = CloudRecord.Build(front.Prefs);
        // Tries the broken text, a coin that is no number, and a coin written as a bare JSON
        // number. The replacements match only while the stored coin is 50, so keep the two in
        // step.
        foreach (var record in new[] { broken, good.Replace("\"coin\":\"50\"", "\"coin\":\"lots\""), good.Replace("\"coin\":\"50\"", "\"coin\":50") })
        {
            native.loadData = record;
            native.setLoadData();
            front.Settle();
            Assert.Equal((50, 50), (Vars.coin, front.Prefs.GetInt("coin")));
        }
        Assert.True(CloudRecord.TryRead(good, out _, out _));
        Assert.False(CloudRecord.TryRead(broken, out _, out var problem));
        Assert.StartsWith(reason, problem);
    }

    [Fact]
    public void Saved_bytes_that_are_not_text_restore_nothing_and_say_why()
    {
        var prefs = Front.GiftTakenOn(Front.March1);
        prefs.SetInt("coin", 50);
        var front = new Front(prefs: prefs);
        // A lone high surrogate (0xD800) inside a member: the bytes of some other program's data.
        var bytes = CloudRecord.Encode("{\"snd\":\"" + (char)0xD800 + "\"}");
        // Enters through the read callback, so decoding the bytes into loadData is exercised as
        // well as the refusal.
        NativeManager.Instance!.OnSavedGameDataRead(SavedGameStatus.Success, bytes);
        front.Settle();
        Assert.Equal((50, 50), (Vars.coin, front.Prefs.GetInt("coin")));
        Assert.False(CloudRecord.TryRead(NativeManager.Instance.loadData, out _, out var problem));
        Assert.StartsWith("it is not JSON", problem);
    }

    [Fact]
    public void A_restored_record_replaces_the_profile_and_reloads_the_title()
    {
        var prefs = Front.GiftTakenOn(Front.March1);
        prefs.SetInt("coin", 50);
        var front = new Front(prefs: prefs);
        Vars.coin = 900;
        Vars.snd = 1;
        front.Prefs.SetString("star", "3,");
        var record = CloudRecord.Build(front.Prefs);
        // Puts the old values back after the record is built; otherwise 900 coins, the sound
        // setting and the stars would match without any restore.
        Vars.coin = 50;
        Vars.snd = 0;
        front.Prefs.SetString("star", "");

        NativeManager.Instance!.loadData = record;
        NativeManager.Instance.setLoadData();
        front.Settle();
        Assert.Equal((900, 900, 3, 1), (Vars.coin, front.Prefs.GetInt("coin"), Vars.starCount, front.Prefs.GetInt("snd")));
        Assert.Equal("buttonicon_sound_02", front.Title.sndImg.SpriteName);
    }
}
