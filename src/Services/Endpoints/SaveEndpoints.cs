/*
 * Exposes the caller's save slots: reads go straight to the store, writes go through SaveService,
 * which settles version conflicts. Slot names are checked before either is asked. A write's body
 * is first turned by TryRead into a Write whose fields are present, in range and decoded, so the
 * service receives no raw request values. Metadata leaves through one mapping, Info, whichever
 * route answers.
 */
using System.Security.Claims;
using Brickshot.Services.Http;
using Brickshot.Services.Protocol;
using Brickshot.Services.Security;
using Brickshot.Services.Saves;
using Brickshot.Services.Storage;

namespace Brickshot.Services.Endpoints;

/// <summary>The signed-in player's saved games: the list, one slot's metadata, its data and
/// cover, and version-checked writes.</summary>
public static class SaveEndpoints
{
    public static void MapSaves(this IEndpointRouteBuilder app)
    {
        app.MapGet(Routes.Saves, async (ClaimsPrincipal user, IServicesStore store) =>
                Results.Ok(new SavedGameList((await store.ListSavesAsync(user.PlayerId())).Select(Info).ToList())))
            .RequireAuthorization()
            .WithSummary("The signed-in player's saved games, newest first, without their data.");

        // Authorization set on the group covers every slot route below; the list route above lies
        // outside it and asks for its own.
        var slot = app.MapGroup("/v1/saves/{slot}").RequireAuthorization();

        slot.MapGet("/", async (string slot, ClaimsPrincipal user, IServicesStore store) =>
            {
                if (Limits.SlotProblem(slot) is { } problem) return Answers.BadRequest(problem);
                // Leaves the data and cover out of the read; Info needs neither, because it takes
                // HasCover from the record.
                var save = await store.FindSaveAsync(user.PlayerId(), slot, withContent: false);
                return save == null ? Answers.NotFound("nothing is saved in this slot") : Results.Ok(Info(save));
            })
            .WithSummary("One saved game's metadata, with the version a write must name.");

        slot.MapGet("/data", async (string slot, ClaimsPrincipal user, IServicesStore store) =>
            {
                if (Limits.SlotProblem(slot) is { } problem) return Answers.BadRequest(problem);
                var save = await store.FindSaveAsync(user.PlayerId(), slot, withContent: true);
                return save == null ? Answers.NotFound("nothing is saved in this slot") : Results.Ok(new SavedGameData(Info(save), Convert.ToBase64String(save.Data)));
            })
            .WithSummary("One saved game's data (base64) with its metadata.");

        slot.MapGet("/cover", async (string slot, ClaimsPrincipal user, IServicesStore store) =>
            {
                if (Limits.SlotProblem(slot) is { } problem) return Answers.BadRequest(problem);
                var save = await store.FindSaveAsync(user.PlayerId(), slot, withContent: true);
                // An empty slot and a save without a cover get the same 404.
                return save?.Cover == null ? Answers.NotFound("this saved game has no cover") : Results.Bytes(save.Cover, "image/png");
            })
            .WithSummary("One saved game's cover picture (PNG).");

        slot.MapPut("/", async (string slot, SaveWriteRequest request, ClaimsPrincipal user, SaveService saves) =>
            {
                if (Limits.SlotProblem(slot) is { } slotProblem) return Answers.BadRequest(slotProblem);
                if (!TryRead(request, out var write, out var problem)) return Answers.BadRequest(problem!);
                // A write that lost to another is still answered with 200: the client must look at
                // the outcome, and take the version for its next write from the returned metadata.
                var (outcome, saved) = await saves.WriteAsync(user.PlayerId(), slot, write.ExpectedVersion, write.Description, write.PlayedTimeMs, write.Cover, write.Data);
                return Results.Ok(new SaveWriteAnswer(outcome, Info(saved)));
            })
            .WithBodyLimit(Limits.SaveBodyBytes)
            .WithSummary("Writes a saved game over the version named; when another write came first, the longer played time stays.");
    }

    private readonly record struct Write(long ExpectedVersion, string Description, long PlayedTimeMs, byte[]? Cover, byte[] Data);

    /// <summary>
    /// Returns true with a filled write, or false with the reason of the first check that fails.
    /// The checks form one else-if chain because each later branch relies on the values the earlier
    /// patterns unwrapped.
    /// </summary>
    private static bool TryRead(SaveWriteRequest request, out Write write, out string? problem)
    {
        write = default;
        problem = null;
        // Zero is allowed, as it stands for a new slot; only a missing or negative version is
        // refused.
        if (request.ExpectedVersion is not long expected || expected < 0) problem = "expectedVersion is needed: the version that was opened, 0 for a new slot";
        else if (request.PlayedTimeMs is not long played || played < 0 || played > Limits.PlayedTimeMsMax)
            problem = $"playedTimeMs is needed and lies between 0 and {Limits.PlayedTimeMsMax}";
        else if (request.Description is not { } description || description.Length > Limits.DescriptionMax) problem = $"a description of up to {Limits.DescriptionMax} characters is needed";
        else if (request.Data == null) problem = "data is needed";
        else if (TryDecode(request.Data, Limits.DataBytes, "data", out var data, out problem))
        {
            byte[]? cover = null;
            // A missing cover is fine and stays null; one that is sent must decode, fit its limit
            // and start as a PNG.
            if (request.Cover != null && !TryDecode(request.Cover, Limits.CoverBytes, "the cover", out cover, out problem)) return false;
            if (cover != null && !IsPng(cover)) problem = "the cover is not a PNG picture";
            else write = new Write(expected, description, played, cover, data!);
        }
        return problem == null;
    }

    private static bool TryDecode(string base64, int maxBytes, string what, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        // Refuses oversized text before decoding allocates memory for it. Four characters carry
        // three bytes, and padding makes the estimate up to 2 too high, hence the + 2. With a
        // limit of 10, ten bytes are 16 characters, estimated at 12, and pass; 20 characters give
        // 15 and are refused. The cast to long keeps the multiplication from overflowing.
        if ((long)base64.Length * 3 / 4 > maxBytes + 2)
        {
            problem = $"{what} is larger than {maxBytes} bytes";
            return false;
        }
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            problem = $"{what} is not base64";
            return false;
        }
        // The exact check, for what the estimate lets through: with a limit of 10, 16 unpadded
        // characters decode to 12 bytes and are caught here.
        if (bytes.Length > maxBytes)
        {
            problem = $"{what} is larger than {maxBytes} bytes";
            return false;
        }
        return true;
    }

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Compares the leading bytes only; an array shorter than the signature gives false.
    /// </summary>
    private static bool IsPng(byte[] bytes) => bytes.AsSpan().StartsWith(PngSignature);

    private static SavedGameInfo Info(SavedGameRecord save) =>
        new(save.Slot, save.Version, save.Description, save.PlayedTimeMs, save.ModifiedAt, save.HasCover);
}
