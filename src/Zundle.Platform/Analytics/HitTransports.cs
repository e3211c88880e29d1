using System.Net.Http;
using System.Text;
using System.Text.Json;

namespace Zundle.Platform.Analytics;

/// <summary>One Measurement Protocol hit: its parameters in the order they were set.</summary>
public sealed record AnalyticsHit(IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    /// <summary>The value of a parameter, or null.</summary>
    public string? this[string name] => Parameters.FirstOrDefault(p => p.Key == name).Value;
}

/// <summary>Where hits go. Delivery happens off the main loop; <see cref="Send"/> never throws and never waits.</summary>
public interface IHitTransport
{
    void Send(AnalyticsHit hit);

    /// <summary>Completes when every hit handed over so far has been delivered or given up.</summary>
    Task Idle();
}

/// <summary>
/// Sends each hit to a collector as an HTTP POST with a form-encoded body; a failure is logged and dropped. Only
/// the reply's status is looked at: its body is never read, so a collector that answers with something huge
/// costs nothing.
/// </summary>
public sealed class HttpCollectorTransport : IHitTransport, IDisposable
{
    /// <summary>Hits waiting beyond this many are dropped, so a stalled collector cannot make the queue grow without end.</summary>
    public const int MaxPending = 500;

    private readonly Uri _collector;
    private readonly HttpClient _http;
    private readonly SerialWorkQueue _queue = new("analytics");

    public HttpCollectorTransport(Uri collector, HttpClient? http = null)
    {
        _collector = collector;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = 64 * 1024 };
        if (http is null) _http.DefaultRequestHeaders.UserAgent.ParseAdd("Zundle (desktop)");
    }

    public void Send(AnalyticsHit hit)
    {
        if (_queue.Pending >= MaxPending)
        {
            Log.Warning("analytics collector is not keeping up; a hit was dropped");
            return;
        }
        try { _queue.Enqueue(() => Post(hit)); }
        catch (Exception e) { Log.Warning("analytics hit not queued: " + e.Message); }
    }

    public Task Idle() => _queue.Idle();

    private async Task Post(AnalyticsHit hit)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _collector) { Content = new FormUrlEncodedContent(hit.Parameters) };
            using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
                Log.Warning($"analytics collector answered {(int)reply.StatusCode} for a {hit["t"]} hit");
        }
        catch (Exception e)
        {
            Log.Warning($"analytics hit not delivered to {_collector.GetLeftPart(UriPartial.Path)}: {e.Message}");
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Keeps each hit on this machine: one JSON line per hit appended to a log file in the data folder. Used when
/// no collector is configured, so that nothing leaves the machine unasked.
/// </summary>
public sealed class LocalHitLog : IHitTransport
{
    private readonly string _path;
    private readonly IClock _clock;
    private readonly SerialWorkQueue _queue = new("analytics log");

    public LocalHitLog(string path, IClock clock)
    {
        _path = path;
        _clock = clock;
    }

    public string Path => _path;

    public void Send(AnalyticsHit hit)
    {
        try
        {
            var line = JsonLines.Line(_clock.Now, "hit", hit.Parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
            _queue.Enqueue(() => JsonLines.Append(_path, line));
        }
        catch (Exception e) { Log.Warning("analytics hit not logged: " + e.Message); }
    }

    public Task Idle() => _queue.Idle();
}

/// <summary>The JSON-lines files of the local logs: one object per line, appended.</summary>
public static class JsonLines
{
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"time": local time, field: {name: value, ...}} with the values as JSON strings, numbers or booleans.</summary>
    public static string Line(DateTime time, string field, IEnumerable<KeyValuePair<string, object?>> values, string? name = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            if (name is not null) w.WriteString("name", name);
            w.WriteStartObject(field);
            foreach (var (k, v) in values) WriteValue(w, k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int or long or short or byte or uint or ulong or ushort or sbyte: w.WriteNumber(key, Convert.ToInt64(value)); break;
            case float or double or decimal: w.WriteNumber(key, Convert.ToDouble(value)); break;
            default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Appends one line (and its newline) to the file, creating it when missing.</summary>
    public static void Append(string path, string line)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        f.Write(bytes, 0, bytes.Length);
    }
}
