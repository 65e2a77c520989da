using System.Globalization;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices.Panels;

/// <summary>The platform's leaderboards: a tab for each board, its top ten and the player's own
/// row highlighted (below the ten, after a gap, when the player ranks lower).</summary>
public sealed class LeaderboardPanel : PlatformPanel
{
    /// <summary>The boards in tab order, each with its tab's name and the text image of its word.</summary>
    public static readonly (string Board, string Caption, string Word)[] Boards =
        { (Catalog.StarBoard, "STARS", "txt_tab_stars_en"), (Catalog.ClassicBoard, "CLASSIC", "txt_tab_classic_en") };

    public const int TopRows = 10;
    private const float RowHeight = 58, FirstRowY = 250, NameLeft = -180, ValueRight = 280, ColumnGap = 16;

    private readonly long playerId;
    private readonly Button[] tabs;
    private readonly Sprite status;
    private Node rows;

    public LeaderboardPanel(long playerId) : base("LeaderboardPanel", "txt_leaderboards_title_en", new Vector2(660, 1100))
    {
        this.playerId = playerId;
        Title.LocalPosition = new Vector3(0, 470, 0);
        tabs = new Button[Boards.Length];
        for (int i = 0; i < Boards.Length; i++)
        {
            int index = i;
            tabs[i] = Ui.Pill(this, "tab_" + Boards[i].Caption, new Vector2(-150 + 300 * i, 380), new Vector2(270, 76), "", Word("tabTxt", Boards[i].Word), () => SelectTab(index));
        }
        rows = new Node("rows", this);
        status = Status(new Vector2(0, -360));
        Ui.Pill(this, "closeBtn", new Vector2(0, -478), new Vector2(260, 84), "icon_close", Word("closeTxt", "txt_close_btn_en"), Close);
        PaintTabs();
    }

    /// <summary>The board on show.</summary>
    public int Tab { get; private set; }

    /// <summary>Runs when the player picks the other board; the platform loads it.</summary>
    public Action? TabChanged { get; set; }

    /// <summary>The rows on show, top first: rank, name, value and whether it is the player's.</summary>
    public IReadOnlyList<(long Rank, string Name, long Value, bool Own)> Shown { get; private set; } = Array.Empty<(long, string, long, bool)>();

    /// <summary>The fixed line the status says (its base sprite name), or "" when it says nothing.</summary>
    public string StatusText => Img_local.Said(status);

    public void SelectTab(int index)
    {
        if (index == Tab) return;
        Tab = index;
        PaintTabs();
        TabChanged?.Invoke();
    }

    private void PaintTabs()
    {
        for (int i = 0; i < tabs.Length; i++) tabs[i].Color = i == Tab ? Palette.Accent : Palette.Button;
    }

    public async Task LoadAsync(ServicesClient client)
    {
        int requested = Tab;
        string board = Boards[requested].Board;
        Img_local.Say(status, Loading);
        try
        {
            var top = await client.TopAsync(board, 0, TopRows);
            var mine = await client.MyRankAsync(board);
            if (IsDestroyed || Tab != requested) return;
            Show(top, mine);
        }
        catch (ServicesException e)
        {
            if (IsDestroyed || Tab != requested) return;
            ClearRows();
            Img_local.Say(status, Failure(e, "txt_leaderboard_unreadable_en"));
        }
    }

    /// <summary>Draws a page of the board and the player's own row.</summary>
    public void Show(LeaderboardPage top, LeaderboardEntry? mine)
    {
        ClearRows();
        var shown = new List<(long, string, long, bool)>();
        float y = FirstRowY;
        foreach (var entry in top.Entries)
        {
            bool own = entry.PlayerId == playerId;
            Row(y, entry, own);
            shown.Add((entry.Rank, entry.DisplayName, entry.Value, own));
            y -= RowHeight;
        }
        if (mine != null && mine.Rank > top.Entries.Count)
        {
            Ui.Text(rows, "gap", "...", Ui.Body, new Vector2(0, y + 8), Palette.Muted);
            y -= RowHeight * 0.7f;
            Row(y, mine, true);
            shown.Add((mine.Rank, mine.DisplayName, mine.Value, true));
        }
        Shown = shown;
        Img_local.Say(status, top.Entries.Count == 0 ? "txt_no_scores_en" : mine == null ? "txt_no_own_score_en" : null);
    }

    private void Row(float y, LeaderboardEntry entry, bool own)
    {
        var row = new Node($"row_{entry.Rank}", rows) { LocalPosition = new Vector3(0, y, 0) };
        if (own) _ = new Sprite("highlight", "panel", row) { Width = 600, Height = RowHeight - 6, Color = Palette.Accent.WithAlpha(0.28f) };
        var colour = own ? Palette.Accent : Palette.Text;
        Ui.Text(row, "rank", entry.Rank.ToString(CultureInfo.InvariantCulture), Ui.Body, new Vector2(-280, 0), colour, TextAlign.Left);
        var value = Ui.Text(row, "value", entry.Value.ToString("N0", CultureInfo.InvariantCulture), Ui.Body, new Vector2(ValueRight, 0), colour, TextAlign.Right);
        var name = Ui.Text(row, "name", entry.DisplayName, Ui.Body, new Vector2(NameLeft, 0), colour, TextAlign.Left);
        Ui.FitWidth(name, ValueRight - value.PreferredWidth - ColumnGap - NameLeft);
    }

    private void ClearRows()
    {
        rows.Destroy();
        rows = new Node("rows", this);
        Shown = Array.Empty<(long, string, long, bool)>();
    }
}
