/*
 * Fills a panel with one row for each entry of the game's catalogue, matched by id to the states
 * the services return. LoadAsync shows the loading line, awaits the list and passes it to Show,
 * which rebuilds the rows and then clears the line. A ServicesException puts a failure line there
 * instead and leaves the rows and Shown as they were.
 */
using System.Globalization;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices.Panels;

/// <summary>The platform's achievements: the five stage milestones, unlocked ones bright with
/// the day they were reached, locked ones dimmed.</summary>
public sealed class AchievementsPanel : PlatformPanel
{
    /// <summary>
    /// Rows step down from 250 by 112, so the third sits at 250 - 2 × 112 = 26.
    /// </summary>
    private const float RowHeight = 112, FirstRowY = 250;

    private readonly Sprite status;
    private Node rows;

    public AchievementsPanel() : base("AchievementsPanel", "txt_achievements_title_en", new Vector2(660, 900))
    {
        Title.LocalPosition = new Vector3(0, 380, 0);
        rows = new Node("rows", this);
        status = Status(new Vector2(0, -280));
        Ui.Pill(this, "closeBtn", new Vector2(0, -370), new Vector2(260, 84), "icon_close", Word("closeTxt", "txt_close_btn_en"), Close);
    }

    /// <summary>The entries on show in the game's order, with whether each is unlocked.</summary>
    public IReadOnlyList<(string Id, bool Unlocked)> Shown { get; private set; } = Array.Empty<(string, bool)>();

    /// <summary>The fixed line the status says (its base sprite name), or "" when it says nothing.</summary>
    public string StatusText => Img_local.Said(status);

    public async Task LoadAsync(ServicesClient client)
    {
        Img_local.Say(status, Loading);
        try
        {
            var list = await client.AchievementsAsync();
            // The player may close the panel during the await, and a destroyed panel must not be
            // given new rows.
            if (!IsDestroyed) Show(list);
        }
        catch (ServicesException e)
        {
            if (!IsDestroyed) Img_local.Say(status, Failure(e, "txt_achievements_unreadable_en"));
        }
    }

    public void Show(AchievementList list)
    {
        rows.Destroy();
        rows = new Node("rows", this);
        // Ids must be unique in the reply, as ToDictionary throws on a duplicate.
        var states = list.Achievements.ToDictionary(a => a.Id);
        var shown = new List<(string, bool)>();
        float y = FirstRowY;
        foreach (var (id, stage) in Catalog.Achievements)
        {
            // An id missing from the reply gives null and is drawn as locked; a returned id
            // outside the catalogue gets no row.
            var state = states.GetValueOrDefault(id);
            bool unlocked = state?.Unlocked == true;
            var row = new Node("row_" + id, rows) { LocalPosition = new Vector3(0, y, 0) };
            _ = new Sprite("face", "panel", row) { Width = 600, Height = RowHeight - 14, Color = unlocked ? Palette.Button : Palette.Backdrop };
            Ui.Icon(row, "icon", unlocked ? "icon_medal" : "icon_trophy", new Vector2(-240, 0), 64, unlocked ? Palette.Accent : Palette.Muted.WithAlpha(0.5f));
            Ui.PinEdge(Img_local.On(row, "name", $"txt_achievement_stage{stage}_en", Vector2.Zero, unlocked ? Palette.Text : Palette.Muted), new Vector2(-180, 16));
            var detail = Ui.PinEdge(Img_local.On(row, "detail", unlocked ? "txt_unlocked_en" : "txt_not_unlocked_en", Vector2.Zero, unlocked ? Palette.Good : Palette.Muted), new Vector2(-180, -22));
            // An unlocked entry without a time keeps its word but gets no date. Local time makes
            // the day the player's own.
            if (unlocked && state!.UnlockedAt is { } at)
                Ui.TextAfter(detail, "date", at.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Ui.Small, Palette.Good);
            shown.Add((id, unlocked));
            y -= RowHeight;
        }
        Shown = shown;
        Img_local.Say(status, null);
    }
}
