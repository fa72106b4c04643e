using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Zelbrik.Server.Api;

static class Http
{
    static readonly JsonDocumentOptions JsonLimits = new() { MaxDepth = 16 };

    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>The body, read up to the limit; null when it is larger.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpContext context, int limit)
    {
        var request = context.Request;
        if (request.ContentLength > limit)
            return Unread(context);
        // The server's cap becomes this limit, so what is left of a refused body is never drained past it either.
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
            feature.MaxRequestBodySize = limit;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await request.Body.ReadAsync(chunk, context.RequestAborted);
                if (n == 0)
                    return buffer.ToArray();
                if (buffer.Length + n > limit)
                    return Unread(context);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Unread(context);
        }
    }

    /// <summary>
    /// A body refused without being read to its end: the answer closes the connection, as the rest of the
    /// body is never read. A client that sent "Expect: 100-continue" gets the answer before sending any of it.
    /// </summary>
    static byte[] Unread(HttpContext context)
    {
        if (!context.Response.HasStarted)
            context.Response.Headers.Connection = "close";
        return null;
    }

    /// <summary>The body as a JSON object, or null when it is not one.</summary>
    public static JsonElement? ParseObject(byte[] body)
    {
        if (body == null || body.Length == 0)
            return null;
        try
        {
            using var doc = JsonDocument.Parse(body, JsonLimits);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static bool TryGetString(JsonElement obj, string name, out string value)
    {
        value = null;
        if (!obj.TryGetProperty(name, out var v))
            return false;
        if (v.ValueKind != JsonValueKind.String)
            return false;
        value = v.GetString();
        return true;
    }

    /// <summary>Trimmed display name of 1 to 32 characters with no control characters, or null.</summary>
    public static string CleanName(string name)
    {
        if (name == null)
            return null;
        name = name.Trim();
        if (name.Length == 0 || name.Length > 32)
            return null;
        foreach (char c in name)
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return null;
        return name;
    }

    public static bool TryQueryInt(HttpContext context, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        var raw = context.Request.Query[name];
        if (raw.Count == 0)
            return true;
        return raw.Count == 1 && int.TryParse(raw[0], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}
