using Brickshot.Engine;

namespace Brickshot.Game.Modes.Versus;

/// <summary>Fetches a player's picture: only from an http or https address, only a PNG, and
/// never more than <see cref="MaxBytes"/>. The answer reaches the caller on the main thread.</summary>
public static class AvatarPicture
{
    public const int MaxBytes = 256 * 1024;

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxBytes };

    /// <summary>The address as a URI when it is an absolute http or https one.</summary>
    public static Uri? Fetchable(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>Whether <paramref name="bytes"/> are a picture the game shows.</summary>
    public static bool IsAcceptable(byte[] bytes) => bytes.Length <= MaxBytes && bytes.AsSpan().StartsWith(PngSignature);

    /// <summary>Starts the download; <paramref name="arrived"/> runs between frames if a good picture came.</summary>
    public static void Fetch(World world, string address, Action<byte[]> arrived)
    {
        if (Fetchable(address) is not { } uri)
        {
            world.Log.Info("versus: a picture address that is not http or https is not fetched");
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await Http.GetByteArrayAsync(uri).ConfigureAwait(false);
                if (IsAcceptable(bytes)) world.Post(() => arrived(bytes));
                else world.Post(() => world.Log.Info("versus: the picture is not a PNG of at most 256 KB; none is shown"));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                world.Post(() => world.Log.Info($"versus: the picture could not be fetched ({e.Message})"));
            }
        });
    }
}
