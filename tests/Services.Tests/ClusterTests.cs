using System.Net.Http.Json;
using Brickshot.Services.Protocol;
using Brickshot.Services.Tests.Support;

namespace Brickshot.Services.Tests;

public sealed class ClusterTests
{
    [PostgresFact]
    public async Task Two_nodes_on_one_database_form_one_cluster_and_share_the_players()
    {
        await using var nodes = await TestNodes.StartAsync(2);
        Assert.Equal(2, TestNodes.ActiveSilos(nodes[0]));

        using var http0 = new HttpClient { BaseAddress = nodes[0].Address };
        using var http1 = new HttpClient { BaseAddress = nodes[1].Address };
        var first = await http0.PostAsJsonAsync(Routes.SignIn, new SignInRequest("Ann", "correct horse", null), WireJson.Default.SignInRequest);
        var again = await http1.PostAsJsonAsync(Routes.SignIn, new SignInRequest("ann", "correct horse", null), WireJson.Default.SignInRequest);
        var a = (await first.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        var b = (await again.Content.ReadFromJsonAsync(WireJson.Default.SessionAnswer))!;
        Assert.Equal((a.Player.Id, true, false), (b.Player.Id, a.Created, b.Created));
    }
}
