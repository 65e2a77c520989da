using System.Numerics;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine.Hosting;
using Brickshot.Engine.Platform;
using Brickshot.Engine.Widgets;

namespace Brickshot.Desktop.Tests;

public class TextLayoutTests
{
    private static readonly TextLayout Layout = new(
        new GlyphMetrics(new Dictionary<int, float> { ['a'] = 0.5f, ['W'] = 1f, ['?'] = 0.6f }),
        new GlyphMetrics(new Dictionary<int, float> { ['a'] = 0.6f, ['W'] = 1.1f, ['?'] = 0.7f }));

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
        Assert.Equal(10, TextLayout.LineTopLeft(TextAlign.Center, 0, 1, 3, 20).Y);
        Assert.Equal(-10, TextLayout.LineTopLeft(TextAlign.Center, 0, 2, 3, 20).Y);
    }

    [Fact]
    public void Labels_measure_with_the_font_rules_once_the_world_has_them()
    {
        var host = new HeadlessHost();
        host.World.TextMeasurer = Layout;
        var label = new Label("l", "Wa\naa", 10);

        // Labels are bold unless told otherwise.
        Assert.Equal(17, label.PreferredWidth, 3);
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

    [Theory]
    [InlineData("김민준")]
    [InlineData("서연")]
    [InlineData("ヤマダタロウ")]
    [InlineData("さくら")]
    [InlineData("ｶﾀｶﾅ")]
    [InlineData("ann_99")]
    public void The_bundled_names_face_holds_common_korean_and_japanese_names(string name)
    {
        var glyphs = File.ReadAllText(Path.Combine(FolderAssets.Locate().Root, "fonts", FontSet.NamesGlyphsFile));
        Assert.All(name, c => Assert.Contains(c, glyphs));
    }
}
