using System.Globalization;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Field;
using Brickshot.Game.Modes.Versus;
using Brickshot.Game.Replays;
using Brickshot.Game.Services.Audio;
using Brickshot.Game.Turn;

namespace Brickshot.Game.Frontend;

/// <summary>
/// The title's list of recent games: the newest replays the data folder keeps, each with what it
/// was and when, and a Watch button; a replay that cannot be played says why instead.
/// </summary>
public sealed class ReplayListPanel : Node
{
    /// <summary>Rows the panel shows: the newest games.</summary>
    public const int Rows = 6;

    private const float RowPitch = 104, FirstRowY = 230;

    private readonly Node rows;
    private readonly Label empty;
    public readonly Button closeBtn;

    public ReplayListPanel(Node parent, Action close) : base("replayPanel", parent)
    {
        Ui.Dim(this);
        Ui.Card(this, "card", Vector2.Zero, new Vector2(600, 900));
        Img_local.On(this, "title", "txt_recent_games_en", new Vector2(0, 370));
        rows = new Node("rows", this);
        empty = Ui.Text(this, "empty", "No games kept yet", Ui.Body, new Vector2(0, 100), Palette.Muted);
        closeBtn = Ui.Pill(this, "closeBtn", new Vector2(0, -380), new Vector2(260, 84), "icon_close", Img_local.On(this, "closeTxt", "txt_close_en", Vector2.Zero), close);
        SetActive(false);
    }

    /// <summary>Lists the newest replays of the shelf, newest first.</summary>
    public void Show(ReplayShelf? shelf)
    {
        rows.DestroyChildren();
        var files = shelf?.List().Reverse().Take(Rows).ToList() ?? new List<string>();
        empty.SetActive(files.Count == 0);
        for (int i = 0; i < files.Count; i++) AddRow(i, files[i]);
        SetActive(true);
    }

    private void AddRow(int index, string path)
    {
        var row = new Node($"row_{index}", rows) { LocalPosition = new Vector3(0, FirstRowY - index * RowPitch, 0) };
        _ = new Sprite("face", "pill", row) { Width = 540, Height = 88, Color = Palette.Button.WithAlpha(0.5f) };
        if (!ReplayShelf.TryLoad(path, out var replay, out var reason))
        {
            Ui.Text(row, "what", Path.GetFileNameWithoutExtension(path), Ui.Small, new Vector2(-246, 14), Palette.Muted, TextAlign.Left);
            Ui.Text(row, "why", Shorten(reason), Ui.Small, new Vector2(-246, -18), Palette.Danger, TextAlign.Left);
            return;
        }
        Ui.Text(row, "what", Describe(replay!), Ui.Body, new Vector2(-246, 14), Palette.Text, TextAlign.Left);
        Ui.Text(row, "when", replay!.Played.ToString("d MMM HH:mm", CultureInfo.InvariantCulture), Ui.Small, new Vector2(-246, -20), Palette.Muted, TextAlign.Left);
        var watch = Ui.Pill(row, "watchBtn", new Vector2(178, 0), new Vector2(170, 68), "icon_play", "Watch", () =>
        {
            Sfx.Play("snd_btn");
            ReplayHub.Watch(World!, replay);
        }, Palette.Good);
        if (!ReplayHub.CanWatch(World!, replay, out _)) Ui.SetEnabled(watch, false);
    }

    private static string Describe(Replay replay) => replay.Mode switch
    {
        GameMode.Stage when replay.Board != null => "Custom board",
        GameMode.Stage => "Stage " + NumberText.Of(replay.Stage),
        GameMode.Classic => "Classic",
        GameMode.OneShot => "One shot",
        _ => replay.Match is { } match ? "Versus: " + PlayerInfoPanel.Cut(match.Opponent.Name) : "Versus",
    };

    /// <summary>What the row has room for: the other version a replay came from, or the start of the reason.</summary>
    private static string Shorten(string reason)
    {
        if (reason.StartsWith(ReplayFormat.OtherVersion, StringComparison.Ordinal))
            reason = "from Brickshot " + reason[ReplayFormat.OtherVersion.Length..].Split(';')[0];
        return reason.Length <= 34 ? reason : reason[..33] + "…";
    }
}
