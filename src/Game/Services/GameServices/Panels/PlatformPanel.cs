using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Input;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;
using Brickshot.Game.Services.GameServices.Online;

namespace Brickshot.Game.Services.GameServices.Panels;

/// <summary>
/// A screen of the game-services platform drawn over the current screen: a dimmed backdrop, a
/// card with a title and a close button. The back key closes it. It belongs to the screen it
/// opened on, so a screen change closes it too, and <see cref="Closed"/> runs either way.
/// </summary>
public abstract class PlatformPanel : Node
{
    protected PlatformPanel(string name, string title, Vector2 cardSize) : base(name)
    {
        Ui.Dim(this);
        Card = Ui.Card(this, "card", Vector2.Zero, cardSize);
        TitleLabel = Ui.Text(this, "title", title, Ui.Large, new Vector2(0, cardSize.Y / 2 - 64));
    }

    /// <summary>True while a platform screen is open in <paramref name="world"/>; screens leave the back key to it.</summary>
    public static bool AnyOpen(World world) => world.FindFirst<PlatformPanel>() != null;

    public Sprite Card { get; }

    public Label TitleLabel { get; }

    /// <summary>Runs once when the panel goes, closed by the player or by a screen change.</summary>
    public Action? Closed { get; set; }

    protected override void Update()
    {
        if (World!.Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Close()
    {
        if (!IsDestroyed) Destroy();
    }

    protected override void OnDestroy()
    {
        var closed = Closed;
        Closed = null;
        closed?.Invoke();
    }

    /// <summary>A line of small muted text that says what is going on (loading, an error).</summary>
    protected Label Status(Vector2 position) => Ui.Text(this, "status", "", Ui.Small, position, Palette.Muted);

    /// <summary>What the status line says when the screen's contents could not be read.</summary>
    protected static string Failure(ServicesException e, string what) =>
        e.Unreachable ? "The services cannot be reached." : $"The {what} could not be read.";
}
