using Zundle.Platform.Device;

namespace Zundle.Platform.Net;

/// <summary>
/// The result of a GET. <see cref="Success"/> is false on a transport failure, a refused address or an HTTP error
/// status; <see cref="Error"/> then says why. The body is kept either way (an error page is still a body).
/// </summary>
public sealed record HttpReply(bool Success, int StatusCode, string Text, byte[] Bytes, string Error);

/// <summary>
/// HTTP GET for texts and pictures. Replies always arrive later, on the main loop, exactly once per request; a reply
/// for an owner (the component that asked) is dropped instead when that component is destroyed first.
/// </summary>
public interface IHttpService
{
    /// <summary>GET <paramref name="url"/>; <paramref name="onDone"/> receives the reply as text, unless <paramref name="owner"/> is gone.</summary>
    void GetText(string url, Component? owner, Action<HttpReply> onDone);

    /// <summary>GET <paramref name="url"/>; <paramref name="onDone"/> receives the reply as bytes (a picture), unless <paramref name="owner"/> is gone.</summary>
    void GetBytes(string url, Component? owner, Action<HttpReply> onDone);
}

/// <summary>Shorter forms of the GETs: without an owner, and with a success flag and the body ("" or no bytes on failure).</summary>
public static class HttpServiceExtensions
{
    public static void GetText(this IHttpService http, string url, Action<HttpReply> onDone) => http.GetText(url, null, onDone);

    public static void GetBytes(this IHttpService http, string url, Action<HttpReply> onDone) => http.GetBytes(url, null, onDone);

    public static void GetText(this IHttpService http, string url, Action<bool, string> onDone) => http.GetText(url, null, onDone);

    public static void GetBytes(this IHttpService http, string url, Action<bool, byte[]> onDone) => http.GetBytes(url, null, onDone);

    public static void GetText(this IHttpService http, string url, Component? owner, Action<bool, string> onDone) =>
        http.GetText(url, owner, r => onDone(r.Success, r.Success ? r.Text : ""));

    public static void GetBytes(this IHttpService http, string url, Component? owner, Action<bool, byte[]> onDone) =>
        http.GetBytes(url, owner, r => onDone(r.Success, r.Success ? r.Bytes : Array.Empty<byte>()));
}

/// <summary>
/// GETs with one client for the whole process, completed through the engine's main-thread dispatcher. Only
/// absolute http and https addresses are requested. Requests still running when the engine shuts down are
/// cancelled and never call back.
/// </summary>
public sealed class HttpService : IHttpService
{
    /// <summary>The largest body we accept: a notice picture is far smaller, and a runaway reply must not fill memory.</summary>
    public const long MaxBodyBytes = 32L * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    private readonly MainThreadDispatcher _dispatcher;
    private readonly CancellationTokenSource _closing = new();

    public HttpService(Engine engine)
    {
        _dispatcher = engine.Dispatcher;
        engine.ShuttingDown += () => _closing.Cancel();
    }

    /// <summary>Creates the service for <paramref name="engine"/> and registers it as its <see cref="IHttpService"/>.</summary>
    public static HttpService OpenFor(Engine engine)
    {
        var http = new HttpService(engine);
        engine.SetService<IHttpService>(http);
        return http;
    }

    public void GetText(string url, Component? owner, Action<HttpReply> onDone) => Start(url, asText: true, owner, onDone);

    public void GetBytes(string url, Component? owner, Action<HttpReply> onDone) => Start(url, asText: false, owner, onDone);

    private void Start(string url, bool asText, Component? owner, Action<HttpReply> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (!WebLink.TryGetOpenable(url, out var uri))
        {
            _dispatcher.Post(owner, () => onDone(Failure(0, "not an absolute http or https address: " + url)));
            return;
        }
        _ = RunAsync(uri, asText, owner, onDone);
    }

    private async Task RunAsync(Uri uri, bool asText, Component? owner, Action<HttpReply> onDone)
    {
        HttpReply reply;
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, _closing.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var bytes = await response.Content.ReadAsByteArrayAsync(_closing.Token).ConfigureAwait(false);
            var text = asText ? DecodeText(response, bytes) : "";
            reply = response.IsSuccessStatusCode
                ? new HttpReply(true, status, text, asText ? Array.Empty<byte>() : bytes, "")
                : new HttpReply(false, status, text, asText ? Array.Empty<byte>() : bytes, $"HTTP {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            return; // the engine is gone: nobody is left to call back
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller hears of it exactly once.
            reply = Failure(0, e.Message);
        }
        _dispatcher.Post(owner, () => onDone(reply));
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
