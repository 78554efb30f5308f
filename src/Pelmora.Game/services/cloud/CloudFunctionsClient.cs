using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pelmora.Engine.Application;

namespace Pelmora.Game.Services.Cloud;

/// <summary>The standard remote-call statuses a callable function can end with.</summary>
public enum FunctionsErrorCode
{
    None = 0,
    Cancelled = 1,
    Unknown = 2,
    InvalidArgument = 3,
    DeadlineExceeded = 4,
    NotFound = 5,
    AlreadyExists = 6,
    PermissionDenied = 7,
    ResourceExhausted = 8,
    FailedPrecondition = 9,
    Aborted = 10,
    OutOfRange = 11,
    Unimplemented = 12,
    Internal = 13,
    Unavailable = 14,
    DataLoss = 15,
    Unauthenticated = 16,
}

/// <summary>A callable function that ended in an error status.</summary>
public sealed class FunctionsException : Exception
{
    public FunctionsException(FunctionsErrorCode errorCode, string message, Exception? inner = null)
        : base(message, inner)
    {
        ErrorCode = errorCode;
    }

    public FunctionsErrorCode ErrorCode { get; }
}

/// <summary>The reply of a successful call: the function's result as plain values (dictionaries, lists, texts, numbers, booleans).</summary>
public sealed class HttpsCallableResult
{
    internal HttpsCallableResult(object? data)
    {
        Data = data;
    }

    public object? Data { get; }
}

/// <summary>One named callable function.</summary>
public sealed class HttpsCallableReference
{
    private readonly CloudFunctionsClient client;

    internal HttpsCallableReference(CloudFunctionsClient client, string name)
    {
        this.client = client;
        Name = name;
    }

    public string Name { get; }

    public Task<HttpsCallableResult> CallAsync(object? data) => client.CallAsync(Name, data);
}

/// <summary>
/// The cloud-functions client: a callable function is an HTTP POST of {"data": arguments} as JSON to the
/// endpoint (setting "cloudFunctionsEndpoint") + "/" + function name. {"result": value} is a success;
/// {"error": {"status", "message"}}, another HTTP failure or a transport failure ends the task with a
/// <see cref="FunctionsException"/>. Without an endpoint every call fails at once as unavailable.
/// </summary>
public sealed class CloudFunctionsClient
{
    public const string EndpointSetting = "cloudFunctionsEndpoint";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(70) };

    private CloudFunctionsClient()
    {
    }

    public static CloudFunctionsClient DefaultInstance { get; } = new();

    public HttpsCallableReference GetHttpsCallable(string name) => new(this, name);

    /// <summary>The endpoint used when the setting is not set: the game's local code service, once it runs.</summary>
    public static Uri? FallbackEndpoint { get; set; }

    /// <summary>The endpoint as set, when it is an absolute http or https address; without the setting the fallback; null otherwise.</summary>
    public static Uri? Endpoint
    {
        get
        {
            string? text = App.GetSetting(EndpointSetting);
            if (string.IsNullOrWhiteSpace(text))
            {
                return FallbackEndpoint;
            }
            return Uri.TryCreate(text.Trim().TrimEnd('/'), UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
        }
    }

    internal async Task<HttpsCallableResult> CallAsync(string name, object? data)
    {
        Uri? endpoint = Endpoint;
        if (endpoint == null)
        {
            throw new FunctionsException(FunctionsErrorCode.Unavailable, "No cloud-functions endpoint is configured.");
        }
        if (string.IsNullOrEmpty(name))
        {
            throw new FunctionsException(FunctionsErrorCode.InvalidArgument, "A callable function needs a name.");
        }
        // The name is one path segment: it can never reach another path or host.
        var address = new Uri(endpoint.AbsoluteUri + "/" + Uri.EscapeDataString(name));
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?> { ["data"] = data });
        HttpResponseMessage response;
        string text;
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            response = await Http.PostAsync(address, content).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (TaskCanceledException ex)
        {
            throw new FunctionsException(FunctionsErrorCode.DeadlineExceeded, "The call timed out.", ex);
        }
        catch (HttpRequestException ex)
        {
            throw new FunctionsException(FunctionsErrorCode.Unavailable, "The call did not reach the server: " + ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new FunctionsException(FunctionsErrorCode.Unavailable, "The connection was lost: " + ex.Message, ex);
        }
        using (response)
        {
            return ReadReply(response.StatusCode, text);
        }
    }

    internal static HttpsCallableResult ReadReply(HttpStatusCode status, string text)
    {
        JsonDocument? doc = null;
        try
        {
            try
            {
                doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(text) ? "null" : text);
            }
            catch (JsonException)
            {
                doc = null;
            }
            JsonElement root = doc?.RootElement ?? default;
            bool isObject = doc != null && root.ValueKind == JsonValueKind.Object;
            if (isObject && root.TryGetProperty("error", out JsonElement error) && error.ValueKind == JsonValueKind.Object)
            {
                string statusText = error.TryGetProperty("status", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : string.Empty;
                string message = error.TryGetProperty("message", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : statusText;
                FunctionsErrorCode code = CodeOfStatus(statusText) ?? CodeOfHttp(status);
                throw new FunctionsException(code == FunctionsErrorCode.None ? FunctionsErrorCode.Unknown : code, message);
            }
            if ((int)status < 200 || (int)status > 299)
            {
                throw new FunctionsException(CodeOfHttp(status), "The server answered " + ((int)status).ToString(CultureInfo.InvariantCulture) + ".");
            }
            if (!isObject || !(root.TryGetProperty("result", out JsonElement result)))
            {
                throw new FunctionsException(FunctionsErrorCode.Internal, "The reply holds no result.");
            }
            return new HttpsCallableResult(ToPlain(result));
        }
        finally
        {
            doc?.Dispose();
        }
    }

    /// <summary>The code of a status text such as "NOT_FOUND"; null for an unknown text.</summary>
    public static FunctionsErrorCode? CodeOfStatus(string status)
    {
        if (string.Equals(status, "OK", StringComparison.OrdinalIgnoreCase))
        {
            return FunctionsErrorCode.None;
        }
        string compact = status.Replace("_", string.Empty, StringComparison.Ordinal);
        bool named = compact.Length > 0 && compact.All(char.IsAsciiLetter);
        return named && Enum.TryParse(compact, ignoreCase: true, out FunctionsErrorCode code) && code != FunctionsErrorCode.None ? code : null;
    }

    public static FunctionsErrorCode CodeOfHttp(HttpStatusCode status) => (int)status switch
    {
        >= 200 and <= 299 => FunctionsErrorCode.None,
        400 => FunctionsErrorCode.InvalidArgument,
        401 => FunctionsErrorCode.Unauthenticated,
        403 => FunctionsErrorCode.PermissionDenied,
        404 => FunctionsErrorCode.NotFound,
        409 => FunctionsErrorCode.Aborted,
        429 => FunctionsErrorCode.ResourceExhausted,
        499 => FunctionsErrorCode.Cancelled,
        500 => FunctionsErrorCode.Internal,
        501 => FunctionsErrorCode.Unimplemented,
        503 => FunctionsErrorCode.Unavailable,
        504 => FunctionsErrorCode.DeadlineExceeded,
        _ => FunctionsErrorCode.Unknown,
    };

    private static Dictionary<string, object?> ObjectOf(JsonElement e)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            map[p.Name] = ToPlain(p.Value);
        }
        return map;
    }

    /// <summary>JSON as plain values: objects as text-keyed dictionaries, arrays as lists, whole numbers as long.</summary>
    public static object? ToPlain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => ObjectOf(e),
        JsonValueKind.Array => e.EnumerateArray().Select(ToPlain).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
