using System.Numerics;
using Brickshot.Engine;
using Brickshot.Engine.Widgets;

namespace Brickshot.Game.Frontend;

/// <summary>A line centred on its position: a word (a text image in the player's region) and a
/// value after it, kept centred as a pair whenever the value changes ("BEST 120" in a header).</summary>
public sealed class WordAndValue : Node
{
    private const float Gap = 10;

    public WordAndValue(Node parent, string name, string wordEndingInEn, Vector2 position, float size, Color color) : base(name, parent)
    {
        LocalPosition = new Vector3(position, 0);
        Word = Ui.PinEdge(Img_local.On(this, "word", wordEndingInEn, Vector2.Zero, color), Vector2.Zero);
        // In the region now, not on the first frame: the pair is centred on the word's regional width.
        Img_local.Say(Word, wordEndingInEn);
        Value = Ui.Text(this, "value", "", size, Vector2.Zero, color, TextAlign.Left);
    }

    /// <summary>The word, pinned by its left edge.</summary>
    public Sprite Word { get; }

    /// <summary>The value, starting just after the word.</summary>
    public Label Value { get; }

    /// <summary>Shows <paramref name="value"/> after the word, the two centred together.</summary>
    public void Show(string value)
    {
        Value.Text = value;
        float word = Word.Width * Word.LocalScale.X, total = word + Gap + Value.PreferredWidth;
        Word.LocalPosition = new Vector3(-total / 2, 0, 0);
        Value.LocalPosition = new Vector3(-total / 2 + word + Gap, 0, 0);
    }
}
