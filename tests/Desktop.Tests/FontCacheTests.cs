/*
 * Exercises the on-disk cache of rasterised font atlases, and the texture data an atlas yields.
 * Tests load a face through `FontCache`, then load it again after leaving the file alone, changing
 * the character list or damaging the file, and compare the atlases field by field. The test
 * framework builds a new instance for each test, so the temporary folder and the warning list
 * start empty every time. Counting warnings is how the tests tell a quiet read from a repair.
 */
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine.Platform;

namespace Brickshot.Desktop.Tests;

public sealed class FontCacheTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(FolderAssets.Locate().Root, "fonts");
    // Few enough to be quick, and enough that raylib's atlas has room for them all: a glyph it
    // finds no room for has a place made of leftover memory, which makes two rasterisings differ.
    private static readonly int[] Letters = "ABCDEFabcdef 0123456789".Select(c => (int)c).Distinct().ToArray();

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("brickshot-font-cache-");
    private readonly List<string> warnings = new();

    public void Dispose() => folder.Delete(recursive: true);

    private string Font(string file) => Path.Combine(Fonts, file);

    /// <summary>
    /// Sorted, because the file system promises no order for the names it lists.
    /// </summary>
    private string[] Kept() => Directory.GetFiles(folder.FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Sizes are compared first, so a mismatch there is reported as a few numbers before the long
    /// glyph and coverage sequences are compared.
    /// </summary>
    private static void AssertSame(FontAtlas expected, FontAtlas actual)
    {
        Assert.Equal((expected.BaseSize, expected.Padding, expected.Width, expected.Height), (actual.BaseSize, actual.Padding, actual.Width, actual.Height));
        Assert.Equal(expected.Glyphs, actual.Glyphs);
        Assert.Equal(expected.Coverage, actual.Coverage);
    }

    [Fact]
    public void An_atlas_is_made_once_then_read_back_and_a_new_character_list_replaces_it_beside_the_other_faces()
    {
        var cache = new FontCache(folder.FullName, warnings.Add);
        var made = cache.Load(Font(FontSet.RegularFile), Letters, 40);
        var bold = cache.Load(Font(FontSet.BoldFile), Letters, 40);
        var kept = Kept();
        Assert.Equal(2, kept.Length);
        // Guards against two empty atlases passing as equal: `A` must have real width and advance.
        Assert.Contains(made.Glyphs, g => g.Value == 'A' && g.Width > 0 && g.AdvanceX > 0);

        var written = File.GetLastWriteTimeUtc(Path.Combine(folder.FullName, kept[0]));
        AssertSame(made, cache.Load(Font(FontSet.RegularFile), Letters, 40));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(folder.FullName, kept[0])));

        // More characters: a new file for that face; the bold face's file stays.
        var more = cache.Load(Font(FontSet.RegularFile), Letters.Append('Z').ToArray(), 40);
        Assert.Contains(more.Glyphs, g => g.Value == 'Z');
        var now = Kept();
        // Still two files: the longer character list replaced the regular face's file and did not
        // add a third.
        Assert.Equal(2, now.Length);
        // The bold file is recognised by its name prefix, so a change to how the cache names its
        // files has to be carried over here.
        Assert.Contains(kept.Single(k => k.StartsWith("DejaVuSans-Bold-", StringComparison.Ordinal)), now);
        Assert.DoesNotContain(kept.Single(k => !k.StartsWith("DejaVuSans-Bold-", StringComparison.Ordinal)), now);
        AssertSame(bold, cache.Load(Font(FontSet.BoldFile), Letters, 40));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("other bytes")]
    [InlineData("empty")]
    [InlineData("another face's atlas")]
    [InlineData("another size's atlas")]
    public void A_damaged_or_foreign_file_is_made_again_with_a_warning(string damage)
    {
        var cache = new FontCache(folder.FullName, warnings.Add);
        var made = cache.Load(Font(FontSet.RegularFile), Letters, 40);
        var path = Directory.GetFiles(folder.FullName).Single();
        var bytes = File.ReadAllBytes(path);
        // The two foreign atlases are well formed, so they can be refused only by noticing that
        // they belong to another face or size. "Other bytes" keeps the length and overwrites just
        // the first 64 bytes, and "empty" takes the default branch.
        File.WriteAllBytes(path, damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "other bytes" => bytes.Select((b, i) => i < 64 ? (byte)0xEE : b).ToArray(),
            "another face's atlas" => AtlasFileOf(FontSet.BoldFile, 40),
            "another size's atlas" => AtlasFileOf(FontSet.RegularFile, 30),
            _ => Array.Empty<byte>(),
        });

        AssertSame(made, cache.Load(Font(FontSet.RegularFile), Letters, 40));
        Assert.Contains(Path.GetFileName(path), Assert.Single(warnings));
        // The repaired file must have been written back: if the bad one were still there, this
        // load would add a second warning.
        AssertSame(made, cache.Load(Font(FontSet.RegularFile), Letters, 40));
        Assert.Single(warnings);
    }

    /// <summary>A well-formed atlas file, made in a folder of its own.</summary>
    private byte[] AtlasFileOf(string face, int size)
    {
        var other = Directory.CreateTempSubdirectory("brickshot-font-cache-other-");
        try
        {
            new FontCache(other.FullName, warnings.Add).Load(Font(face), Letters, size);
            return File.ReadAllBytes(Directory.GetFiles(other.FullName).Single());
        }
        finally
        {
            other.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_only_the_time_and_is_warned_about_once()
    {
        // An ordinary file stands where the cache folder should be, so no folder can be made at
        // that path, whatever rights the test runs with.
        var blocked = Path.Combine(folder.FullName, "not-a-folder");
        File.WriteAllText(blocked, "");
        var cache = new FontCache(blocked, warnings.Add);

        var first = cache.Load(Font(FontSet.RegularFile), Letters, 40);
        cache.Load(Font(FontSet.BoldFile), Letters, 40);

        // Compared with an atlas rasterised directly, which shows that losing the cache changes
        // nothing in the result.
        AssertSame(FontAtlas.Rasterize(File.ReadAllBytes(Font(FontSet.RegularFile)), Letters, 40), first);
        Assert.Single(warnings);
    }

    [Fact]
    public void The_texture_holds_every_mipmap_level_each_averaging_the_one_before_in_white_premultiplied()
    {
        // The 4 x 2 coverage reads 0, 255, 100, 100 over 255, 255, 0, 50. The left 2 x 2 block
        // averages 765 / 4 = 191.25, giving 191, and the right one 250 / 4 = 62.5, giving 63. The
        // last level is (191 + 63) / 2 = 127.
        var atlas = new FontAtlas(10, 0, Array.Empty<FontAtlas.Glyph>(), 4, 2, new byte[] { 0, 255, 100, 100, 255, 255, 0, 50 });

        var (pixels, levels) = atlas.TexturePixels;

        Assert.Equal(3, levels);
        // 4 x 2, then 2 x 1, then 1 x 1; two equal bytes a pixel.
        byte[] opacity = { 0, 255, 100, 100, 255, 255, 0, 50, 191, 63, 127 };
        // White premultiplied by its opacity equals that opacity, hence the same byte for colour
        // and for alpha.
        Assert.Equal(opacity.SelectMany(b => new[] { b, b }), pixels);
    }
}
