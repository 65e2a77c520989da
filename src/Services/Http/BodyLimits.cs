using Brickshot.Services.Protocol;
using Microsoft.AspNetCore.Http.Features;

namespace Brickshot.Services.Http;

/// <summary>Marks an endpoint that takes a larger body than <see cref="Limits.SmallBodyBytes"/>.</summary>
public sealed record BodyLimit(long Bytes);

/// <summary>Caps every request body: the endpoint's <see cref="BodyLimit"/> or the small default.
/// A declared length over the cap is refused before anything is read; a body that runs over
/// while being read stops there (the server answers 413 through <see cref="BadRequests"/>).</summary>
public static class BodyLimits
{
    public static IApplicationBuilder UseBodyLimits(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        long limit = context.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>()?.Bytes ?? Limits.SmallBodyBytes;
        if (context.Request.ContentLength > limit)
        {
            await Answers.WriteAsync(context, StatusCodes.Status413PayloadTooLarge, $"the body is larger than the {limit} bytes this request may carry");
            return;
        }
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
        await next(context);
    });

    public static TBuilder WithBodyLimit<TBuilder>(this TBuilder builder, long bytes) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new BodyLimit(bytes));
}

/// <summary>Turns a body that could not be read (broken JSON, the wrong shape, too large) into
/// a 400 or 413 that says why, instead of an empty answer or a 500.</summary>
public static class BadRequests
{
    public static IApplicationBuilder UseBadRequestReasons(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            bool tooLarge = Chain(e).Any(x => x is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge });
            await Answers.WriteAsync(context, tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest,
                tooLarge ? "the body is larger than this request may carry" : Reason(e));
        }
    });

    private static IEnumerable<Exception> Chain(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException) yield return x;
    }

    private static string Reason(BadHttpRequestException e) =>
        Chain(e).OfType<System.Text.Json.JsonException>().FirstOrDefault() is { } json
            ? "the body is not the JSON this request takes: " + json.Message
            : e.Message;
}
