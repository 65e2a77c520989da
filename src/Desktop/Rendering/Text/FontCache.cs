using System.Security.Cryptography;

namespace Brickshot.Desktop.Rendering.Text;

/// <summary>
/// Font atlases kept in a folder, so that a start reads the glyphs back instead of rasterising
/// the fonts again. Each file is named by the font and a hash of everything the atlas is made
/// from (the font file's bytes, the characters, the pixel size, this file format), so a changed
/// font or character list makes a new atlas by itself and the old file is removed. The file holds
/// that hash too, so a file that is not what its name says (copied, renamed, left by another
/// build) is not taken for it. A file that cannot be read is made again, with a warning; a folder
/// that cannot be written only costs the time. Faces may be loaded on several threads at once.
/// </summary>
public sealed class FontCache
{
    /// <summary>The cache's folder inside the data folder.</summary>
    public const string FolderName = "font-cache";

    private const uint Magic = 0x41465342; // "BSFA"
    private const int FormatVersion = 2;
    private const int HashLength = 24;

    private readonly string? folder;
    private readonly Action<string> warn;
    private int warned;

    /// <param name="folder">Where the atlases are kept; none to rasterise every time.</param>
    /// <param name="warn">Told of a damaged file, and once when the folder cannot be written.</param>
    public FontCache(string? folder, Action<string> warn)
    {
        this.folder = folder;
        this.warn = warn;
    }

    /// <summary>The atlas of <paramref name="codepoints"/> of the font file at <paramref name="size"/> pixels.</summary>
    public FontAtlas Load(string fontPath, int[] codepoints, int size)
    {
        var font = File.ReadAllBytes(fontPath);
        if (folder == null) return FontAtlas.Rasterize(font, codepoints, size);
        string prefix = Path.GetFileNameWithoutExtension(fontPath) + "-";
        string key = Hash(font, codepoints, size);
        string path = Path.Combine(folder, prefix + key + ".atlas");
        if (File.Exists(path))
        {
            if (TryRead(path, key) is { } kept) return kept;
            warn($"the font atlas {path} is damaged or not this font's; it is made again");
        }
        var atlas = FontAtlas.Rasterize(font, codepoints, size);
        TryWrite(path, key, prefix, atlas);
        return atlas;
    }

    private static string Hash(byte[] font, int[] codepoints, int size)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(BitConverter.GetBytes(FormatVersion));
        hash.AppendData(BitConverter.GetBytes(size));
        foreach (int c in codepoints) hash.AppendData(BitConverter.GetBytes(c));
        hash.AppendData(font);
        return Convert.ToHexString(hash.GetHashAndReset(), 0, HashLength / 2).ToLowerInvariant();
    }

    /// <summary>The atlas a file holds; none when it is missing, damaged, of another format or made
    /// from other inputs than <paramref name="key"/> names.</summary>
    public static FontAtlas? TryRead(string path, string key)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FormatVersion || reader.ReadString() != key) return null;
            int baseSize = reader.ReadInt32(), padding = reader.ReadInt32(), count = reader.ReadInt32();
            if (baseSize <= 0 || count < 0 || count > 1 << 20) return null;
            var glyphs = new FontAtlas.Glyph[count];
            for (int i = 0; i < count; i++)
                glyphs[i] = new FontAtlas.Glyph(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                    reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            int width = reader.ReadInt32(), height = reader.ReadInt32();
            if (width <= 0 || height <= 0 || (long)width * height != reader.BaseStream.Length - reader.BaseStream.Position) return null;
            var coverage = reader.ReadBytes(width * height);
            if (glyphs.Any(g => g.X < 0 || g.Y < 0 || g.Width < 0 || g.Height < 0 || g.X + g.Width > width || g.Y + g.Height > height)) return null;
            return new FontAtlas(baseSize, padding, glyphs, width, height, coverage);
        }
        // A damaged length before the key reads as a bad format.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Whether a file name is the prefix and a hash: "DejaVuSans-" must not take in "DejaVuSans-Bold-".</summary>
    private static bool IsAtlasOf(string name, string prefix) =>
        name.Length == prefix.Length + HashLength + ".atlas".Length && !name.AsSpan(prefix.Length, HashLength).ContainsAnyExcept("0123456789abcdef");

    /// <summary>Writes the atlas (whole or not at all) and removes this font's older atlases.</summary>
    private void TryWrite(string path, string key, string prefix, FontAtlas atlas)
    {
        string temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder!);
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(Magic);
                writer.Write(FormatVersion);
                writer.Write(key);
                writer.Write(atlas.BaseSize);
                writer.Write(atlas.Padding);
                writer.Write(atlas.Glyphs.Count);
                foreach (var g in atlas.Glyphs)
                    foreach (int v in new[] { g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, g.X, g.Y, g.Width, g.Height })
                        writer.Write(v);
                writer.Write(atlas.Width);
                writer.Write(atlas.Height);
                writer.Write(atlas.Coverage);
            }
            File.Move(temporary, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder!, prefix + "*.atlas"))
                if (IsAtlasOf(Path.GetFileName(old), prefix) && !string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Faces are loaded side by side; one line says it for all of them.
            if (Interlocked.Exchange(ref warned, 1) == 0) warn($"the font atlases cannot be kept in {folder} ({e.Message}); they are made again at every start");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the leftover is named for this process and harmless.
            }
        }
    }
}
