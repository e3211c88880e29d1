namespace Zundle.Presentation;

/// <summary>
/// The game's questions and notices in one call each. Every answer is one yes/no value: true exactly when the
/// first label's button was pressed. The callback may be null, and runs before the dialog goes away, so a
/// dialog it opens lands on top. Labels are looked up at the time of the call, in the current language.
/// </summary>
public static class Dialog
{
    public const string BUTTON_OK = "BUTTON_OK";
    public const string BUTTON_CANCEL = "BUTTON_CANCEL";

    internal static string OkLabel => StringMasterManager.Instance.Get(BUTTON_OK);
    internal static string CancelLabel => StringMasterManager.Instance.Get(BUTTON_CANCEL);

    /// <summary>A title alone with OK.</summary>
    public static DefaultDialog ShowTitleDialog(string title, Action<bool>? callback) =>
        ShowDialog(title, "", new List<string> { OkLabel }, callback);

    /// <summary>A title (none when empty) and a body with OK.</summary>
    public static DefaultDialog ShowNormalDialog(string title, string body, Action<bool>? callback) =>
        ShowDialog(title, body, new List<string> { OkLabel }, callback);

    /// <summary>A question with OK (true) and Cancel (false); the question reads in the body, with no title.</summary>
    public static DefaultDialog ShowSelectDialog(string title, Action<bool>? callback) =>
        ShowDialog("", title, new List<string> { OkLabel, CancelLabel }, callback);

    /// <summary>A title and a question with OK (true) and Cancel (false).</summary>
    public static DefaultDialog ShowSelectDialog(string title, string body, Action<bool>? callback) =>
        ShowDialog(title, body, new List<string> { OkLabel, CancelLabel }, callback);

    /// <summary>A title and a question with two labels of the caller's: the first reports true, the second false.</summary>
    public static DefaultDialog ShowSelectDialog(string title, string body, string label1, string label2, Action<bool>? callback) =>
        ShowDialog(title, body, new List<string> { label1, label2 }, callback);

    /// <summary>A title and a body with one button of the caller's.</summary>
    public static DefaultDialog ShowSingleButtonDialog(string title, string body, string buttonName, Action<bool>? callback) =>
        ShowDialog(title, body, new List<string> { buttonName }, callback);

    /// <summary>A standard dialog with the given labels; the callback hears true for button 1 and false for any other.</summary>
    public static DefaultDialog ShowDialog(string title, string body, List<string> buttonTitleList, Action<bool>? callback)
    {
        var dialog = DefaultDialog.CreateInstance();
        dialog.SetData(title, body, buttonTitleList);
        dialog.Show(buttonNo => callback?.Invoke(buttonNo == 1));
        return dialog;
    }
}
