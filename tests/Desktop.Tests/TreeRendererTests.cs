/*
 * Checks what TreeRenderer draws for a tree of nodes: order, placement, tint, clipping, text, and
 * the use of a sprite cache. Tests build nodes after the HeadlessHost, whose world the renderer
 * walks, and then read the shapes, texts and clip events kept by a RecordingSurface. With a cache,
 * Prepare runs first and names the sprites that need textures, and Draw then asks the cache for
 * them and falls back to shapes when it refuses. The second class covers opaque veils, which let
 * the renderer leave out what was drawn before them.
 */
using System.Numerics;
using Brickshot.Desktop.Rendering;
using Brickshot.Desktop.Rendering.Baking;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Desktop.Window;
using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Tests;

public class TreeRendererTests
{
    // 540 x 960 pixels show the 720 x 1280 canvas: 0.75 pixels per unit, centre at (270, 480).
    private static readonly Viewport View = new(0, 0, 540, 960);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host, surface and warnings
    /// start fresh. The host exists before any node the tests create.
    /// </summary>
    private readonly HeadlessHost host = new(screenWidth: 540, screenHeight: 960);
    private readonly RecordingSurface surface = new();
    private readonly List<string> warnings = new();

    /// <summary>
    /// Passes no cache, so sprites come out as shapes on the surface. The surface is not cleared
    /// here: a test that draws twice has to clear the shapes itself.
    /// </summary>
    private void Draw()
    {
        var renderer = new TreeRenderer(surface, new SpriteAtlas(warnings.Add), RecordingSurface.HalfWidthText());
        renderer.Draw(host.World, View);
    }

    /// <summary>
    /// Picks out a sprite's shapes by colour, which works when its drawing puts down the bare tint
    /// and no other sprite uses it.
    /// </summary>
    private IEnumerable<RecordingSurface.Shape> ShapesIn(Color tint) => surface.Shapes.Where(s => s.Color == tint);

    [Fact]
    public void Parents_come_before_children_and_later_siblings_on_top()
    {
        var a = new Sprite("a", "ball") { Color = new Color(1, 0, 0) };
        _ = new Sprite("a1", "ball", a) { Color = new Color(0, 1, 0) };
        _ = new Sprite("b", "ball") { Color = new Color(0, 0, 1) };

        Draw();

        // Distinct keeps the first occurrence of each colour, so the list gives the order of the
        // sprites however many shapes each one draws.
        var order = surface.Shapes.Select(s => s.Color).Distinct().ToList();
        Assert.Equal(new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) }, order);
    }

    [Fact]
    public void Inactive_and_destroyed_nodes_are_skipped_with_their_children()
    {
        var hidden = new Node("hidden");
        _ = new Sprite("child", "ball", hidden) { Color = new Color(1, 0, 0) };
        hidden.SetActive(false);
        var gone = new Sprite("gone", "ball") { Color = new Color(0, 1, 0) };
        gone.Destroy();
        // A Y scale of zero leaves the sprite no height, so it has nothing to draw.
        _ = new Sprite("flat", "ball") { LocalScale = new Vector3(1, 0, 1), Color = new Color(0, 0, 1) };
        _ = new Sprite("none", "") { Color = new Color(1, 1, 0) };

        Draw();

        Assert.Empty(surface.Shapes);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_sprite_fills_its_rectangle_centred_on_its_origin_with_y_up()
    {
        _ = new Sprite("s", "dim") { Width = 100, Height = 40, LocalPosition = new Vector3(100, 200, 0) };

        Draw();

        // Single also checks that this drawing is one shape, so its corners are those of the whole
        // sprite.
        var corners = surface.Shapes.Single().Window;
        // Canvas (50..150, 180..220) is window x 307.5..382.5, y 315..345 (y down).
        Assert.Equal(307.5f, corners.Min(p => p.X), 3);
        Assert.Equal(382.5f, corners.Max(p => p.X), 3);
        // The larger canvas Y gives the smaller window Y: 480 - 220 x 0.75 = 315 and 480 - 180 x
        // 0.75 = 345.
        Assert.Equal(315f, corners.Min(p => p.Y), 3);
        Assert.Equal(345f, corners.Max(p => p.Y), 3);
    }

    [Fact]
    public void A_pivot_moves_the_rectangle_off_the_origin()
    {
        _ = new Sprite("s", "dim") { Width = 100, Height = 40, Pivot = new Vector2(0, 0.5f) };

        Draw();

        var corners = surface.Shapes.Single().Window;
        // A pivot X of 0 puts the left edge on the origin, so the sprite spans 270 to 270 + 100 x
        // 0.75 = 345 and not 232.5 to 307.5.
        Assert.Equal(270f, corners.Min(p => p.X), 3);
        Assert.Equal(345f, corners.Max(p => p.X), 3);
    }

    [Fact]
    public void The_tint_multiplies_the_drawing_and_a_held_button_is_darker()
    {
        var tint = new Color(1, 0.5f, 0.25f, 0.5f);
        _ = new Sprite("s", "dim") { Color = tint };
        _ = new Sprite("m", "lock") { Color = tint };
        Draw();
        // The dimmer is drawn in white, so it comes out in exactly its tint.
        Assert.Equal(tint, surface.Shapes[0].Color);
        // The lock's dark keyhole is its own ink times the tint.
        var ink = Brickshot.Desktop.Rendering.SpriteColors.Ink;
        Assert.Contains(surface.Shapes, s => s.Color == new Color(ink.r, ink.g * 0.5f, ink.b * 0.25f, 0.5f));

        // Destroys the two tinted sprites as well, so after the shapes are cleared the next draw
        // shows only the button.
        var pressed = PressedButton();
        surface.Shapes.Clear();
        Draw();
        var face = surface.Shapes.Last().Color;
        // The button's own tint is left alone, so the face shows the shade itself. Holding darkens
        // the colour but must not touch the alpha.
        Assert.Equal(TreeRenderer.PressedShade, face.r, 4);
        Assert.Equal(1, face.a, 4);
        Assert.True(pressed.IsPressed);
    }

    /// <summary>
    /// Empties the world and leaves one button held at the origin. Roots is copied before the loop
    /// because destroying a root may change the list being walked. One frame runs to settle the
    /// removal and another to deliver the press, and no release follows, so the button stays
    /// pressed while the test draws. Sprites made before this call are lost.
    /// </summary>
    private Button PressedButton()
    {
        foreach (var root in host.World.Roots.ToList()) root.Destroy();
        host.RunFrame();
        var button = new Button("b", "circle_btn") { Width = 100, Height = 100 };
        host.Press(Vector2.Zero);
        host.RunFrame();
        return button;
    }

    /// <summary>A cache of sprite textures that writes down what it is asked, and has a texture
    /// for every sprite it was asked to prepare except those named in <see cref="Refused"/>.</summary>
    private sealed class RecordingCache : ISpriteCache
    {
        public readonly List<(string Name, Vector2 Size, Matrix3x2 ToWindow)> Prepared = new();
        public readonly List<(string Name, Color Tint)> Drawn = new();
        public readonly HashSet<string> Refused = new();
        public float WindowScale;

        public void BeginPrepare(float pixelsPerUnit) => WindowScale = pixelsPerUnit;

        public void EndPrepare() => Ended = true;

        public bool Ended;

        public void Prepare(string name, Vector2 size, in Matrix3x2 centreToWindow) => Prepared.Add((name, size, centreToWindow));

        /// <summary>
        /// Answers true only when name, size and matrix all equal a prepared entry, so the renderer
        /// must compute the same values in Draw as in Prepare. A false answer makes it draw shapes.
        /// </summary>
        public bool TryDraw(string name, Vector2 size, in Matrix3x2 centreToWindow, Color tint)
        {
            // A lambda cannot capture an in parameter, so the matrix is copied to a local first.
            var m = centreToWindow;
            if (Refused.Contains(name) || !Prepared.Any(p => p.Name == name && p.Size == size && p.ToWindow == m)) return false;
            Drawn.Add((name, tint));
            return true;
        }
    }

    [Fact]
    public void Sprites_are_prepared_before_the_frame_and_drawn_from_the_cache_but_flat_ones_as_shapes()
    {
        var cache = new RecordingCache();
        var backdrop = new Color(0.1f, 0.1f, 0.3f);
        // This upright backdrop is a plain fill and is expected as shapes. The turned sprite below
        // uses the same drawing but must go through the cache.
        _ = new Sprite("bg", "bg") { Width = 720, Height = 1280, Color = backdrop };
        _ = new Sprite("ball", "ball") { Width = 24, Height = 24, LocalPosition = new Vector3(100, 0, 0), Color = new Color(1, 0, 0) };
        _ = new Sprite("turned", "bg") { Width = 100, Height = 100, RotationZ = 10, Color = new Color(0, 1, 0) };
        // Neither an empty gauge nor an inactive sprite shows anything, so both must be absent
        // from the prepared list.
        _ = new Sprite("empty gauge", "gauge_fill") { Width = 100, Height = 10, FillAmount = 0 };
        var hidden = new Sprite("hidden", "pill");
        hidden.SetActive(false);
        var renderer = new TreeRenderer(surface, new SpriteAtlas(warnings.Add), RecordingSurface.HalfWidthText(), cache);

        renderer.Prepare(host.World, View);
        Assert.Equal(0.75f, cache.WindowScale);
        Assert.True(cache.Ended);
        // The names are those of drawings, not nodes: "bg" here is the turned sprite. They come in
        // tree order.
        Assert.Equal(new[] { "ball", "bg" }, cache.Prepared.Select(p => p.Name));
        // The ball's centre is canvas (100, 0): window (345, 480), 0.75 pixels a unit, y down.
        var ball = cache.Prepared[0].ToWindow;
        Assert.Equal(new Vector2(345, 480), ball.Translation);
        // The negative M22 turns canvas Y, which points up, into window Y, which points down.
        Assert.Equal(new Vector2(0.75f, -0.75f), new Vector2(ball.M11, ball.M22));
        // Prepare must only collect sprites; nothing may reach the surface until Draw.
        Assert.Empty(surface.Shapes);

        renderer.Draw(host.World, View);
        Assert.Equal(new[] { ("ball", new Color(1, 0, 0)), ("bg", new Color(0, 1, 0)) }, cache.Drawn);
        // Assert.All passes on an empty list, so the check after it is needed to show that the
        // backdrop was drawn at all.
        Assert.All(surface.Shapes, s => Assert.Equal(backdrop, s.Color));
        Assert.NotEmpty(surface.Shapes);
    }

    [Fact]
    public void A_sprite_the_cache_has_no_texture_for_is_drawn_as_shapes_and_a_held_button_is_shaded_either_way()
    {
        var cache = new RecordingCache();
        // Must come before the ball is created, because PressedButton destroys all the roots it
        // finds.
        var button = PressedButton();
        _ = new Sprite("ball", "ball") { Color = new Color(1, 0, 0) };
        // The ball is still prepared, but TryDraw turns it down, which is how a sprite without a
        // texture looks to the renderer.
        cache.Refused.Add("ball");
        var renderer = new TreeRenderer(surface, new SpriteAtlas(warnings.Add), RecordingSurface.HalfWidthText(), cache);

        renderer.Prepare(host.World, View);
        renderer.Draw(host.World, View);

        var shade = TreeRenderer.PressedShade;
        Assert.Equal(new[] { ("circle_btn", new Color(shade, shade, shade, 1)) }, cache.Drawn);
        Assert.Contains(surface.Shapes, s => s.Color == new Color(1, 0, 0));
        Assert.True(button.IsPressed);
    }

    [Fact]
    public void Fill_amount_clips_from_the_left_or_from_the_bottom()
    {
        _ = new Sprite("h", "gauge_fill") { Width = 400, Height = 40, FillAmount = 0.25f };
        _ = new Sprite("v", "gauge_fill") { Width = 40, Height = 400, FillAmount = 0.5f, FillDirection = FillDirection.BottomToTop, LocalPosition = new Vector3(0, -200, 0) };

        Draw();

        // Shapes of one sprite share a clip, so Distinct leaves one per gauge, in the order the
        // gauges were created.
        var clips = surface.Shapes.Select(s => s.Clip!.Value).Distinct().ToList();
        // 400 x 40 units at 0.75: 300 x 30 pixels from x 120; a quarter is 75 pixels wide.
        Assert.Equal(new PixelRect(120, 465, 75, 30), clips[0]);
        // The vertical gauge keeps its lower half: canvas y -400..-200, window y 630..780.
        Assert.Equal(new PixelRect(255, 630, 30, 150), clips[1]);
    }

    [Fact]
    public void A_scroll_list_clips_its_children_to_its_rectangle()
    {
        var list = new ScrollList("list") { Width = 200, Height = 100 };
        _ = new Sprite("inside", "ball", list.Content) { Color = new Color(1, 0, 0) };
        _ = new Sprite("after", "ball") { Color = new Color(0, 1, 0) };

        Draw();

        // 200 x 100 units are 150 x 75 pixels; the clip takes in the half pixels at its edges.
        var listClip = new PixelRect(195, 442, 150, 76);
        // The list spans window Y 442.5 to 517.5. Rounding outwards gives 442 to 518, hence a
        // height of 76 where the exact size is 75.
        Assert.All(ShapesIn(new Color(1, 0, 0)), s => Assert.Equal(listClip, s.Clip));
        Assert.All(ShapesIn(new Color(0, 1, 0)), s => Assert.Equal(new PixelRect(0, 0, 540, 960), s.Clip));
        // Clips nest: the list's is opened inside the canvas's and closed before the next sibling,
        // which is why "after" sees the whole canvas again.
        Assert.Equal(new[] { $"clip {new PixelRect(0, 0, 540, 960)}", $"clip {listClip}", "unclip", "unclip" }, surface.Events);
    }

    [Theory]
    [InlineData(TextAlign.Left, 270)]
    [InlineData(TextAlign.Center, 270 - 45)]
    [InlineData(TextAlign.Right, 270 - 90)]
    public void Labels_are_aligned_on_their_origin_and_centred_vertically(TextAlign align, float left)
    {
        // "abcdef" in 40 units at half the size per character: 120 units, 90 pixels.
        _ = new Label("l", "abcdef", 40) { Align = align };

        Draw();

        var line = surface.Texts.Single();
        Assert.Equal(left, line.WindowTopLeft.X, 3);
        // The text is 40 units high, or 30 pixels, so its top lies 15 pixels above the centre at
        // 480.
        Assert.Equal(480 - 15, line.WindowTopLeft.Y, 3);
    }

    [Fact]
    public void Each_line_of_a_label_is_aligned_on_its_own()
    {
        _ = new Label("l", "ab\nabcd", 20) { Align = TextAlign.Right, Bold = false };

        Draw();

        Assert.Equal(new[] { "ab", "abcd" }, surface.Texts.Select(t => t.Text));
        // Local positions are in canvas units. At size 20 each character is 10 wide, so "ab"
        // starts at -20 and "abcd" at -40, and the two lines have their tops at 20 and 0.
        Assert.Equal(new Vector2(-20, 20), surface.Texts[0].LocalTopLeft);
        Assert.Equal(new Vector2(-40, 0), surface.Texts[1].LocalTopLeft);
        Assert.All(surface.Texts, t => Assert.False(t.Bold));
    }
}

/// <summary>
/// Covers the rule that a full, opaque veil hides what was drawn before it. Hidden sprites show up
/// as names missing from the cache, and hidden labels as texts missing from the surface.
/// </summary>
public class TreeRendererCoverTests
{
    private static readonly Viewport View = new(0, 0, 540, 960);
    /// <summary>
    /// Each role has its own colour, so a drawn shape or cache entry can be traced back to its
    /// place in the stack.
    /// </summary>
    private static readonly Color Under = new(1, 0, 0), Veil = new(0, 0, 0), Over = new(0, 1, 0);

    private readonly HeadlessHost host = new(screenWidth: 540, screenHeight: 960);
    private readonly RecordingSurface surface = new();
    private readonly PreparedNames cache = new();

    /// <summary>
    /// Each row holds a description, a change made to a 2400 x 1400 veil, and whether the veil
    /// should then hide things. The canvas is 720 x 1280, so a width of 700 leaves 10 units bare on
    /// each side, and a shift of 1 leaves a one-unit strip. Turning by 90 degrees would still cover
    /// the canvas by size, but a turned veil does not count.
    /// </summary>
    public static TheoryData<string, Action<Sprite>, bool> Veils => new()
    {
        { "opaque, over the canvas", _ => { }, true },
        { "opaque, just the canvas", v => { v.Width = 720; v.Height = 1280; }, true },
        { "see-through", v => v.Color = Veil.WithAlpha(0.99f), false },
        { "smaller than the canvas", v => v.Width = 700, false },
        { "the canvas's size, off to one side", v => { v.Width = 720; v.Height = 1280; v.LocalPosition = new Vector3(1, 0, 0); }, false },
        { "turned", v => v.RotationZ = 90, false },
        { "partly filled", v => v.FillAmount = 0.99f, false },
        { "a drawing that does not fill", v => v.SpriteName = "panel", false },
    };

    [Theory]
    [MemberData(nameof(Veils))]
    public void An_opaque_veil_over_the_whole_canvas_hides_what_lies_under_it(string veilKind, Action<Sprite> shape, bool hides)
    {
        // Creation order is drawing order here: the ball and caption lie under the veil and the
        // pill over it.
        var under = new Node("screen");
        _ = new Sprite("ball", "ball", under) { Color = Under };
        Caption(under);
        var veil = new Sprite("blind", "dim") { Width = 2400, Height = 1400, Color = Veil };
        shape(veil);
        _ = new Sprite("on top", "pill") { Width = 200, Height = 60, Color = Over };
        var renderer = new TreeRenderer(surface, new SpriteAtlas(), RecordingSurface.HalfWidthText(), cache);

        renderer.Prepare(host.World, View);
        renderer.Draw(host.World, View);

        // The inequality of two booleans means exactly one is true: the ball is prepared only when
        // the veil does not hide it. The text check below works the same way.
        Assert.True(hides != cache.Names.Contains("ball"), veilKind);
        Assert.True(hides != surface.Texts.Any(), veilKind);
        Assert.Contains("pill", cache.Names);
        Assert.Contains(cache.Drawn, d => d == ("pill", Over));
    }

    /// <summary>
    /// Adds text below the veil, since labels reach the surface directly and the cache's names
    /// would not show whether they were skipped.
    /// </summary>
    private static void Caption(Node parent) => _ = new Label("caption", "HI", 40, parent) { Color = Under };

    [Fact]
    public void A_veil_inside_a_scroll_list_hides_nothing_and_the_one_drawn_last_counts()
    {
        _ = new Sprite("first", "pill") { Color = Under };
        _ = new Sprite("veil", "bg") { Width = 2400, Height = 1400, Color = Veil };
        _ = new Sprite("second", "ball") { Color = Under };
        var list = new ScrollList("list") { Width = 200, Height = 100 };
        // Large enough to cover the canvas, but the list clips it to 200 x 100, so it must not
        // count as a veil.
        _ = new Sprite("in list", "dim", list.Content) { Width = 2400, Height = 1400, Color = Veil };
        var nested = new Node("nested");
        _ = new Sprite("last veil", "frame", nested) { Width = 2400, Height = 1400, Color = Veil };
        _ = new Sprite("after", "circle_btn", nested) { Color = Over };
        var renderer = new TreeRenderer(surface, new SpriteAtlas(), RecordingSurface.HalfWidthText(), cache);

        renderer.Prepare(host.World, View);
        // The frame, drawn last of the covering veils, hides everything before it, the earlier
        // "bg" veil included. It is itself missing from the names because it goes out as shapes.
        Assert.Equal(new[] { "circle_btn" }, cache.Names);
        renderer.Draw(host.World, View);
        // Only the last veil (its own walls included) and the button over it are drawn.
        Assert.All(surface.Shapes, s => Assert.NotEqual(Under, s.Color));
        Assert.Contains(cache.Drawn, d => d == ("circle_btn", Over));

        nested.SetActive(false);
        // Names gathers entries over successive Prepare calls, so the first result has to be
        // cleared.
        cache.Names.Clear();
        renderer.Prepare(host.World, View);
        // Without the nested veil, "bg" is the last one that counts: "first" stays hidden below
        // it, while the ball above it returns.
        Assert.Equal(new[] { "ball" }, cache.Names);
    }

    /// <summary>A cache that has a texture for every sprite it was asked to prepare.</summary>
    private sealed class PreparedNames : ISpriteCache
    {
        public readonly List<string> Names = new();
        public readonly List<(string Name, Color Tint)> Drawn = new();

        public void BeginPrepare(float pixelsPerUnit) { }

        public void EndPrepare() { }

        public void Prepare(string name, Vector2 size, in Matrix3x2 centreToWindow) => Names.Add(name);

        /// <summary>
        /// Accepts whatever is asked, prepared or not, so the sprites a test finds in Drawn are
        /// those the renderer chose to draw from textures.
        /// </summary>
        public bool TryDraw(string name, Vector2 size, in Matrix3x2 centreToWindow, Color tint)
        {
            Drawn.Add((name, tint));
            return true;
        }
    }
}
