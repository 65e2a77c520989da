using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;
using Brickshot.Game.Frontend;

namespace Brickshot.Game.Modes.Versus;

/// <summary>One player's information panel: picture, "name", "country" and "count".</summary>
public sealed class PlayerInfoPanel
{
    /// <summary>Display names longer than this are cut and end in "...".</summary>
    public const int NameShown = 6;

    public PlayerInfoPanel(Node parent, string name, Vector2 position, bool withCount)
    {
        Root = new Node(name, parent) { LocalPosition = new Vector3(position, 0) };
        _ = new Sprite("frame", "circle_btn", Root) { Width = 92, Height = 92, Color = Palette.Button };
        // Until a picture comes (accounts here have none), the name's first letter stands in.
        Initial = Ui.Text(Root, "initial", "", Ui.Large, Vector2.Zero, Palette.Text);
        Picture = new Picture("picture", Root) { Width = 84, Height = 84 };
        Country = new Sprite("country", "en-hd", Root) { Width = 44, Height = 28, LocalPosition = new Vector3(34, -34, 0) };
        NameLabel = Ui.Text(Root, "name", "", Ui.Small, new Vector2(0, -72));
        Count = Ui.Text(Root, "count", "0/0", Ui.Body, new Vector2(0, -108), Palette.Accent);
        Count.SetActive(withCount);
    }

    public Node Root { get; }
    public Picture Picture { get; }
    public Label Initial { get; }
    public Sprite Country { get; }
    public Label NameLabel { get; }
    public Label Count { get; }

    /// <summary>The first six characters of a longer name, then "...".</summary>
    public static string Cut(string name) => name.Length > NameShown ? name[..NameShown] + "..." : name;

    /// <summary>The player's picture in place of the initial.</summary>
    public void ShowPicture(byte[] png)
    {
        Picture.Png = png;
        Initial.SetActive(false);
    }

    public void Show(string displayName, string country)
    {
        NameLabel.Text = Cut(displayName);
        Initial.Text = displayName.Length > 0 ? displayName[..1].ToUpperInvariant() : "";
        Country.SpriteName = country.ToLowerInvariant() + "-hd";
    }
}
