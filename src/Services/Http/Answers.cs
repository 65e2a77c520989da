using Brickshot.Services.Protocol;
using Microsoft.AspNetCore.WebUtilities;

namespace Brickshot.Services.Http;

/// <summary>The refusals the API gives: a status and one sentence that says why.</summary>
public static class Answers
{
    public static IResult Refuse(int status, string reason) =>
        Results.Json(new ErrorAnswer(status, reason), WireJson.Default.ErrorAnswer, statusCode: status);

    public static IResult BadRequest(string reason) => Refuse(StatusCodes.Status400BadRequest, reason);

    public static IResult NotFound(string reason) => Refuse(StatusCodes.Status404NotFound, reason);

    public static Task WriteAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorAnswer(status, reason), WireJson.Default.ErrorAnswer);
    }
}

/// <summary>Gives the refusals the framework makes without a body (no such address, a method
/// the address does not take, a body that is not JSON) the same one-sentence reason as ours.</summary>
public static class BareRefusals
{
    public static IApplicationBuilder UseReasonsForBareRefusals(this IApplicationBuilder app) =>
        app.UseStatusCodePages(context =>
        {
            var http = context.HttpContext;
            int status = http.Response.StatusCode;
            string reason = status switch
            {
                StatusCodes.Status404NotFound => "there is nothing at this address",
                StatusCodes.Status405MethodNotAllowed => $"this address does not take {http.Request.Method}",
                StatusCodes.Status415UnsupportedMediaType => "the body must be JSON, sent as Content-Type: application/json",
                _ => ReasonPhrases.GetReasonPhrase(status),
            };
            return Answers.WriteAsync(http, status, reason);
        });
}
