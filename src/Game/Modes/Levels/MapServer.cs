namespace Brickshot.Game.Modes.Levels;

/// <summary>Fetches level files from the test-mode map server over HTTP.</summary>
public static class MapServer
{
    private static readonly HttpClient Client = new()
    {
        Timeout = TimeSpan.FromSeconds(20),
        MaxResponseContentBufferSize = LevelParser.MaxFileBytes,
    };

    /// <summary>The address of level <paramref name="stage"/> under the server's base address.</summary>
    public static string AddressOf(string baseAddress, int stage) =>
        baseAddress + stage.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Only plain web addresses are fetched.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Starts the download on the thread pool; the task fails for any answer but success.</summary>
    public static async Task<string> FetchAsync(string address)
    {
        using var response = await Client.GetAsync(address).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}
