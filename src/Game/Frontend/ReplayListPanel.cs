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
    private readonly Sprite empty;
    public readonly Button closeBtn;

    public ReplayListPanel(Node parent, Action close) : base("replayPanel", parent)
    {
        Ui.Dim(this);
        Ui.Card(this, "card", Vector2.Zero, new Vector2(600, 900));
        Img_local.On(this, "title", "txt_recent_games_en", new Vector2(0, 370));
        rows = new Node("rows", this);
        empty = Img_local.On(this, "empty", "txt_no_replays_en", new Vector2(0, 100), Palette.Muted);
        closeBtn = Ui.Pill(this, "closeBtn", new Vector2(0, -380), new Vector2(260, 84), "icon_close", Img_local.On(this, "closeTxt", "txt_close_btn_en", Vector2.Zero), close);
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
            Refusal(row, reason);
            return;
        }
        var kept = replay!;
        var what = Ui.PinEdge(Img_local.On(row, "what", ModeWord(kept), Vector2.Zero), new Vector2(-246, 14));
        if (WhatDetail(kept) is { } detail) Ui.TextAfter(what, "whatDetail", detail, Ui.Body);
        // Digits only, so the date reads the same in every region.
        Ui.Text(row, "when", kept.Played.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), Ui.Small, new Vector2(-246, -20), Palette.Muted, TextAlign.Left);
        var watchWord = Img_local.On(row, "watchTxt", "txt_watch_replay_en", Vector2.Zero);
        var watch = Ui.Pill(row, "watchBtn", new Vector2(178, 0), new Vector2(170, 68), "icon_play", watchWord, () =>
        {
            Sfx.Play("snd_btn");
            ReplayHub.Watch(World!, kept);
        }, Palette.Good);
        if (!ReplayHub.CanWatch(World!, kept, out _)) Ui.SetEnabled(watch, false);
    }

    /// <summary>The word a row names its game by; a stage's number stands beside it.</summary>
    private static string ModeWord(Replay replay) => replay.Mode switch
    {
        GameMode.Stage when replay.Board != null => "txt_row_custom_en",
        GameMode.Stage => "txt_row_stage_en",
        GameMode.Classic => "txt_row_classic_en",
        GameMode.OneShot => "txt_row_oneshot_en",
        _ => "txt_row_versus_en",
    };

    /// <summary>What stands beside the row's word: the stage's number, or the versus opponent's name.</summary>
    private static string? WhatDetail(Replay replay) => replay.Mode switch
    {
        GameMode.Stage when replay.Board == null => NumberText.Of(replay.Stage),
        GameMode.Versus when replay.Match is { } match => PlayerInfoPanel.Cut(match.Opponent.Name),
        _ => null,
    };

    /// <summary>Why a replay does not play, as far as the row has room: the other version it came
    /// from (worded by a text image), or the start of the reason.</summary>
    private static void Refusal(Node row, string reason)
    {
        var where = new Vector2(-246, -18);
        if (reason.StartsWith(ReplayFormat.OtherVersion, StringComparison.Ordinal))
        {
            var word = Ui.PinEdge(Img_local.On(row, "whyWord", "txt_replay_other_version_en", Vector2.Zero, Palette.Danger), where);
            Ui.TextAfter(word, "why", Cut(reason[ReplayFormat.OtherVersion.Length..].Split(';')[0], 20), Ui.Small, Palette.Danger);
            return;
        }
        Ui.Text(row, "why", Cut(reason, 34), Ui.Small, where, Palette.Danger, TextAlign.Left);
    }

    private static string Cut(string text, int room) => text.Length <= room ? text : text[..(room - 1)] + "…";
}
