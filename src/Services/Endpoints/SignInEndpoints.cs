/*
 * Maps the account routes onto SignInService, which does the work, and the health probe other
 * windows use to find the server. The three routes that hand out a session share one rate-limit
 * policy and one translation of the service's result into HTTP. Sign-out and the player lookup
 * need a valid token instead and take their ids from its claims.
 */
using System.Security.Claims;
using Brickshot.Services.Http;
using Brickshot.Services.Protocol;
using Brickshot.Services.Security;
using Brickshot.Services.Storage;

namespace Brickshot.Services.Endpoints;

/// <summary>Sign-in by name and password or by device key, session refresh and sign-out.</summary>
public static class SignInEndpoints
{
    public static void MapSignIn(this IEndpointRouteBuilder app)
    {
        // Open to callers without a token, since EmbeddedServices asks it before anyone signs in.
        // It joins a server only when both name and protocol version match its own constants.
        app.MapGet(Routes.Health, () => new HealthAnswer(Routes.ServiceName, Routes.ProtocolVersion))
            .WithSummary("Names the service, so a game finding it on its port can join it.");

        app.MapPost(Routes.SignIn, async (SignInRequest request, SignInService signIn) => Answer(await signIn.SignInAsync(request)))
            .RequireRateLimiting(RateLimits.SignIn)
            .WithSummary("Signs in with a display name and password; an unknown name makes a new player.");

        app.MapPost(Routes.DeviceSignIn, async (DeviceSignInRequest request, SignInService signIn) => Answer(await signIn.DeviceSignInAsync(request)))
            .RequireRateLimiting(RateLimits.SignIn)
            .WithSummary("Signs in again with the device key bound at an earlier sign-in.");

        app.MapPost(Routes.Refresh, async (RefreshRequest request, SignInService signIn) => Answer(await signIn.RefreshAsync(request)))
            .RequireRateLimiting(RateLimits.SignIn)
            .WithSummary("Trades a refresh token for a new pair of tokens; each refresh token works once.");

        app.MapDelete(Routes.SignOut, async (ClaimsPrincipal user, SignInService signIn) =>
            {
                await signIn.SignOutAsync(user.SessionId());
                return Results.NoContent();
            })
            .RequireAuthorization()
            .WithSummary("Ends the session of the token given.");

        // A token can pass authorization while the store finds no player for its id, so that case
        // is answered with 404.
        app.MapGet(Routes.Me, async (ClaimsPrincipal user, IServicesStore store) =>
                await store.FindPlayerAsync(user.PlayerId()) is { } player
                    ? Results.Ok(new PlayerInfo(player.Id, player.DisplayName))
                    : Answers.NotFound("no such player"))
            .RequireAuthorization()
            .WithSummary("The signed-in player.");
    }

    /// <summary>
    /// A session means success. Without one the result must carry both a status and a reason, as
    /// these become the refusal's body.
    /// </summary>
    private static IResult Answer(SignInResult result) =>
        result.Session is { } session ? Results.Ok(session) : Answers.Refuse(result.Status, result.Reason!);
}
