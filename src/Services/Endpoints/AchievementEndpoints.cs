/*
 * Serves the game's achievement catalog joined with what the store holds for the caller, and
 * records new unlocks; both routes take the player from the caller's claims, not from the path.
 */
using System.Security.Claims;
using Brickshot.Services.Http;
using Brickshot.Services.Protocol;
using Brickshot.Services.Security;
using Brickshot.Services.Storage;

namespace Brickshot.Services.Endpoints;

/// <summary>The signed-in player's achievements and unlocking one.</summary>
public static class AchievementEndpoints
{
    public static void MapAchievements(this IEndpointRouteBuilder app)
    {
        app.MapGet(Routes.Achievements, async (ClaimsPrincipal user, IServicesStore store) =>
            {
                // Keyed by id for the lookups below. ToDictionary throws on a repeated id, so the
                // store must return one row per achievement.
                var unlocked = (await store.AchievementsAsync(user.PlayerId())).ToDictionary(a => a.Id, a => a.UnlockedAt);
                return Results.Ok(new AchievementList(Catalog.Achievements
                    .Select(a => new AchievementState(a.Id, unlocked.ContainsKey(a.Id), unlocked.TryGetValue(a.Id, out var at) ? at : null))
                    .ToList()));
            })
            .RequireAuthorization()
            .WithSummary("Every achievement of the game, locked or unlocked for the signed-in player.");

        app.MapPost("/v1/achievements/{id}/unlock", async (string id, ClaimsPrincipal user, IServicesStore store, TimeProvider clock) =>
            {
                // Checked before the store is touched, so no id outside the catalog is written
                // here; the list above walks the catalog and would not show one.
                if (!Catalog.IsAchievement(id)) return Answers.NotFound($"there is no achievement \"{id}\"");
                bool newly = await store.UnlockAsync(user.PlayerId(), id, clock.GetUtcNow());
                return Results.Ok(new UnlockAnswer(id, newly));
            })
            .RequireAuthorization()
            .WithSummary("Unlocks an achievement; unlocking it again changes nothing.");
    }
}
