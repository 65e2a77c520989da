using System.Globalization;
using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Protocol;

namespace Brickshot.Game.Services.GameServices.Panels;

/// <summary>The platform's saved-game picker: the saved games (at most as many as asked) with
/// their cover, played time and date; no create and no delete. Pressing one picks it.</summary>
public sealed class SavedGamePicker : PlatformPanel
{
    private readonly int maxDisplayed;
    private readonly Label status;
    private Node entries;
    private bool answered;

    public SavedGamePicker(string title, int maxDisplayed) : base("SavedGamePicker", title, new Vector2(660, 860))
    {
        this.maxDisplayed = Math.Max(1, maxDisplayed);
        TitleLabel.LocalPosition = new Vector3(0, 360, 0);
        entries = new Node("entries", this);
        status = Status(new Vector2(0, 40));
        Ui.Pill(this, "cancelBtn", new Vector2(0, -350), new Vector2(260, 84), "icon_close", "CANCEL", Close);
        Closed = () => Answer(SelectStatus.Cancelled, null);
    }

    /// <summary>Gets how the picker closed: a game picked, or cancelled.</summary>
    public Action<SelectStatus, SavedGame?>? Picked { get; set; }

    /// <summary>The games listed, each with the button that picks it.</summary>
    public IReadOnlyList<(SavedGame Game, Button Button)> Listed { get; private set; } = Array.Empty<(SavedGame, Button)>();

    public string StatusText => status.Text;

    public async Task LoadAsync(ServicesClient client, Func<SavedGameInfo, SavedGame> toGame)
    {
        status.Text = "Loading...";
        try
        {
            var list = await client.ListSavesAsync();
            var games = list.Games.Take(maxDisplayed).ToList();
            var covers = new List<byte[]?>();
            foreach (var game in games) covers.Add(game.HasCover ? await client.CoverAsync(game.Slot) : null);
            if (!IsDestroyed) Show(games.Select(toGame).ToList(), covers);
        }
        catch (ServicesException e)
        {
            if (!IsDestroyed) status.Text = Failure(e, "saved games");
        }
    }

    public void Show(IReadOnlyList<SavedGame> games, IReadOnlyList<byte[]?> covers)
    {
        entries.Destroy();
        entries = new Node("entries", this);
        var listed = new List<(SavedGame, Button)>();
        for (int i = 0; i < games.Count; i++)
        {
            var game = games[i];
            var button = new Button("entry_" + game.Filename, "panel", entries)
            {
                LocalPosition = new Vector3(0, 40 - 520 * i, 0), Width = 580, Height = 500, Color = Palette.Button,
            };
            button.OnClick = () =>
            {
                Answer(SelectStatus.Selected, game);
                Close();
            };
            // The cover keeps the 1024 x 700 proportions of the window picture it was made from.
            var frame = new Sprite("coverFrame", "panel", button) { LocalPosition = new Vector3(0, 60, 0), Width = 512, Height = 350, Color = Palette.Backdrop };
            if (covers[i] is { } png) _ = new Picture("cover", frame) { Width = 504, Height = 344, Png = png };
            else Ui.Text(frame, "noCover", "No picture", Ui.Small, Vector2.Zero, Palette.Muted);
            Ui.Text(button, "description", game.Description, Ui.Body, new Vector2(0, -142));
            string when = game.LastModified is { } at ? at.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "";
            Ui.Text(button, "detail", $"Played {PlayedText(game.TotalTimePlayed)}\nSaved {when}", Ui.Small, new Vector2(0, -200), Palette.Muted);
            listed.Add((game, button));
        }
        Listed = listed;
        status.Text = games.Count == 0 ? "No saved game yet." : "";
    }

    /// <summary>"1 h 05 min", "12 min" or "under a minute".</summary>
    public static string PlayedText(TimeSpan played) =>
        played.TotalHours >= 1 ? $"{(int)played.TotalHours} h {played.Minutes:00} min"
        : played.TotalMinutes >= 1 ? $"{(int)played.TotalMinutes} min"
        : "under a minute";

    private void Answer(SelectStatus result, SavedGame? game)
    {
        if (answered) return;
        answered = true;
        Picked?.Invoke(result, game);
    }
}
