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
/// opened on, so a screen change closes it too, and <see cref="Closed"/> runs either way. Its
/// fixed words are text images in the player's region; names, numbers and dates are labels.
/// </summary>
public abstract class PlatformPanel : Node
{
    /// <summary>What a status line says while the contents are on their way.</summary>
    public const string Loading = "txt_loading_en";

    /// <summary>What a status line says when the services do not answer.</summary>
    public const string Unreachable = "txt_services_unreachable_en";

    /// <summary>A panel titled by the text image <paramref name="titleImage"/> (an entry ending
    /// in "en"), or by <paramref name="plainTitle"/>, words the game gave, as they stand.</summary>
    protected PlatformPanel(string name, string titleImage, Vector2 cardSize, string? plainTitle = null) : base(name)
    {
        Ui.Dim(this);
        Card = Ui.Card(this, "card", Vector2.Zero, cardSize);
        var position = new Vector2(0, cardSize.Y / 2 - 64);
        Title = plainTitle != null ? Ui.Text(this, "title", plainTitle, Ui.Large, position) : Img_local.On(this, "title", titleImage, position);
    }

    /// <summary>True while a platform screen is open in <paramref name="world"/>; screens leave the back key to it.</summary>
    public static bool AnyOpen(World world) => world.FindFirst<PlatformPanel>() != null;

    public Sprite Card { get; }

    /// <summary>The title at the top of the card.</summary>
    public Node Title { get; }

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

    /// <summary>A muted line that says what is going on (loading, an error, nothing to show), hidden for now.</summary>
    protected Sprite Status(Vector2 position) => Img_local.Quiet(this, "status", position, Palette.Muted);

    /// <summary>What the status line says when the screen's contents could not be read.</summary>
    protected static string Failure(ServicesException e, string cannotRead) => e.Unreachable ? Unreachable : cannotRead;

    /// <summary>A button's word as a text image of the panel.</summary>
    protected Sprite Word(string name, string spriteEndingInEn) => Img_local.On(this, name, spriteEndingInEn, Vector2.Zero);
}
