/*
 * Caps requests with fixed one-minute windows through ASP.NET Core's rate limiter. The global
 * limiter counts writes per address and per signed-in player, while the named sign-in policy
 * counts per address on endpoints that ask for it. The player window reads the request's user, so
 * authentication has to run before the rate limiter or that window does not apply.
 */
using System.Threading.RateLimiting;
using Brickshot.Services.Hosting;
using Brickshot.Services.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Brickshot.Services.Security;

/// <summary>How often one address may sign in and how often one player and one address may
/// write. Reads are not limited.</summary>
public static class RateLimits
{
    public const string SignIn = "sign-in";

    public static IServiceCollection AddServicesRateLimits(this IServiceCollection services, ServicesOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.OnRejected = (rejected, _) =>
                new ValueTask(Answers.WriteAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "too many requests; slow down and try again in a minute"));
            limiter.AddPolicy(SignIn, context => PerMinute("sign-in:" + Address(context), options.SignInsPerMinutePerAddress));
            // A write needs a permit from both chained limiters; one without a valid session is
            // held only by its address window.
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    IsWrite(context) ? PerMinute("address:" + Address(context), options.WritesPerMinutePerAddress) : RateLimitPartition.GetNoLimiter("read")),
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    IsWrite(context) && context.User.PlayerKey() is { } player
                        ? PerMinute("player:" + player, options.WritesPerMinutePerPlayer)
                        : RateLimitPartition.GetNoLimiter("read")));
        });

    private static bool IsWrite(HttpContext context) => !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method);

    /// <summary>
    /// Requests without a remote address share the single "unknown" window.
    /// </summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// With no queue, a request over the limit is rejected at once instead of waiting for the next
    /// window.
    /// </summary>
    private static RateLimitPartition<string> PerMinute(string key, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });

}
