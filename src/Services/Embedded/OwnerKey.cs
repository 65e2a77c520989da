using System.Security.Cryptography;

namespace Brickshot.Services.Embedded;

/// <summary>
/// The secret of one run of the embedded server, kept in a file of the services folder that only
/// its user can read. A game joins the server on the loopback port only once the server proves
/// it knows the key, so another user listening there first learns nobody's password.
/// </summary>
public sealed class OwnerKey
{
    private const int KeyBytes = 32;

    private readonly byte[] key;

    private OwnerKey(byte[] key) => this.key = key;

    /// <summary>The key file of the server on <paramref name="port"/>.</summary>
    public static string FileFor(string servicesFolder, int port) => Path.Combine(servicesFolder, $"embedded-{port}.key");

    public static OwnerKey New() => new(RandomNumberGenerator.GetBytes(KeyBytes));

    /// <summary>The key in <paramref name="path"/>; none when the file is missing or holds no key.</summary>
    public static OwnerKey? Read(string path)
    {
        try
        {
            var bytes = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return bytes.Length == KeyBytes ? new OwnerKey(bytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the key to <paramref name="path"/>, readable by its user alone; the file
    /// appears whole or not at all, so a game that reads it meanwhile sees the old key or the new.</summary>
    public void WriteTo(string path)
    {
        string temporary = $"{path}.{Environment.ProcessId}.tmp";
        // A file left by a crash would keep its old mode; a new one gets the mode asked for.
        File.Delete(temporary);
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(temporary, System.Text.Encoding.ASCII, create)) file.Write(Convert.ToBase64String(key));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The answer to a challenge: HMAC-SHA256 of the nonce under the key.</summary>
    public byte[] Prove(ReadOnlySpan<byte> nonce) => HMACSHA256.HashData(key, nonce);

    /// <summary>Whether <paramref name="proof"/> answers <paramref name="nonce"/>, compared in fixed time.</summary>
    public bool Checks(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> proof) => CryptographicOperations.FixedTimeEquals(Prove(nonce), proof);
}
