using Zundle.Platform;
using Zundle.Platform.Net;

namespace Zundle.Services;

/// <summary>One notice of the app server; every field is text and absent (null) when the server leaves it out.</summary>
public sealed class serverNoticeData
{
    /// <summary>The notice's identity; a notice without one is never shown.</summary>
    public string? id;
    public string? text;

    /// <summary>The page the dialog's "ok" opens.</summary>
    public string? link_url;

    /// <summary>The picture shown with the text; "" for a notice of text alone.</summary>
    public string? image_url;
}

/// <summary>
/// The app server's notices: at each start of the tank it asks for the notices in the player's language and shows
/// the first one this machine has not shown before, so new notices appear one per launch in the server's order. A
/// notice counts as shown from the moment its dialog opens. The request runs beside the frames; whatever comes back
/// (nothing, an error page, garbage, a cut connection, no reply within the time limit) the callback runs once.
/// One object for the whole run, kept across scenes.
/// </summary>
public sealed class ServerNotice : Component
{
    public const string RESULT_SAVE_KEY_PREFIX = "serverNoticeResult_";

    public static ServerNotice Instance => ClassInstance<ServerNotice>.Get(persistent: true);

    protected override void Awake() => ClassInstance<ServerNotice>.Register(this);

    protected override void OnDestroy() => ClassInstance<ServerNotice>.Unregister(this);

    /// <summary>The JSON test of the server's replies.</summary>
    public static bool IsJson(string? input) => JsonReply.IsJson(input);

    /// <summary>The request of the notices in the language in use now.</summary>
    public static string RequestUrl() => Define.SERVER_NOTICE_URL + "&lang=" + StringMasterManager.Instance.GetCurrentLangName();

    /// <summary>
    /// Fetches the notices and shows the first unshown one. <paramref name="callback"/> runs exactly once: with true
    /// after the shown notice's dialog has closed, with false when there was nothing to show.
    /// </summary>
    public void CheckServerNotice(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var answered = false;
        void Answer(bool shown)
        {
            if (answered) return;
            answered = true;
            callback(shown);
        }
        var http = GameObject.Engine.TryGetService<IHttpService>();
        if (http is null) { Log.Warning("[ServerNotice] no HTTP service; no notice"); Answer(false); return; }
        http.GetText(RequestUrl(), this, reply =>
        {
            var notice = ReadNotices(reply).FirstOrDefault(n => n.id is not null && !GetServerNoticeResult(n));
            if (notice is null) Answer(false);
            else DispServerNotice(notice, () => Answer(true));
        });
    }

    /// <summary>The notices of a reply, in order; empty, with a log line, for a failed request or a reply that does not map.</summary>
    public static List<serverNoticeData> ReadNotices(HttpReply reply)
    {
        string? problem = null;
        List<serverNoticeData>? list = null;
        if (!reply.Success) problem = reply.Error;
        else if (!IsJson(reply.Text)) problem = "the reply is not JSON";
        else if ((list = JsonMapper.FromJsonArray<serverNoticeData>(reply.Text)) is null) problem = "the reply is not a list of notices";
        if (problem is null) return list!;
        Log.Warning("[ServerNotice] no notices: " + problem);
        return new List<serverNoticeData>();
    }

    /// <summary>Opens the dialog for <paramref name="data"/> and records it as shown; <paramref name="callback"/> runs when it closes.</summary>
    public void DispServerNotice(serverNoticeData data, Action callback)
    {
        ServerNoticeDialog.Show(data, callback);
        SetServerNoticeResult(data);
    }

    public static string GetServerNoticeResultSaveKey(serverNoticeData data) => RESULT_SAVE_KEY_PREFIX + data.id;

    public static bool GetServerNoticeResult(serverNoticeData data) => SaveWrapper.GetInt(GetServerNoticeResultSaveKey(data), 0) == 1;

    public static void SetServerNoticeResult(serverNoticeData data) => SaveWrapper.SetInt(GetServerNoticeResultSaveKey(data), 1, false);
}
