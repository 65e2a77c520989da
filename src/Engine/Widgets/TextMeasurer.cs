namespace Brickshot.Engine.Widgets;

/// <summary>Measures how wide a text is drawn, in canvas units.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize, bool bold);
}

/// <summary>A measure from average glyph widths, for headless runs without the font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Measure(string text, float fontSize, bool bold)
    {
        float width = 0, widest = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                continue;
            }
            width += fontSize * (c switch
            {
                ' ' => 0.32f,
                '1' or 'i' or 'l' or 'I' or '.' or ',' or ':' or '!' or '|' => 0.3f,
                >= '0' and <= '9' => 0.64f,
                >= 'A' and <= 'Z' => 0.7f,
                'm' or 'w' => 0.9f,
                > '\u2E80' => 1.0f,
                _ => 0.56f,
            }) * (bold ? 1.05f : 1f);
        }
        return MathF.Round(Math.Max(widest, width));
    }
}
