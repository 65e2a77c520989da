using Brickshot.Services.Protocol;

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
