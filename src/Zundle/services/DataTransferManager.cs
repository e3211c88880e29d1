using System.Globalization;
using System.Text.Json;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Net;
using Zundle.Platform.Storage;
using Zundle.Platform.UI;

namespace Zundle.Services;

/// <summary>The reply of "dataTransfer_add": the server's title and text for the player, and the code.</summary>
public sealed class DataTransferAddResult
{
    public string title = "";
    public string text = "";
    public string code = "";
}

/// <summary>The reply of "dataTransfer_get" beside its snapshot: when and for what the code was made.</summary>
public sealed class DataTransferGetResult
{
    public string date_text = "";
    public string name = "";
    public string type = "";
}

/// <summary>
/// Moves a tank from one machine to another through a code of the app server. The upload asks first, then sends
/// the whole save (every entry with its type) and shows the code it gets, with a button that copies it; the save
/// here is not changed. The download takes a code in its box, shows what the code would bring and asks; on yes the
/// save here is first copied aside (the copy is kept), then every entry is replaced in one transaction and the game
/// starts again from its first scene with the tank that came. A snapshot of a newer game or a damaged one is refused.
/// One object in the main scene; it answers the menu's two transfer buttons.
/// </summary>
public sealed class DataTransferManager : Component
{
    public const string DATA_TRANSFER_ADD = "data_transfer_add";
    public const string DATA_TRANSFER_GET = "data_transfer_get";

    /// <summary>The dialog's buttons after an upload: copy the code (the dialog stays), close.</summary>
    public const int COPY_BUTTON = 1;

    /// <summary>What the copy of the replaced save is called in the data folder, before its time stamp.</summary>
    public const string BACKUP_PREFIX = SqliteKeyValueStore.FileName + ".before-transfer-";

    private static StringMasterManager Strings => StringMasterManager.Instance;

    /// <summary>The copy of the save made before the last restore of this run (null: none yet).</summary>
    public string? LastBackupPath { get; private set; }

    /// <summary>The code of the last upload of this run (empty: none yet).</summary>
    public string LastCode { get; private set; } = "";

    protected override void Awake()
    {
        if (FindObjectOfType<ButtonManager>() is not { } buttons)
        {
            Log.Warning("[DataTransferManager] no button dispatcher in the scene; the transfer buttons stay silent");
            return;
        }
        buttons.Register(DATA_TRANSFER_ADD, this, AddData);
        buttons.Register(DATA_TRANSFER_GET, this, () =>
        {
            FindObjectOfType<OptionsMenuPanel>()?.Hide();
            StartGetData();
        });
    }

    /// <summary>The JSON test of the server's replies.</summary>
    public static bool IsJson(string? input) => JsonReply.IsJson(input);

    private IHttpService? Http => GameObject.Engine.TryGetService<IHttpService>();
    private ISaveEntries? Save => GameObject.Engine.TryGetService<ISaveEntries>();

    // ---- upload ------------------------------------------------------------------------------------------

    /// <summary>Asks whether to move this tank; on OK the whole save goes to the server.</summary>
    public void AddData() => Dialog.ShowSelectDialog(Strings.Get("DIALOG_DATA_UP_BODY"), ok => { if (ok) SendData(); });

    /// <summary>The upload's request: the snapshot of every entry, posted with the language the server's texts should be in.</summary>
    public static string AddUrl() => Define.DATA_TRANSFER_ADD_URL + "&lang=" + Strings.GetCurrentLangName();

    private void SendData()
    {
        if (Save is not { } save || Http is not { } http) { ShowError("DIALOG_DATA_UP_ERROR", "no save or no HTTP service"); return; }
        var snapshot = SaveSnapshot.Of(save.ReadAll());
        http.PostText(AddUrl(), snapshot.ToJson(), "application/json", this, reply =>
        {
            DataTransferAddResult? result = null;
            if (!reply.Success || !IsJson(reply.Text) || !JsonMapper.TryFromJson(reply.Text, out result) || result is null || result.code.Length == 0)
            {
                ShowError("DIALOG_DATA_UP_ERROR", reply.Success ? "the reply carries no code" : reply.Error);
                return;
            }
            ShowCode(result);
        });
    }

    /// <summary>The code with the server's words round it; "copy" puts the code on the clipboard and leaves the dialog open.</summary>
    private void ShowCode(DataTransferAddResult result)
    {
        LastCode = result.code;
        var title = result.title.Length > 0 ? result.title : Strings.Get("DIALOG_DATA_CODE_TITLE");
        var body = result.text.Contains(result.code, StringComparison.Ordinal) ? result.text : result.code + "\n" + result.text;
        DefaultDialog? dialog = null;
        dialog = Dialog.ShowSelectDialog(title, body, Strings.Get("BUTTON_COPY"), Strings.Get("BUTTON_CLOSE"), copy =>
        {
            if (!copy) { dialog!.Hide(); return; }
            var copied = GameObject.Engine.TryGetService<IClipboard>()?.SetText(result.code) == true;
            if (dialog!.GameObject.FindChild(COPY_BUTTON.ToString(CultureInfo.InvariantCulture))?.GetComponentInChildren<Text>() is { } label)
                label.Value = Strings.Get(copied ? "BUTTON_COPIED" : "BUTTON_COPY");
        });
        dialog.isAutoHide = false;
    }

    // ---- download ----------------------------------------------------------------------------------------

    /// <summary>Opens the code box.</summary>
    public void StartGetData() => DataTransferCodeInputPanel.Show(this);

    /// <summary>The download's request: the code as one percent-encoded query value.</summary>
    public static string GetUrl(string code) => Define.DATA_TRANSFER_GET_URL + "&code=" + Uri.EscapeDataString(code);

    /// <summary>Asks the server for what <paramref name="code"/> holds; each reply is handled by itself.</summary>
    public void GetData(string code)
    {
        if (Http is not { } http) { ShowError("DIALOG_DATA_INPUT_ERROR", "no HTTP service"); return; }
        http.GetText(GetUrl(code), this, reply =>
        {
            if (!reply.Success || !IsJson(reply.Text))
            {
                Log.Warning("[DataTransferManager] no usable reply to a code: " + (reply.Success ? "the reply is not JSON" : reply.Error));
                OnReply("");
            }
            else OnReply(reply.Text);
        });
    }

    /// <summary>What a reply leads to: the input error, nothing (JSON without a snapshot), a refusal, or the restore question.</summary>
    private void OnReply(string text)
    {
        if (text == "") { ShowError("DIALOG_DATA_INPUT_ERROR", null); return; }
        if (!CarriesSnapshot(text)) { Log.Info("[DataTransferManager] the reply carries no save; nothing to restore"); return; }
        switch (SaveSnapshot.TryParseReply(text, out var snapshot))
        {
            case SaveSnapshotRead.NewerFormat:
                ShowError("DIALOG_DATA_NEWER_FORMAT", "the snapshot was written by a newer game");
                return;
            case SaveSnapshotRead.Damaged:
                ShowError("DIALOG_DATA_DAMAGED", "the snapshot is damaged");
                return;
        }
        var info = JsonMapper.FromJson<DataTransferGetResult>(text) ?? new DataTransferGetResult();
        DataTransferRestorePanel.Show(info.date_text, IntEntry(snapshot!, PlayerManager.PLAYER_COUNT_SAVE_KEY), IntEntry(snapshot!, GameMoney.SAVE_KEY),
            yes => { if (yes) Restore(snapshot!); });
    }

    private static bool CarriesSnapshot(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(SaveSnapshot.ReplyProperty, out _);
        }
        catch (JsonException) { return true; } // not readable at all: refused as damaged
    }

    // an integer entry of the game's folder in the snapshot, 0 when absent or not an integer
    private static int IntEntry(SaveSnapshot snapshot, string key)
    {
        var e = snapshot.Entries.FirstOrDefault(x => x.Key == SaveWrapper.FOLDER_PATH + key);
        return e is { Type: "int32" } && int.TryParse(e.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>
    /// Keeps a copy of the save here, replaces every entry by the snapshot's in one transaction and starts the game
    /// again from its first scene, with nothing read before kept in memory. When the copy or the replacement fails
    /// the save here is as it was, and the player is told.
    /// </summary>
    public void Restore(SaveSnapshot snapshot)
    {
        if (Save is not { } save) { ShowError("DIALOG_DATA_RESTORE_ERROR", "no save"); return; }
        var backup = NewBackupPath();
        if (!save.TryCopyTo(backup, out var problem)) { ShowError("DIALOG_DATA_RESTORE_ERROR", "the save could not be copied aside: " + problem); return; }
        if (!save.TryReplaceAll(snapshot.Entries, out problem)) { ShowError("DIALOG_DATA_RESTORE_ERROR", "the save could not be replaced: " + problem); return; }
        LastBackupPath = backup;
        Log.Info($"[DataTransferManager] {snapshot.Entries.Count} entries restored; the save before is kept at {backup}");
        // the scene's managers go with the scene; what the save layer remembers of the old save goes now
        SaveWrapper.ForgetAll();
        GameObject.Engine.Scenes.LoadScene(GameSetup.BootScene);
    }

    private string NewBackupPath()
    {
        var folder = GameObject.Engine.DataDirectory;
        var stamp = GameObject.Engine.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, BACKUP_PREFIX + stamp);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{BACKUP_PREFIX}{stamp}-{n}");
        return path;
    }

    private static void ShowError(string titleKey, string? why)
    {
        if (why is not null) Log.Warning("[DataTransferManager] " + why);
        Dialog.ShowTitleDialog(Strings.Get(titleKey), null);
    }
}
