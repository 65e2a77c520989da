using Brickshot.Engine;
using Brickshot.Engine.Hosting;
using Brickshot.Game.Services.GameServices;
using Brickshot.Game.Services.GameServices.Online;
using Brickshot.Services.Protocol;

namespace Brickshot.Sim;

/// <summary>The simulator signed in to a services server, so that a stage cleared headless
/// reaches the server's leaderboard and achievements as a player's would.</summary>
public sealed class SimServices : IDisposable
{
    /// <summary>Where the password comes from when the command line gives none.</summary>
    public const string PasswordVariable = "BRICKSHOT_SIM_PASSWORD";

    private readonly ServicesClient client;
    private OnlineGameServices? services;

    private SimServices(ServicesClient client) => this.client = client;

    /// <summary>Signs in before the game starts; none with the reason when that fails.</summary>
    public static SimServices? SignIn(string url, string? player, string? password, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            problem = $"--services {url}: not an http:// or https:// address";
        else if (player == null) problem = "--services needs --player NAME";
        else if (Limits.DisplayNameProblem(player) is { } nameProblem) problem = $"--player {player}: {nameProblem}";
        else if ((password ??= Environment.GetEnvironmentVariable(PasswordVariable)) == null)
            problem = $"--services needs the player's password: --password or the environment variable {PasswordVariable}";
        if (problem != null) return null;

        var client = new ServicesClient(address!);
        try
        {
            var signedIn = client.SignInAsync(player!, password!, deviceKey: null).GetAwaiter().GetResult();
            Console.Error.WriteLine($"services: signed in to {address} as {signedIn.DisplayName}");
            return new SimServices(client);
        }
        catch (ServicesException e)
        {
            client.Dispose();
            problem = $"--services {url}: sign-in failed ({e.Message})";
            return null;
        }
    }

    /// <summary>The game's services platform on the signed-in client, for the game's world.</summary>
    public IGameServices Attach(World world) => services = new OnlineGameServices(world, client);

    /// <summary>Runs frames until every request the game made has its answer (ten seconds at most).</summary>
    public void Finish(HeadlessHost host)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (services is { Pending: > 0 } && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        if (services is { Pending: > 0 }) Console.Error.WriteLine($"services: {services.Pending} requests were still unanswered");
    }

    public void Dispose() => client.Dispose();
}
