using Zundle.Platform.Device;

namespace Zundle.Platform.Net;

/// <summary>
/// The result of a GET. <see cref="Success"/> is false on a transport failure, a refused address or an HTTP error
/// status; <see cref="Error"/> then says why. The body is kept either way (an error page is still a body).
/// </summary>
public sealed record HttpReply(bool Success, int StatusCode, string Text, byte[] Bytes, string Error);

/// <summary>
/// HTTP GET for texts and pictures, and POST of a text body. Replies always arrive later, on the main loop, exactly
/// once per request; a reply for an owner (the component that asked) is dropped instead when that component is
/// destroyed first.
/// </summary>
public interface IHttpService
{
    /// <summary>GET <paramref name="url"/>; <paramref name="onDone"/> receives the reply as text, unless <paramref name="owner"/> is gone.</summary>
    void GetText(string url, Component? owner, Action<HttpReply> onDone);

    /// <summary>GET <paramref name="url"/>; <paramref name="onDone"/> receives the reply as bytes (a picture), unless <paramref name="owner"/> is gone.</summary>
    void GetBytes(string url, Component? owner, Action<HttpReply> onDone);

    /// <summary>
    /// POST <paramref name="body"/> (UTF-8, of the given media type, e.g. "application/json") to <paramref name="url"/>;
    /// <paramref name="onDone"/> receives the reply as text, unless <paramref name="owner"/> is gone.
    /// </summary>
    void PostText(string url, string body, string mediaType, Component? owner, Action<HttpReply> onDone);
}

/// <summary>Shorter forms of the GETs: without an owner, and with a success flag and the body ("" or no bytes on failure).</summary>
public static class HttpServiceExtensions
{
    public static void GetText(this IHttpService http, string url, Action<HttpReply> onDone) => http.GetText(url, null, onDone);

    public static void GetBytes(this IHttpService http, string url, Action<HttpReply> onDone) => http.GetBytes(url, null, onDone);

    public static void PostText(this IHttpService http, string url, string body, string mediaType, Action<HttpReply> onDone) =>
        http.PostText(url, body, mediaType, null, onDone);

    public static void GetText(this IHttpService http, string url, Action<bool, string> onDone) => http.GetText(url, null, onDone);

    public static void GetBytes(this IHttpService http, string url, Action<bool, byte[]> onDone) => http.GetBytes(url, null, onDone);

    public static void GetText(this IHttpService http, string url, Component? owner, Action<bool, string> onDone) =>
        http.GetText(url, owner, r => onDone(r.Success, r.Success ? r.Text : ""));

    public static void GetBytes(this IHttpService http, string url, Component? owner, Action<bool, byte[]> onDone) =>
        http.GetBytes(url, owner, r => onDone(r.Success, r.Success ? r.Bytes : Array.Empty<byte>()));
}

/// <summary>
/// Requests with one client for the whole process, completed through the engine's main-thread dispatcher. Only
/// absolute http and https addresses are requested. Each request has a time limit of its own (the client's
/// built-in one is 100 s, far longer than a player waits for a notice), and a reply body is read only up to a
/// bound, so a peer that stalls or sends without end costs a failure, not the game's memory. Requests still
/// running when the engine shuts down are cancelled and never call back.
/// </summary>
public sealed class HttpService : IHttpService
{
    /// <summary>How long a request may take, from sending to the last byte of the reply, unless the deployment says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest text reply we read: notices, ad types and a transfer reply with a whole save are far smaller.</summary>
    public const int MaxTextBytes = 4 * 1024 * 1024;

    /// <summary>The largest picture we read: a notice picture is a few hundred kilobytes.</summary>
    public const int MaxPictureBytes = 16 * 1024 * 1024;

    // No time limit on the client itself: each request carries its own, and the engine's shutdown cancels the rest.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxPictureBytes,
    };

    private readonly MainThreadDispatcher _dispatcher;
    private readonly CancellationTokenSource _closing = new();

    public HttpService(Engine engine, TimeSpan? timeout = null)
    {
        _dispatcher = engine.Dispatcher;
        Timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        engine.ShuttingDown += () => _closing.Cancel();
    }

    /// <summary>How long one request may take before it fails.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Creates the service for <paramref name="engine"/> and registers it as its <see cref="IHttpService"/>.</summary>
    public static HttpService OpenFor(Engine engine, TimeSpan? timeout = null)
    {
        var http = new HttpService(engine, timeout);
        engine.SetService<IHttpService>(http);
        return http;
    }

    public void GetText(string url, Component? owner, Action<HttpReply> onDone) => Start(url, null, null, asText: true, owner, onDone);

    public void GetBytes(string url, Component? owner, Action<HttpReply> onDone) => Start(url, null, null, asText: false, owner, onDone);

    public void PostText(string url, string body, string mediaType, Component? owner, Action<HttpReply> onDone)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrWhiteSpace(mediaType);
        Start(url, body, mediaType, asText: true, owner, onDone);
    }

    private void Start(string url, string? body, string? mediaType, bool asText, Component? owner, Action<HttpReply> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (!WebLink.TryGetOpenable(url, out var uri))
        {
            _dispatcher.Post(owner, () => onDone(Failure(0, "not an absolute http or https address: " + url)));
            return;
        }
        _ = RunAsync(uri, body, mediaType, asText, owner, onDone);
    }

    private async Task RunAsync(Uri uri, string? body, string? mediaType, bool asText, Component? owner, Action<HttpReply> onDone)
    {
        HttpReply reply;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        limit.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, mediaType!);
            // Headers first, then the body by hand: the client would otherwise buffer whatever the peer sends.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var bound = asText ? MaxTextBytes : MaxPictureBytes;
            var bytes = await ReadBoundedAsync(response.Content, bound, limit.Token).ConfigureAwait(false);
            if (bytes is null)
                reply = Failure(status, $"reply larger than {bound} bytes; not read");
            else
            {
                var text = asText ? DecodeText(response, bytes) : "";
                reply = response.IsSuccessStatusCode
                    ? new HttpReply(true, status, text, asText ? Array.Empty<byte>() : bytes, "")
                    : new HttpReply(false, status, text, asText ? Array.Empty<byte>() : bytes, $"HTTP {status} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            return; // the engine is gone: nobody is left to call back
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            reply = Failure(0, $"no complete reply within {Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller hears of it exactly once.
            reply = Failure(0, e.Message);
        }
        _dispatcher.Post(owner, () => onDone(reply));
    }

    /// <summary>The whole body, or null as soon as it is known to be longer than <paramref name="bound"/> bytes.</summary>
    internal static async Task<byte[]?> ReadBoundedAsync(HttpContent content, int bound, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } announced && announced > bound) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return kept.ToArray();
            if (kept.Length + n > bound) return null;
            kept.Write(buffer, 0, n);
        }
    }

    private static string DecodeText(HttpResponseMessage response, byte[] bytes)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        System.Text.Encoding encoding;
        try { encoding = string.IsNullOrEmpty(charset) ? System.Text.Encoding.UTF8 : System.Text.Encoding.GetEncoding(charset); }
        catch (ArgumentException) { encoding = System.Text.Encoding.UTF8; }
        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static HttpReply Failure(int status, string error) => new(false, status, "", Array.Empty<byte>(), error);
}
