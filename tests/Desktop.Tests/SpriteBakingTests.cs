/*
 * Checks how sprite drawings are recorded, packed and sized for baking into textures. A recording
 * is replayed onto a RecordingSurface and compared with the same sprite drawn straight through a
 * Pen, so the direct drawing is the reference for colours, points and order. The packer and scale
 * tests need no surface: they feed a ShelfPacker and a BakeScale a run of requests and check the
 * answers. Both keep state between calls, so the order of requests within a test matters.
 */
using System.Numerics;
using Brickshot.Desktop.Rendering;
using Brickshot.Desktop.Rendering.Baking;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Engine;

namespace Brickshot.Desktop.Tests;

public class SpriteBakingTests
{
    private static readonly Rendering.Text.TextLayout Text = RecordingSurface.HalfWidthText();

    /// <summary>
    /// Draws with the same text layout as the recording and a white tint, which leaves the
    /// drawing's colours unchanged, so any difference from a replay comes from the recording.
    /// </summary>
    private static RecordingSurface DrawnDirectly(string name, float w, float h)
    {
        var surface = new RecordingSurface();
        var pen = new Pen(Text);
        pen.Begin(surface, Color.White);
        new SpriteAtlas().Draw(pen, name, w, h);
        return surface;
    }

    [Theory]
    [InlineData("brick_rect", 1)]
    [InlineData("panel", 2)]
    [InlineData("frame", 2)]
    public void A_recording_splits_where_the_drawing_keeps_its_own_colours_and_replays_every_shape_in_order(string name, int layers)
    {
        var recording = SpriteRecording.Of(new SpriteAtlas(), Text, name, 300, 200);

        Assert.Equal(layers, recording.Layers.Count);
        // Layers alternate, starting with one that takes the tint: two layers must give false,
        // true.
        Assert.Equal(Enumerable.Range(0, layers).Select(i => i % 2 == 1), recording.Layers.Select(l => l.OwnColours));
        var replayed = new RecordingSurface();
        foreach (var layer in recording.Layers) layer.Replay(replayed);
        var direct = DrawnDirectly(name, 300, 200);
        // The points are joined into a string because tuples compare their parts with Equals,
        // which for an array or list would compare references and not contents.
        Assert.Equal(direct.Shapes.Select(s => (s.Color, string.Join(" ", s.Local))), replayed.Shapes.Select(s => (s.Color, string.Join(" ", s.Local))));
    }

    [Fact]
    public void Each_layer_s_box_holds_its_shapes_and_its_text()
    {
        // The clear mark and a text image: shapes, and one line of text.
        foreach (var name in new[] { "panel", "clear02", TextImages.Captions.Keys.First() })
        {
            var recording = SpriteRecording.Of(new SpriteAtlas(), Text, name, 240, 120);
            foreach (var layer in recording.Layers)
            {
                var surface = new RecordingSurface();
                layer.Replay(surface);
                foreach (var p in surface.Shapes.SelectMany(s => s.Local))
                    Assert.True(p.X >= layer.Min.X && p.X <= layer.Max.X && p.Y >= layer.Min.Y && p.Y <= layer.Max.Y, $"{name}: {p} is outside {layer.Min}..{layer.Max}");
                foreach (var line in surface.Texts)
                {
                    float width = Text.Metrics(line.Text, line.Bold).LineWidth(line.Text, line.FontSize);
                    Assert.True(line.LocalTopLeft.X >= layer.Min.X && line.LocalTopLeft.X + width <= layer.Max.X, $"{name}: the line runs past the box");
                    // Y runs upwards here, so a line hangs from its top-left corner down to that Y
                    // minus the font size.
                    Assert.True(line.LocalTopLeft.Y <= layer.Max.Y && line.LocalTopLeft.Y - line.FontSize >= layer.Min.Y, $"{name}: the line is taller than the box");
                }
            }
        }
    }

    [Fact]
    public void The_packer_fills_shelves_then_pages_without_overlaps_and_refuses_what_cannot_fit()
    {
        var packer = new ShelfPacker(pageSize: 100, maxPages: 2);
        var placed = new List<(int Page, System.Drawing.Rectangle Box)>();
        // Two boxes 40 wide leave 20 of the first shelf's 100, too little for the 30-wide third
        // box but exactly enough for the last one.
        var sizes = new[] { (40, 30), (40, 30), (30, 20), (60, 50), (50, 50), (100, 10), (20, 20) };
        foreach (var (w, h) in sizes)
        {
            var spot = packer.Place(w, h);
            Assert.NotNull(spot);
            placed.Add((spot.Value.Page, new System.Drawing.Rectangle(spot.Value.X, spot.Value.Y, w, h)));
        }
        foreach (var (page, box) in placed)
            Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= 100 && box.Bottom <= 100, $"{box} leaves the page");
        // Starting j at i + 1 tests each pair once. IntersectsWith is false for boxes that only
        // share an edge, so tight packing passes.
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.False(placed[i].Page == placed[j].Page && placed[i].Box.IntersectsWith(placed[j].Box), $"{placed[i]} overlaps {placed[j]}");
        // The first two share a shelf, the last fills the end of it; the fifth needed the second page.
        Assert.Equal((0, 40, 0), (placed[1].Page, placed[1].Box.X, placed[1].Box.Y));
        Assert.Equal((0, 80, 0), (placed[^1].Page, placed[^1].Box.X, placed[^1].Box.Y));
        Assert.Equal(1, placed[4].Page);

        Assert.Null(packer.Place(101, 10));
        Assert.Null(packer.Place(0, 10));
        // This box would fit an empty page, but both pages already hold boxes. The same request
        // succeeds after Clear.
        Assert.Null(packer.Place(95, 95));
        packer.Clear();
        Assert.Equal((0, 0, 0), packer.Place(95, 95));
    }

    [Fact]
    public void A_sprite_gets_exact_sizes_until_it_has_had_many_then_steps_counted_from_the_window_scale()
    {
        var scales = new BakeScale();
        const float window = 0.75f;

        // At rest: exactly its size to a quarter pixel.
        var rest = scales.For("brick_rect", 62, 62, window, window, window)!.Value;
        Assert.Equal((0.75f, 0.75f, true), (rest.X, rest.Y, rest.Exact), new ScaleComparer());
        var wide = scales.For("brick_rect", 62, 62, 0.7523f, window, window)!.Value;
        // 62 x 0.7523 is 46.64 pixels, which rounds to 46.75 in quarters, so the scale becomes
        // 46.75 / 62, about 0.7540.
        Assert.Equal(MathF.Round(62 * 0.7523f * 4) / (4 * 62), wide.X, 5);

        // A pop through many sizes: after the first few, rounded to 1/32-octave steps.
        for (int i = 0; i < BakeScale.ExactSizes; i++) scales.For("brick_rect", 62, 62, window * (0.5f + i * 0.05f), window, window);
        // log2(0.93) x 32 is about -3.35 and rounds to -3 steps, giving 0.75 x 2^(-3/32), about
        // 0.7028. Y asks for the window scale itself, which is step zero, and stays at 0.75.
        var stepped = scales.For("brick_rect", 62, 62, window * 0.93f, window, window)!.Value;
        Assert.False(stepped.Exact);
        Assert.Equal(window * MathF.Pow(2, MathF.Round(MathF.Log2(0.93f) * 32) / 32), stepped.X, 5);
        Assert.Equal(window, stepped.Y, 5);
        // A size it already had stays exact, and so does the window's own scale on the steps.
        Assert.True(scales.For("brick_rect", 62, 62, window, window, window)!.Value.Exact);
        // Another sprite keeps its own count.
        Assert.True(scales.For("ball", 62, 62, window * 0.93f, window, window)!.Value.Exact);

        // 62 x 0.001 is 0.062 pixels, which rounds to no quarter pixels at all, so there is no
        // size to bake.
        Assert.Null(scales.For("ball", 62, 62, 0.001f, window, window));
    }

    private sealed class ScaleComparer : IEqualityComparer<(float, float, bool)>
    {
        public bool Equals((float, float, bool) a, (float, float, bool) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && a.Item3 == b.Item3;

        /// <summary>
        /// Hashes the flag alone: two values that are equal within the tolerance may hold different
        /// floats, and equal values must share a hash.
        /// </summary>
        public int GetHashCode((float, float, bool) v) => v.Item3.GetHashCode();
    }
}
