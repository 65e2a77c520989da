/*
 * Holds the sprite atlas, the sprite manifest and the text images to one another, using the real
 * asset folder. Some tests compare names in both directions, so that a picture without a size or a
 * size without a picture is caught. Others run drawings through a Pen onto a RecordingSurface and
 * examine the recorded shapes and texts. The rest cover the lookup rules: the placeholder for
 * unknown names, regional endings, and captions that are refused.
 */
using System.Numerics;
using Brickshot.Desktop.Rendering;
using Brickshot.Desktop.Rendering.Sprites;
using Brickshot.Engine;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Tests;

public class SpriteAtlasTests
{
    /// <summary>
    /// Loads the manifest afresh for each caller and fails with the loader's own error text, so a
    /// broken file is not mistaken for a missing sprite.
    /// </summary>
    private static SpriteManifest Manifest()
    {
        var manifest = new SpriteManifest();
        var text = FolderAssets.Locate().LoadText("sprites") ?? throw new InvalidOperationException("assets/sprites.json is missing");
        Assert.True(manifest.TryLoad(text, out var error), error);
        return manifest;
    }

    /// <summary>
    /// Sorted by ordinal value so the cases come in the same order whatever order the dictionary
    /// gives.
    /// </summary>
    public static TheoryData<string> DrawnNames() => new(SpriteAtlas.Drawings.Keys.Order(StringComparer.Ordinal));

    [Fact]
    public void Every_sprite_in_the_manifest_has_a_picture_and_every_picture_a_size()
    {
        var manifest = Manifest();
        var atlas = new SpriteAtlas();
        // Names are taken from the JSON itself, one for each top-level property, to have the full
        // list to resolve.
        var names = System.Text.Json.JsonDocument.Parse(FolderAssets.Locate().LoadText("sprites")!).RootElement.EnumerateObject().Select(p => p.Name).ToList();

        // Delegates are equal when they point to the same method and target, so this detects a
        // name that fell back to the placeholder.
        Assert.All(names, name => Assert.NotEqual((SpriteDrawing)SpriteAtlas.Placeholder, atlas.Resolve(name)));
        Assert.All(SpriteAtlas.Drawings.Keys, name => Assert.True(manifest.TryGetSize(name, out _), $"{name} has no size in sprites.json"));
    }

    [Theory]
    [MemberData(nameof(DrawnNames))]
    public void Each_drawing_draws_inside_its_rectangle(string name)
    {
        var surface = new RecordingSurface();
        // Half-width text rules give fixed measurements, so the result does not depend on a font.
        var pen = new Pen(RecordingSurface.HalfWidthText());
        pen.Begin(surface, Color.White);
        Manifest().TryGetSize(name, out var size);

        SpriteAtlas.Drawings[name](pen, size.X, size.Y);

        // A drawing that did nothing would pass the bounds loop below, so it is caught here.
        Assert.True(surface.Shapes.Count + surface.Texts.Count > 0, $"{name} draws nothing");
        // Local coordinates have their origin at the centre, so the limit is half the size plus a
        // little for float rounding: 300 by 60 allows 150.01 and 30.01.
        var half = size / 2 + new Vector2(0.01f);
        foreach (var shape in surface.Shapes)
            foreach (var p in shape.Local)
                Assert.True(Math.Abs(p.X) <= half.X && Math.Abs(p.Y) <= half.Y, $"{name} draws at {p}, outside {size}");
    }

    [Fact]
    public void An_unknown_sprite_is_a_plain_rounded_rectangle_and_is_logged_once()
    {
        var warnings = new List<string>();
        var atlas = new SpriteAtlas(warnings.Add);

        var first = atlas.Resolve("no_such_sprite");
        // Asking again for the same name must not add a second warning.
        atlas.Resolve("no_such_sprite");

        Assert.Equal((SpriteDrawing)SpriteAtlas.Placeholder, first);
        Assert.Single(warnings);
        Assert.Contains("no_such_sprite", warnings[0]);
    }

    /// <summary>
    /// "title" takes a regional ending as an addition, while "txt_recall_en" has its "en" replaced,
    /// which is why "txt_recall_en_kr" has no caption. A null marks a name that is not a text
    /// image.
    /// </summary>
    [Theory]
    [InlineData("title", "BRICKSHOT")]
    [InlineData("title_kr", "브릭샷")]
    [InlineData("watchad_jp", "広告を見る")]
    [InlineData("txt_stage_kr", "스테이지")]
    [InlineData("txt_recall_en", "RECALL")]
    [InlineData("txt_recall_jp", "回収")]
    [InlineData("txt_recall_en_kr", null)]
    [InlineData("txt_no_such_words", null)]
    [InlineData("brick_open", null)]
    public void Text_images_show_the_words_of_their_region(string name, string? caption)
    {
        Assert.Equal(caption, TextImages.CaptionFor(name));
    }

    [Fact]
    public void A_text_image_is_drawn_as_its_caption_and_a_badge_keeps_its_picture_in_every_region()
    {
        var surface = new RecordingSurface();
        var pen = new Pen(RecordingSurface.HalfWidthText());
        pen.Begin(surface, Color.White);
        var atlas = new SpriteAtlas();

        atlas.Draw(pen, "txt_best_jp", 300, 60);
        // Single also demands that the caption is drawn as exactly one line of text.
        Assert.Equal("ベスト", surface.Texts.Single().Text);

        // A badge has no words to translate, so its regional name leads back to the base drawing.
        Assert.Equal(SpriteAtlas.Drawings["lock"], atlas.Resolve("lock_kr"));
    }

    /// <summary>
    /// In the first case jp is absent, and in the second it is a number instead of a string. Both
    /// must be refused with the key in the message.
    /// </summary>
    [Theory]
    [InlineData("""{"txt_a": {"en": "A", "kr": "가"}}""", "txt_a")]
    [InlineData("""{"txt_a": {"en": "A", "kr": "가", "jp": 3}}""", "txt_a")]
    public void A_caption_missing_a_region_is_refused_by_name(string json, string name)
    {
        var error = Assert.Throws<InvalidDataException>(() => TextImages.Parse(json));
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void Every_text_image_has_a_size_in_each_region_and_its_glyphs_are_in_the_bundled_font()
    {
        var manifest = Manifest();
        Assert.All(TextImages.Captions.Keys, name => Assert.True(manifest.TryGetSize(name, out _), $"{name} has no size in sprites.json"));

        var glyphs = File.ReadAllText(Path.Combine(FolderAssets.Locate().Root, "fonts", Brickshot.Desktop.Rendering.Text.FontSet.CjkGlyphsFile));
        // Each caption is taken apart into characters. Those up to 127 are skipped, as the CJK
        // glyph list need not hold plain ASCII; the others must appear in it, and Distinct keeps
        // the message short.
        var missing = TextImages.Captions.Values.SelectMany(words => words).Where(c => c != '\n' && c > 127 && !glyphs.Contains(c)).Distinct().ToArray();
        Assert.True(missing.Length == 0, $"the CJK font lacks \"{new string(missing)}\": run tools/fonts/subset-cjk.sh");
    }
}
