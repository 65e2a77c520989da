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
    private readonly Sprite status;
    private Node entries;
    private bool answered;

    /// <summary>The titles the game asks for that the picker shows in the player's region.</summary>
    private static readonly IReadOnlyDictionary<string, string> TitleWords = new Dictionary<string, string>
    {
        [NativeManager.LoadGameTitle] = "txt_continue_game_title_en",
    };

    public SavedGamePicker(string title, int maxDisplayed) : base("SavedGamePicker", TitleWords.GetValueOrDefault(title, ""), new Vector2(660, 860), TitleWords.ContainsKey(title) ? null : title)
    {
        TitleText = title;
        this.maxDisplayed = Math.Max(1, maxDisplayed);
        Title.LocalPosition = new Vector3(0, 360, 0);
        entries = new Node("entries", this);
        status = Status(new Vector2(0, 40));
        Ui.Pill(this, "cancelBtn", new Vector2(0, -350), new Vector2(260, 84), "icon_close", Word("cancelTxt", "txt_cancel_en"), Close);
        Closed = () => Answer(SelectStatus.Cancelled, null);
    }

    /// <summary>Gets how the picker closed: a game picked, or cancelled.</summary>
    public Action<SelectStatus, SavedGame?>? Picked { get; set; }

    /// <summary>The games listed, each with the button that picks it.</summary>
    public IReadOnlyList<(SavedGame Game, Button Button)> Listed { get; private set; } = Array.Empty<(SavedGame, Button)>();

    /// <summary>The title the game asked for.</summary>
    public string TitleText { get; }

    /// <summary>The fixed line the status says (its base sprite name), or "" when it says nothing.</summary>
    public string StatusText => Img_local.Said(status);


    public async Task LoadAsync(ServicesClient client, Func<SavedGameInfo, SavedGame> toGame)
    {
        Img_local.Say(status, Loading);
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
            if (!IsDestroyed) Img_local.Say(status, Failure(e, "txt_saves_unreadable_en"));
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
            else Img_local.On(frame, "noCover", "txt_no_picture_en", Vector2.Zero, Palette.Muted);
            Ui.Text(button, "description", game.Description, Ui.Body, new Vector2(0, -142));
            string when = game.LastModified is { } at ? at.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "";
            DetailLine(button, "played", "txt_played_en", PlayedText(game.TotalTimePlayed), -186);
            DetailLine(button, "saved", "txt_saved_at_en", when, -218);
            listed.Add((game, button));
        }
        Listed = listed;
        Img_local.Say(status, games.Count == 0 ? "txt_no_saves_en" : null);
    }

    /// <summary>Hours and minutes, "1:05"; digits only, so it reads the same in every region.</summary>
    public static string PlayedText(TimeSpan played) => $"{(int)played.TotalHours}:{played.Minutes:00}";

    /// <summary>A muted line of an entry: its word (a text image) and, after it, its value.</summary>
    private static void DetailLine(Node entry, string name, string wordEndingInEn, string value, float y)
    {
        var word = Ui.PinEdge(Img_local.On(entry, name + "Word", wordEndingInEn, Vector2.Zero, Palette.Muted), new Vector2(-200, y));
        Ui.TextAfter(word, name, value, Ui.Small, Palette.Muted);
    }

    private void Answer(SelectStatus result, SavedGame? game)
    {
        if (answered) return;
        answered = true;
        Picked?.Invoke(result, game);
    }
}
