using System.Numerics;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering.Baking;

/// <summary>
/// One sprite drawing written down in its own space (origin at its centre, y up, canvas units),
/// drawn in white so that a tint can be laid on afterwards. It is split into layers where the
/// drawing changes between tinted and its own colours (<see cref="Pen.OwnColours"/>): each layer
/// takes one colour at draw time, the tint or only the tint's opacity.
/// </summary>
public sealed class SpriteRecording
{
    private SpriteRecording(IReadOnlyList<Layer> layers) => Layers = layers;

    public IReadOnlyList<Layer> Layers { get; }

    /// <summary>Runs the drawing of <paramref name="name"/> at <paramref name="width"/> x
    /// <paramref name="height"/> and writes down what it draws.</summary>
    public static SpriteRecording Of(SpriteAtlas atlas, TextLayout text, string name, float width, float height)
    {
        var pen = new Pen(text);
        var recorder = new Recorder(pen, text);
        pen.Begin(recorder, Color.White);
        atlas.Draw(pen, name, width, height);
        return new SpriteRecording(recorder.Finish());
    }

    /// <summary>A stretch of the drawing in one kind of colour, and the box around it.</summary>
    public sealed class Layer
    {
        internal readonly List<Command> Commands = new();

        internal Layer(bool ownColours) => OwnColours = ownColours;

        /// <summary>Whether this stretch keeps its own colours (only the tint's opacity applies).</summary>
        public bool OwnColours { get; }

        public Vector2 Min { get; private set; } = new(float.MaxValue);
        public Vector2 Max { get; private set; } = new(float.MinValue);

        public bool IsEmpty => Commands.Count == 0;

        internal void Include(Vector2 min, Vector2 max)
        {
            Min = Vector2.Min(Min, min);
            Max = Vector2.Max(Max, max);
        }

        /// <summary>Draws the stretch onto <paramref name="surface"/>, in the transform it has.</summary>
        public void Replay(IDrawSurface surface)
        {
            foreach (var command in Commands) command.Draw(surface);
        }
    }

    internal abstract record Command
    {
        public abstract void Draw(IDrawSurface surface);
    }

    private sealed record Shape(Vector2[] Points, Color Color, bool Fan) : Command
    {
        public override void Draw(IDrawSurface surface)
        {
            if (Fan) surface.FillFan(Points, Color);
            else surface.FillConvex(Points, Color);
        }
    }

    private sealed record TextLine(string Line, bool Bold, float FontSize, Vector2 TopLeft, Color Color) : Command
    {
        public override void Draw(IDrawSurface surface) => surface.DrawTextLine(Line, Bold, FontSize, TopLeft, Color);
    }

    /// <summary>Takes the pen's shapes and text; a change between tinted and own colours starts a layer.</summary>
    private sealed class Recorder(Pen pen, TextLayout text) : IDrawSurface
    {
        // Glyphs reach a little past their advances, and the Korean and Japanese face is drawn
        // larger than its line (FontSet.CjkScale), so the box is widened around each line.
        private const float TextMarginX = 0.15f, TextMarginY = 0.3f;

        private readonly List<Layer> layers = new();

        public void SetTransform(in Matrix3x2 localToWindow) { }

        public void FillConvex(ReadOnlySpan<Vector2> outline, Color color) => AddShape(outline, color, fan: false);

        public void FillFan(ReadOnlySpan<Vector2> points, Color color) => AddShape(points, color, fan: true);

        private void AddShape(ReadOnlySpan<Vector2> points, Color color, bool fan)
        {
            if (points.Length < 3 || color.a <= 0) return;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            Add(new Shape(points.ToArray(), color, fan), min, max);
        }

        public void DrawTextLine(string line, bool bold, float fontSize, Vector2 topLeft, Color color)
        {
            if (color.a <= 0 || line.Length == 0) return;
            float width = text.Metrics(line, bold).LineWidth(line, fontSize);
            var margin = new Vector2(TextMarginX, TextMarginY) * fontSize;
            Add(new TextLine(line, bold, fontSize, topLeft, color), new Vector2(topLeft.X, topLeft.Y - fontSize) - margin, new Vector2(topLeft.X + width, topLeft.Y) + margin);
        }

        private void Add(Command command, Vector2 min, Vector2 max)
        {
            if (layers.Count == 0 || layers[^1].OwnColours != pen.KeepsOwnColours) layers.Add(new Layer(pen.KeepsOwnColours));
            layers[^1].Commands.Add(command);
            layers[^1].Include(min, max);
        }

        // Sprite drawings neither clip nor show pictures.
        public void PushClip(PixelRect rect) { }

        public void PopClip() { }

        public IReadOnlyList<Layer> Finish() => layers;
    }
}
