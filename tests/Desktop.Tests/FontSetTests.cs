using System.Collections.Concurrent;
using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine.Platform;
using Raylib_cs;

namespace Brickshot.Desktop.Tests;

public sealed class FontSetTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(FolderAssets.Locate().Root, "fonts");

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("brickshot-fonts-");
    /// <summary>
    /// A concurrent queue accepts warnings from several threads without a lock.
    /// </summary>
    private readonly ConcurrentQueue<string> warnings = new();

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Makes a new cache on every call, kept in a subfolder of the test's own folder, so no atlas
    /// made from the undamaged fonts can be picked up.
    /// </summary>
    private FontSet.Atlases? Read()
    {
        var cache = new FontCache(Path.Combine(folder.FullName, FontCache.FolderName), warnings.Enqueue);
        return FontSet.ReadAtlases(folder.FullName, cache, warnings.Enqueue);
    }

    [Theory]
    [InlineData(FontSet.RegularFile, false)]
    [InlineData(FontSet.BoldFile, false)]
    [InlineData(FontSet.CjkFile, true)]
    [InlineData(FontSet.NamesFile, true)]
    public void A_font_file_that_cannot_be_read_is_warned_about_and_the_game_draws_without_it(string damaged, bool latinKept)
    {
        // Works on copies, so the spoilt file is never the one other tests load.
        foreach (var file in Directory.GetFiles(Fonts)) File.Copy(file, Path.Combine(folder.FullName, Path.GetFileName(file)));
        File.WriteAllBytes(Path.Combine(folder.FullName, damaged), new byte[1000]);

        var atlases = Read();
        // The names face is read when a name first needs it.
        atlases?.Names?.ReadNow();
        var names = atlases?.Names?.Atlas;

        // Without the regular or the bold face there are no atlases at all; without the CJK or
        // names face the rest are still returned.
        Assert.Equal(latinKept, atlases != null);
        Assert.Contains(warnings, w => w.Contains(damaged, StringComparison.Ordinal));
        if (atlases != null)
        {
            Assert.NotEmpty(atlases.Regular.Glyphs);
            Assert.Equal(damaged == FontSet.CjkFile, atlases.Cjk == null);
            Assert.Equal(damaged == FontSet.NamesFile, names == null);
            // A name the captions' face lacks a character of is set in the names face while both are there.
            Assert.Equal(damaged is not (FontSet.NamesFile or FontSet.CjkFile), FontSet.LayoutOf(atlases).SetsInNamesFace("\u9DF9\u5C3E"));
        }
    }

    [DisplayFact]
    public void Raylibs_own_font_stands_in_premultiplied_like_everything_else_the_game_draws()
    {
        TestDisplay.UseInThisProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Window flags take effect at creation, so this must come before `InitWindow`.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "font test");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Disposed at the end of the `try` block, before `CloseWindow` in the `finally` takes
            // away the graphics context its textures belong to.
            using var fonts = FontSet.Upload(null);
            var image = Raylib.LoadImageFromTexture(fonts.Regular.Texture);
            try
            {
                var texels = Enumerable.Range(0, image.Width * image.Height).Select(i => Raylib.GetImageColor(image, i % image.Width, i / image.Width)).ToArray();
                // Without one opaque texel, a blank image would pass the check below.
                Assert.Contains(texels, c => c.A == 255);
                // Blended as premultiplied, a clear texel with colour in it would show as a block.
                Assert.All(texels, c => Assert.True(c.R <= c.A && c.G <= c.A && c.B <= c.A, $"texel {c} is not premultiplied"));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
