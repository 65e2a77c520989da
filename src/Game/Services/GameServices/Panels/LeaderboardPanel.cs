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
    public static readonly (string Board, string Caption)[] Boards = { (Catalog.StarBoard, "STARS"), (Catalog.ClassicBoard, "CLASSIC") };

    public const int TopRows = 10;
    private const float RowHeight = 58, FirstRowY = 250;

    private readonly long playerId;
    private readonly Button[] tabs;
    private readonly Label status;
    private Node rows;

    public LeaderboardPanel(long playerId) : base("LeaderboardPanel", "LEADERBOARDS", new Vector2(660, 1100))
    {
        this.playerId = playerId;
        TitleLabel.LocalPosition = new Vector3(0, 470, 0);
        tabs = new Button[Boards.Length];
        for (int i = 0; i < Boards.Length; i++)
        {
            int index = i;
            tabs[i] = Ui.Pill(this, "tab_" + Boards[i].Caption, new Vector2(-150 + 300 * i, 380), new Vector2(270, 76), "", Boards[i].Caption, () => SelectTab(index));
        }
        rows = new Node("rows", this);
        status = Status(new Vector2(0, -360));
        Ui.Pill(this, "closeBtn", new Vector2(0, -478), new Vector2(260, 84), "icon_close", "CLOSE", Close);
        PaintTabs();
    }

    /// <summary>The board on show.</summary>
    public int Tab { get; private set; }

    /// <summary>Runs when the player picks the other board; the platform loads it.</summary>
    public Action? TabChanged { get; set; }

    /// <summary>The rows on show, top first: rank, name, value and whether it is the player's.</summary>
    public IReadOnlyList<(long Rank, string Name, long Value, bool Own)> Shown { get; private set; } = Array.Empty<(long, string, long, bool)>();

    public string StatusText => status.Text;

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
        status.Text = "Loading...";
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
            status.Text = Failure(e, "leaderboard");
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
        status.Text = top.Entries.Count == 0 ? "No scores yet." : mine == null ? "You have no score on this board yet." : "";
    }

    private void Row(float y, LeaderboardEntry entry, bool own)
    {
        var row = new Node($"row_{entry.Rank}", rows) { LocalPosition = new Vector3(0, y, 0) };
        if (own) _ = new Sprite("highlight", "panel", row) { Width = 600, Height = RowHeight - 6, Color = Palette.Accent.WithAlpha(0.28f) };
        var colour = own ? Palette.Accent : Palette.Text;
        Ui.Text(row, "rank", entry.Rank.ToString(CultureInfo.InvariantCulture), Ui.Body, new Vector2(-280, 0), colour, TextAlign.Left);
        Ui.Text(row, "name", entry.DisplayName, Ui.Body, new Vector2(-180, 0), colour, TextAlign.Left);
        Ui.Text(row, "value", entry.Value.ToString("N0", CultureInfo.InvariantCulture), Ui.Body, new Vector2(280, 0), colour, TextAlign.Right);
    }

    private void ClearRows()
    {
        rows.Destroy();
        rows = new Node("rows", this);
        Shown = Array.Empty<(long, string, long, bool)>();
    }
}
