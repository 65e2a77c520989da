using Brickshot.Desktop.Rendering.Text;
using Brickshot.Engine.Platform;

namespace Brickshot.Desktop.Tests;

public sealed class FontSetTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(FolderAssets.Locate().Root, "fonts");

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("brickshot-fonts-");
    private readonly List<string> warnings = new();

    public void Dispose() => folder.Delete(recursive: true);

    private FontSet.Atlases? Read()
    {
        var cache = new FontCache(Path.Combine(folder.FullName, FontCache.FolderName), warnings.Add);
        return FontSet.ReadAtlases(folder.FullName, cache, warnings.Add);
    }

    [Theory]
    [InlineData(FontSet.RegularFile, false)]
    [InlineData(FontSet.BoldFile, false)]
    [InlineData(FontSet.CjkFile, true)]
    [InlineData(FontSet.NamesFile, true)]
    public void A_font_file_that_cannot_be_read_is_warned_about_and_the_game_draws_without_it(string damaged, bool latinKept)
    {
        foreach (var file in Directory.GetFiles(Fonts)) File.Copy(file, Path.Combine(folder.FullName, Path.GetFileName(file)));
        File.WriteAllBytes(Path.Combine(folder.FullName, damaged), new byte[1000]);

        var atlases = Read();

        Assert.Equal(latinKept, atlases != null);
        Assert.Contains(warnings, w => w.Contains(damaged, StringComparison.Ordinal));
        if (atlases != null)
        {
            Assert.NotEmpty(atlases.Regular.Glyphs);
            Assert.Equal(damaged == FontSet.CjkFile, atlases.Cjk == null);
        }
    }
}
