using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Frontend;

/// <summary>What the title and stage-select screens share: their frame rate, the backdrop and
/// buttons that carry a text image as their word.</summary>
public static class FrontendScreen
{
    /// <summary>Menus need no more; the play screen asks for its own rate.</summary>
    public const int FrameRate = 60;

    /// <summary>The night-blue backdrop, stretched to the screen's width by the controller.</summary>
    public static Sprite Backdrop(Node canvas) =>
        new("bg", "bg", canvas) { Width = 720, Height = 1280, Color = Palette.Backdrop };

    /// <summary>Moves text image <paramref name="image"/> onto a parent at a place and size of the layout's choosing.</summary>
    public static Sprite Place(Sprite image, Node parent, Vector2 position, Vector2 size)
    {
        image.SetParent(parent);
        image.LocalPosition = new Vector3(position, 0);
        image.Size = size;
        return image;
    }

    /// <summary>A pill with an icon at its left and a text image filling the rest.</summary>
    public static Button ImagePill(Node parent, string name, Vector2 position, Vector2 size, string icon, Sprite word, Vector2 wordSize, Action onClick, Color? face = null)
    {
        var button = Ui.Pill(parent, name, position, size, icon, "", onClick, face);
        float iconSize = Math.Min(size.Y * 0.55f, 52);
        if (button.FindChild("icon") is { } iconSprite) iconSprite.LocalPosition = new Vector3(-size.X / 2 + iconSize * 0.5f + 26, 0, 0);
        float left = icon.Length > 0 ? -size.X / 2 + iconSize + 30 : -size.X / 2 + 24;
        float centre = (left + size.X / 2 - 24) / 2;
        Place(word, button, new Vector2(centre, 0), wordSize);
        return button;
    }
}
