/*
 * Stands in for a real draw surface in tests and keeps what it is given in lists. A shape or text
 * is stored with its window position, worked out from the transform set at that moment, so a later
 * SetTransform leaves it alone. Both go into their own list and into Order, while clip changes go
 * into Events.
 */
using System.Numerics;
using Brickshot.Desktop.Rendering;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine;

namespace Brickshot.Desktop.Tests;

/// <summary>A draw surface that writes down what it is asked to draw, in window pixels.</summary>
internal sealed class RecordingSurface : IDrawSurface
{
    private Matrix3x2 transform = Matrix3x2.Identity;

    public List<Shape> Shapes { get; } = new();
    public List<TextLine> Texts { get; } = new();
    public List<string> Events { get; } = new();
    public Stack<PixelRect> Clips { get; } = new();

    /// <summary>Every shape and text in drawing order, with the clip in force then.</summary>
    public List<object> Order { get; } = new();

    /// <summary>
    /// Replaces the transform outright; it is not combined with the one before.
    /// </summary>
    public void SetTransform(in Matrix3x2 localToWindow) => transform = localToWindow;

    public void FillConvex(ReadOnlySpan<Vector2> outline, Color color) => AddShape(outline, color);

    public void FillFan(ReadOnlySpan<Vector2> points, Color color) => AddShape(points, color);

    private void AddShape(ReadOnlySpan<Vector2> points, Color color)
    {
        // The span is valid just for the call and cannot be captured by the lambda below, so the
        // points are copied.
        var local = points.ToArray();
        var shape = new Shape(local, local.Select(p => Vector2.Transform(p, transform)).ToArray(), color, Clips.Count > 0 ? Clips.Peek() : null);
        Shapes.Add(shape);
        Order.Add(shape);
    }

    public void DrawTextLine(string line, bool bold, float fontSize, Vector2 topLeft, Color color)
    {
        // The position is transformed but the font size is kept as passed, so a scale in the
        // transform does not show in it.
        var text = new TextLine(line, bold, fontSize, topLeft, Vector2.Transform(topLeft, transform), color);
        Texts.Add(text);
        Order.Add(text);
    }

    public void PushClip(PixelRect rect)
    {
        // The stack holds the overlap with the outer clip, so Peek is the area in force. Events
        // records the rectangle as it was asked for.
        Clips.Push(Clips.Count > 0 ? Clips.Peek().Intersect(rect) : rect);
        Events.Add($"clip {rect}");
    }

    public void PopClip()
    {
        // Throws on an empty stack, so a PopClip without its PushClip does not go unnoticed.
        Clips.Pop();
        Events.Add("unclip");
    }

    /// <summary>
    /// The arrays compare by reference, so two Shape records with equal points are still not equal.
    /// </summary>
    public sealed record Shape(Vector2[] Local, Vector2[] Window, Color Color, PixelRect? Clip);

    public sealed record TextLine(string Text, bool Bold, float FontSize, Vector2 LocalTopLeft, Vector2 WindowTopLeft, Color Color);

    /// <summary>Text rules where every character is half the font size wide.</summary>
    public static TextLayout HalfWidthText() =>
        new(new GlyphMetrics(new Dictionary<int, float> { ['?'] = 0.5f }), new GlyphMetrics(new Dictionary<int, float> { ['?'] = 0.5f }));
}
