/*
 * Checks how text is measured, how its lines are placed, and which font face sets a line. The
 * first class and part of the second use small made-up glyph tables, so expected widths can be
 * worked out by hand. The remaining tests read the bundled fonts through BundledFaces, which gives
 * each instance its own cache folder and deletes it on disposal. The names face loads late:
 * measuring a name asks for it, the line is measured in the captions' face meanwhile, and ReadNow
 * completes the reading.
 */
using System.Numerics;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// Regular advances come first and bold second, as fractions of the font size. The euro sign is
    /// left out of both on purpose of the test below, where it takes the width of the question
    /// mark.
    /// </summary>
    private static readonly TextLayout Layout = new(
        new GlyphMetrics(new Dictionary<int, float> { ['a'] = 0.5f, ['W'] = 1f, ['?'] = 0.6f }),
        new GlyphMetrics(new Dictionary<int, float> { ['a'] = 0.6f, ['W'] = 1.1f, ['?'] = 0.7f }));

    /// <summary>
    /// A width is the sum of advances times the size, and the widest line wins: "Wa" at 20 is (1 +
    /// 0.5) x 20 = 30 against 10 for "a". "a€" at 10 is (0.5 + 0.6) x 10 = 11.
    /// </summary>
    [Theory]
    [InlineData("aa", 40, false, 40)]
    [InlineData("aa", 40, true, 48)]
    [InlineData("Wa\na", 20, false, 30)]
    [InlineData("a\nWWW\na", 10, false, 30)]
    [InlineData("a€", 10, false, 11)]
    [InlineData("", 10, false, 0)]
    public void Width_is_the_widest_line_of_glyph_advances(string text, float size, bool bold, float expected)
    {
        Assert.Equal(expected, Layout.Measure(text, size, bold), 3);
    }

    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, -50)]
    [InlineData(TextAlign.Right, -100)]
    public void Alignment_places_each_line_against_the_origin(TextAlign align, float x)
    {
        Assert.Equal(new Vector2(x, 15), TextLayout.LineTopLeft(align, 100, 0, 1, 30));
    }

    [Fact]
    public void A_block_of_lines_is_centred_vertically_on_the_origin()
    {
        // Three lines of 20: the block runs from +30 down to -30.
        Assert.Equal(30, TextLayout.LineTopLeft(TextAlign.Center, 0, 0, 3, 20).Y);
        // Each line's top lies one line height below the previous one: 20 x (3 / 2 - 1) = 10 for
        // the middle line.
        Assert.Equal(10, TextLayout.LineTopLeft(TextAlign.Center, 0, 1, 3, 20).Y);
        Assert.Equal(-10, TextLayout.LineTopLeft(TextAlign.Center, 0, 2, 3, 20).Y);
    }

    [Fact]
    public void Labels_measure_with_the_font_rules_once_the_world_has_them()
    {
        // The label is handed neither the host nor the layout; it measures with whatever the
        // host's world holds, so the measurer is set before a width is read.
        var host = new HeadlessHost();
        host.World.TextMeasurer = Layout;
        var label = new Label("l", "Wa\naa", 10);

        // Labels are bold unless told otherwise.
        Assert.Equal(17, label.PreferredWidth, 3);
        // The width must follow the change of weight: "Wa" is (1.1 + 0.6) x 10 = 17 in bold and (1
        // + 0.5) x 10 = 15 in regular.
        label.Bold = false;
        Assert.Equal(15, label.PreferredWidth, 3);
    }
}

public class CjkFaceTests
{
    // The captions' face holds two syllables; the names face every one, half as wide, so a width tells which set the line.
    private static readonly TextLayout Layout = new(
        new GlyphMetrics(new Dictionary<int, float> { ['a'] = 0.5f }),
        new GlyphMetrics(new Dictionary<int, float> { ['a'] = 0.6f }),
        new GlyphMetrics(new Dictionary<int, float> { ['대'] = 1f, ['전'] = 1f, ['a'] = 1f }),
        new GlyphMetrics(new Dictionary<int, float> { ['대'] = 0.5f, ['전'] = 0.5f, ['민'] = 0.5f, ['지'] = 0.5f, ['a'] = 0.5f }));

    /// <summary>
    /// One missing syllable moves the whole line: "a대민" lacks 민 in the captions' face, so all three
    /// characters are set at half width, 3 x 0.5 x 10 = 15. "aa" needs no Korean glyphs and keeps
    /// the bold width, 2 x 0.6 x 10 = 12.
    /// </summary>
    [Theory]
    [InlineData("대전", false, 20)]
    [InlineData("a대전", false, 30)]
    [InlineData("민지", true, 10)]
    [InlineData("a대민", true, 15)]
    [InlineData("aa", false, 12)]
    public void A_korean_line_the_captions_face_cannot_set_whole_is_set_in_the_names_face(string line, bool inNames, float width)
    {
        Assert.Equal(inNames, TextLayout.NeedsCjk(line) && Layout.SetsInNamesFace(line));
        Assert.Equal(width, Layout.Measure(line, 10, isBold: true), 3);
    }

    [Fact]
    public void The_names_face_is_read_off_the_frame_when_a_name_first_needs_it_and_the_name_waits_for_it()
    {
        // Leaves the names face unread, so the test can watch the step from unasked to waiting to
        // read.
        using var faces = new BundledFaces(readNames: false);
        var namesFace = faces.Atlases.Names!;
        Assert.False(namesFace.Asked);
        Assert.DoesNotContain(Directory.GetFiles(faces.CacheFolder), f => Path.GetFileName(f).StartsWith("NotoSansCJK-Bold-names-", StringComparison.Ordinal));

        // The frame that first shows a name asks for the face and goes on: the name waits.
        float waiting = faces.Layout.Measure("田中さくら", 30, isBold: true);
        Assert.True(namesFace.Asked);
        Assert.True(faces.Layout.AwaitsNamesFace("田中さくら"));
        Assert.False(faces.Layout.SetsInNamesFace("田中さくら"));
        // "さくら" alone is set by the captions' face, so its metrics give the width that the waiting
        // name should have in that face.
        Assert.Equal(faces.Layout.Metrics("さくら", isBold: true).LineWidth("田中さくら", 30), waiting, 3);
        // A line the captions' face sets needs nothing more.
        Assert.False(faces.Layout.AwaitsNamesFace("さくら"));

        // Once read, the face is taken in at a frame's start, never between a frame's measuring and drawing.
        namesFace.ReadNow();
        Assert.False(faces.Layout.AwaitsNamesFace("田中さくら"));
        Assert.True(faces.Layout.SetsInNamesFace("田中さくら"));
        Assert.NotNull(namesFace.Atlas);
    }

    [Fact]
    public void A_names_face_that_cannot_be_read_is_warned_about_and_its_lines_draw_in_the_captions_face()
    {
        var warnings = new List<string>();
        // The first delegate fails the read. The second would throw a different message if it ran,
        // and the only warning must carry the first one's.
        var face = new LateFace(() => throw new IOException("the disk went away"), _ => throw new InvalidOperationException(), warnings.Add);
        var captions = new GlyphMetrics(new Dictionary<int, float> { ['?'] = 1f });
        var layout = new TextLayout(captions, captions, captions, face);

        Assert.True(layout.AwaitsNamesFace("田中"));
        face.ReadNow();
        // A failed read has to end the waiting as well, with the line falling back to the
        // captions' face. That face holds only the question mark, so two characters at 10 measure
        // 2 x 1 x 10 = 20.
        Assert.False(layout.AwaitsNamesFace("田中"));
        Assert.False(layout.SetsInNamesFace("田中"));
        Assert.Equal(20, layout.Measure("田中", 10, isBold: true), 3);
        Assert.Contains("the disk went away", Assert.Single(warnings));
    }

    [Fact]
    public void A_names_face_too_large_for_the_gpu_is_warned_about_and_names_draw_in_the_captions_face()
    {
        var warnings = new List<string>();
        using var faces = new BundledFaces(readNames: false, warnings.Add);
        // The limit must be in place before ReadNow, because it is below the 4096 width named in
        // the warning and makes the face end up without an atlas.
        faces.Atlases.Names!.MaxTextureSize = 2048;

        faces.Atlases.Names.ReadNow();
        Assert.Null(faces.Atlases.Names.Atlas);
        Assert.False(faces.Layout.AwaitsNamesFace("田中さくら"));
        Assert.Same(faces.Atlases.Cjk, faces.FaceOf("田中さくら"));
        Assert.Contains("4096 x 2048", Assert.Single(warnings));
    }

    [Theory]
    [InlineData("田中さくら")]
    [InlineData("田中 さくら")]
    [InlineData("佐藤翔太")]
    [InlineData("高橋")]
    [InlineData("渡辺ゆい")]
    [InlineData("小林凛")]
    [InlineData("鈴木ハルト")]
    [InlineData("ヤマダタロウ")]
    [InlineData("ｶﾀｶﾅ")]
    [InlineData("김민준")]
    [InlineData("서연")]
    [InlineData("ann_99")]
    [InlineData("Zoë")]
    [InlineData("Kenji_山本")]
    [InlineData("민지とゆき")]
    [InlineData("대전 中村")]
    public void A_name_draws_every_character_with_a_glyph_of_the_face_that_sets_it(string name)
    {
        using var faces = new BundledFaces();
        var face = faces.FaceOf(name);
        // Runes are whole code points, so a character stored as a surrogate pair is looked up
        // once. A space needs only a glyph entry, while other characters need one with an area to
        // draw.
        Assert.All(name.EnumerateRunes(), r =>
        {
            Assert.True(face.Glyphs.Any(g => g.Value == r.Value && (r.Value == ' ' || g.Width > 0 && g.Height > 0)), $"no glyph for U+{r.Value:X4} in {name}");
        });
    }

    [Theory]
    [InlineData("田中\u4E02さくら", "田中?さくら")]
    [InlineData("김\uD7A3민준", "김?민준")]
    [InlineData("Zoë שלום", "Zoë ????")]
    public void A_character_no_face_holds_takes_the_place_of_a_question_mark_on_its_line(string name, string drawnAs)
    {
        using var faces = new BundledFaces();
        // The missing character must not push the line into another face: the name and its
        // question-mark version have to agree on both face and width.
        Assert.Same(faces.FaceOf(drawnAs), faces.FaceOf(name));
        Assert.Equal(faces.Layout.Measure(drawnAs, 30, isBold: true), faces.Layout.Measure(name, 30, isBold: true), 3);
        Assert.Contains(faces.FaceOf(name).Glyphs, g => g.Value == '?' && g.Width > 0);
    }

    /// <summary>The bundled faces' glyphs and text rules, as the window would have them.</summary>
    private sealed class BundledFaces : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("brickshot-faces-");

        public BundledFaces(bool readNames = true, Action<string>? warn = null)
        {
            // Without a warn callback any warning throws and fails the test, so tests that expect
            // one pass their own. The new, empty folder keeps glyphs cached by earlier runs out of
            // the result.
            Atlases = FontSet.ReadAtlases(Path.Combine(FolderAssets.Locate().Root, "fonts"), new FontCache(folder.FullName, _ => { }), warn ?? (w => throw new InvalidOperationException(w)))!;
            Layout = FontSet.LayoutOf(Atlases);
            if (readNames) Atlases.Names!.ReadNow();
        }

        public FontSet.Atlases Atlases { get; }
        public TextLayout Layout { get; }
        public string CacheFolder => folder.FullName;

        /// <summary>The face whose glyphs draw <paramref name="line"/>, by the rule the renderer follows.</summary>
        public FontAtlas FaceOf(string line) =>
            !TextLayout.NeedsCjk(line) ? Atlases.Bold : Layout.SetsInNamesFace(line) ? Atlases.Names!.Atlas! : Atlases.Cjk!;

        public void Dispose() => folder.Delete(recursive: true);
    }
}
