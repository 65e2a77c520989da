/*
 * Turns an authorized request into a WebSocket and hands it to the matchmaker, which runs the
 * player's whole stay in the room. Refusals are written straight to the response, since the
 * handler returns no result. Which matchmaker runs, in-process or cluster, is decided where the
 * server is built.
 */
using System.Security.Claims;
using Brickshot.Services.Http;
using Brickshot.Services.Protocol;
using Brickshot.Services.Rooms;
using Brickshot.Services.Security;
using Brickshot.Services.Storage;

namespace Brickshot.Services.Endpoints;

/// <summary>The real-time rooms: one WebSocket per player, quick match with one opponent.</summary>
public static class RoomEndpoints
{
    public static void MapRooms(this IEndpointRouteBuilder app)
    {
        app.Map(Routes.QuickMatch, async (HttpContext context, ClaimsPrincipal user, IServicesStore store, IRoomMatchmaker matchmaker) =>
            {
                if (!context.WebSockets.IsWebSocketRequest)
                {
                    await Answers.WriteAsync(context, StatusCodes.Status400BadRequest, "this address takes a WebSocket");
                    return;
                }
                // Looked up before the socket is accepted: once the connection is upgraded, a 404
                // can no longer be sent.
                if (await store.FindPlayerAsync(user.PlayerId()) is not { } player)
                {
                    await Answers.WriteAsync(context, StatusCodes.Status404NotFound, "no such player");
                    return;
                }
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                // The socket is disposed when this call completes, so a matchmaker must not return
                // while it still uses it.
                await matchmaker.RunAsync(socket, player.Id, player.DisplayName);
            })
            .RequireAuthorization()
            .WithSummary("Joins a quick match with one opponent; room events are JSON text frames, game messages binary frames.");
    }
}
