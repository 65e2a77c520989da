/*
 * Checks that a leaderboard row cuts a long name short before it can run into the score, while a
 * short name is shown whole. Each case builds the panel on a headless host, shows one entry and
 * compares the horizontal extents of the two labels.
 */
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Services.GameServices.Panels;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Tests.Services;

public class LeaderboardRowTests
{
    [Theory]
    [InlineData("가나다라마바사아자차카타파하거너", 5400)]
    [InlineData("WWWWWWWWWWWWWWWW", 5400)]
    [InlineData("ヴァイオレット・エヴァーガーデン", 999_999_999)]
    [InlineData("ann", 999_999_999)]
    public void A_name_of_any_allowed_length_stays_clear_of_its_score(string name, long value)
    {
        Assert.Null(Limits.DisplayNameProblem(name));
        _ = new HeadlessHost();
        var panel = new LeaderboardPanel(playerId: 2);
        panel.Show(new LeaderboardPage(Catalog.StarBoard, 2, new[] { new LeaderboardEntry(1, 1, name, value) }), new LeaderboardEntry(1, 1, name, value));

        var row = panel.FindChild("row_1", deep: true)!;
        var nameLabel = row.FindChild<Label>("name");
        var valueLabel = row.FindChild<Label>("value")!;
        Assert.NotNull(nameLabel);
        // The name grows rightward from its position and the score leftward from its own, so the
        // inner edges are a sum and a difference.
        float nameEnd = nameLabel.LocalPosition.X + nameLabel.PreferredWidth;
        float valueStart = valueLabel.LocalPosition.X - valueLabel.PreferredWidth;
        Assert.True(nameEnd <= valueStart - 12, $"\"{nameLabel.Text}\" ends at {nameEnd}, its score starts at {valueStart}");
        if (name == "ann") Assert.Equal(name, nameLabel.Text);
        else Assert.EndsWith("...", nameLabel.Text);
    }
}
