namespace Zundle.Services;

/// <summary>
/// The test the game applies to the app server's replies before mapping them: after trimming white space the
/// text must begin and end with matching braces or brackets. It looks only at the two ends and does not parse,
/// so a reply that passes can still fail to map; the callers handle that.
/// </summary>
public static class JsonReply
{
    public static bool IsJson(string? input)
    {
        if (input is null) return false;
        var t = input.Trim();
        if (t.Length < 2) return false;
        return (t[0] == '{' && t[^1] == '}') || (t[0] == '[' && t[^1] == ']');
    }
}
