using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Brandelwick.Services;

/// <summary>
/// An answer a cache in front may keep: a strong ETag from the body's hash (the same on every instance), its
/// Cache-Control, and 304 for a conditional request that already holds it.
/// </summary>
internal sealed class Cacheable(byte[] body, string contentType, string cacheControl) : IResult
{
    public const string Immutable = "public, max-age=31536000, immutable";

    public static string Public(int seconds) => $"public, max-age={seconds}";

    public string ETag { get; } = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";

    public Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.Headers.ETag = ETag;
        response.Headers.CacheControl = cacheControl;
        if (Matches(context.Request.Headers.IfNoneMatch))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        // HEAD gets the same headers; Kestrel sends no body for it.
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch)
    {
        if (ifNoneMatch.Count == 0)
            return false;
        if (!EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags))
            return false;
        // If-None-Match compares weakly: W/"x" matches "x".
        foreach (var tag in tags)
            if (tag.Equals(EntityTagHeaderValue.Any) || tag.Tag.Equals(ETag, StringComparison.Ordinal))
                return true;
        return false;
    }
}
