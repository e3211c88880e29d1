/*
 * Drives the save transfer end to end: upload a save, receive a code, enter it elsewhere, confirm,
 * and restart on the restored save. Two tests talk to a running app server, and the others use a
 * RawPeer with canned replies to reach answers a healthy server would not give. Most tests take
 * the settled entries before the action and compare them afterwards, so an unwanted write to the
 * save shows up. Network answers arrive over several frames, so the tests step the game until a
 * dialog, a panel or a log line appears before they assert.
 */
using Microsoft.Data.Sqlite;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Hosting;
using Zundle.Platform.Net;
using Zundle.Platform.Storage;
using Zundle.Platform.UI;
using Zundle.Tests.AppServerTests;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Services;

/// <summary>Moving a tank through a code of the real app server, as two players on two machines do it.</summary>
public class DataTransferTests
{
    /// <summary>
    /// The language is fixed to English so that dialog titles and the lang=en of the query are
    /// predictable. Passing a folder lets a test read the save file itself, and passing a clock
    /// lets two games share one time.
    /// </summary>
    private static TestGame Game(string serverUrl, string? folder = null, ManualClock? clock = null) => new(
        folder, clock,
        options: o => o with { Language = "en", ServerUrl = serverUrl },
        before: e => e.SetService<IDeviceInfo>(new ScriptedDevice()));

    /// <summary>
    /// Looked up at each use instead of being kept, because a restore restarts the game and an
    /// object held from before would belong to the old run.
    /// </summary>
    private static DataTransferManager Manager => EngineObject.FindObjectOfType<DataTransferManager>()!;
    private static IReadOnlyList<SaveSnapshotEntry> Entries(TestEngine t) => t.Engine.GetService<ISaveEntries>().ReadAll();

    // the hunger's clock moves on by itself while the tank plays; everything else changes only when something happens
    private static readonly string[] Ticking = { SaveWrapper.FOLDER_PATH + FoodManager.hungryParamSaveKey, SaveWrapper.FOLDER_PATH + FoodManager.lastHungryParamUpdateDateSaveKey };

    /// <summary>The entries that no passing of time writes.</summary>
    private static List<SaveSnapshotEntry> Settled(TestEngine t) => Entries(t).Where(e => !Ticking.Contains(e.Key)).ToList();
    /// <summary>
    /// Null when no panel of this type is open, which the tests use both to wait for a panel and to
    /// prove that none came.
    /// </summary>
    private static T? Top<T>() where T : Panel => PanelStack.Of(Engine.Current).TopOf<T>();

    /// <summary>The rows of a save file, read straight from it.</summary>
    private static List<SaveSnapshotEntry> RowsOf(string file)
    {
        // Read-only, so the check cannot create or alter the file. Without pooling the connection
        // lets go of the file on dispose, and the running game is not disturbed by a leftover
        // handle.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Sorted by name because the rows are compared in order with the list the running store
        // returns.
        cmd.CommandText = "SELECT name, type, value FROM entries ORDER BY name;";
        using var r = cmd.ExecuteReader();
        var rows = new List<SaveSnapshotEntry>();
        while (r.Read()) rows.Add(new SaveSnapshotEntry(r.GetString(0), r.GetString(1), Convert.ToString(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)!));
        return rows;
    }

    private static string[] Backups(string folder) => Directory.GetFiles(folder, DataTransferManager.BACKUP_PREFIX + "*");

    /// <summary>Types a code in the open code box and presses OK.</summary>
    private static void EnterCode(TestGame game, string code)
    {
        Manager.StartGetData();
        // The box needs frames to open before it can take text, and the text needs frames to
        // arrive before OK is pressed. The answer is not awaited here; callers do that with
        // RunUntilDone.
        game.Step(2);
        game.TypeText(code);
        game.Step(3);
        game.Click(DataTransferCodeInputPanel.OK);
    }

    [Fact]
    public async Task A_tank_moves_to_another_folder_entry_for_entry_the_old_one_is_kept_and_the_code_works_once()
    {
        await using var server = await RunningServer.StartAsync();
        var clock = new ManualClock();
        var from = TestEngine.NewDataDirectory();
        IReadOnlyList<SaveSnapshotEntry> sent;
        string code;
        using (var a = Game(server.Root, from, clock))
        {
            a.StartWithFirstPet();
            PlayerManager.Instance.AddNewPlayer(PlayerManager.PLAYER_TYPE.nuppo_blac);
            PlayerManager.Instance.AddNewPlayer(PlayerManager.PLAYER_TYPE.nuppo_dreb);
            // A name with Japanese letters, a space and an ampersand shows that the upload and the
            // restore keep text intact.
            PlayerManager.Instance.UpdatePlayerName(1, "ポチ & Co");
            PlayerManager.Instance.UpdatePlayerName(3, "Mochi");
            GameMoney.Set(1234);
            EnvironmentManager.Instance.AddNewEnvironment(1);
            EnvironmentManager.Instance.AddNewEnvironment(2);
            BgmManager.Instance.SetBgmIdAvailable(3);
            // Runs past the delay of the lazy writes, so the list taken next holds the values set
            // above.
            a.RunFor(SaveWrapper.LAZY_SECOND + 1);
            // Taken with the hunger entries included, because the restored save is later compared
            // with this whole list.
            sent = Entries(a);

            Manager.AddData();
            a.Step();
            Assert.Equal(Text("DIALOG_DATA_UP_BODY"), TopDialogBody());
            a.Click("1");
            // Both conditions are needed: the code alone could be set before the dialog that shows
            // it is up.
            Assert.True(a.RunUntilDone(() => Manager.LastCode.Length > 0 && Dialogs().Count > 0), "no code came back");
            code = Manager.LastCode;
            Assert.Contains(code, TopDialogBody());
            a.Click("1"); // copy: the code is on the clipboard and the dialog stays
            Assert.Equal(code, a.Engine.GetService<IClipboard>().GetText());
            Assert.Equal(Text("BUTTON_COPIED"), a.ButtonLabel("1"));
            a.Click("2");
            // Gives the closing dialog time to go away before the test checks that none is left.
            a.Step(30);
            Assert.Empty(Dialogs());
            Assert.Equal(sent.Where(e => !Ticking.Contains(e.Key)), Settled(a)); // the upload changes nothing here
        }

        var to = TestEngine.NewDataDirectory();
        using var b = Game(server.Root, to, clock);
        // The receiving tank differs on purpose, with one pet and 5 points against three pets and
        // 1234 points, so a restore that did nothing could not pass.
        b.StartWithFirstPet(PlayerManager.PLAYER_TYPE.nuppo_blac);
        GameMoney.Set(5);
        var settledBefore = Settled(b);
        Assert.Equal(1, PlayerManager.Instance.GetPlayerCount());

        EnterCode(b, code);
        Assert.True(b.RunUntilDone(() => Top<DataTransferRestorePanel>() is not null), "no restore question");
        var (date, pets, points) = Top<DataTransferRestorePanel>()!.Summary;
        // Only the shape is checked, since the date comes with the server's reply and differs from
        // run to run.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d UTC$", date);
        Assert.Equal(("3", "1,234"), (pets, points));
        Assert.Equal(settledBefore, Settled(b)); // asking changes nothing

        b.Click(DataTransferRestorePanel.OK);
        // the restore is committed in the press's frame, before the new run has read or written a thing
        Assert.Equal(sent, Entries(b));
        // The file is read as well as the running store, so a restore that lived only in memory
        // would fail here.
        Assert.Equal(sent, RowsOf(Path.Combine(to, SqliteKeyValueStore.FileName)));
        var backup = Assert.Single(Backups(to));
        Assert.Equal(Entries(b).Count, RowsOf(Path.Combine(to, SqliteKeyValueStore.FileName)).Count);
        // The backup holds the tank as it was before the restore. The hunger entries are left out
        // because they may have moved on between the baseline and the press.
        Assert.Equal(settledBefore, RowsOf(backup).Where(e => !Ticking.Contains(e.Key)));

        // the game starts again from its first scene, and nothing of the old tank is remembered anywhere
        Assert.Equal(GameSetup.BootScene, b.ActiveScene);
        // From here on the managers belong to the restarted run, so the checks below show what it
        // loaded from the restored save.
        b.OpenTank();
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        Assert.Equal(3, PlayerManager.Instance.GetPlayerCount());
        // Counts the pets in the scene, not just the saved number checked above.
        Assert.Equal(3, EngineObject.FindObjectsOfType<Player>().Count);
        Assert.Equal("ポチ & Co", PlayerManager.Instance.GetPlayerData(1)!.name);
        Assert.Equal("Mochi", PlayerManager.Instance.GetPlayerData(3)!.name);
        Assert.Equal(1234, GameMoney.Get());
        Assert.True(EnvironmentManager.Instance.IsHaveEnvironment(1) && EnvironmentManager.Instance.IsHaveEnvironment(2));
        Assert.True(BgmManager.Instance.IsAvailableBgmId(3));

        // the restored tank's first launch hears the server's notice first (it was never shown to that save)
        Assert.True(b.RunUntilDone(() => Top<ServerNoticeDialog>() is not null), "no notice at the restored tank's launch");
        b.Click(ServerNoticeDialog.CLOSE);
        b.Step(2);

        // the code was used up
        EnterCode(b, code);
        Assert.True(b.RunUntilDone(() => Dialogs().Count > 0), "no answer to a used code");
        Assert.Equal(Text("DIALOG_DATA_INPUT_ERROR"), Dialogs()[^1].Title);
        // Still the one backup of the first restore: a refused code stops before anything is
        // backed up.
        Assert.Single(Backups(to));
    }

    [Fact]
    public async Task A_code_with_an_ampersand_and_a_space_reaches_the_server_as_one_value_and_guessing_is_refused_with_the_error_dialog()
    {
        var logs = new LogCapture();
        // With a limit of 3 requests a minute, the first three guesses are refused as codes and
        // the fourth meets the limit.
        await using var server = await RunningServer.StartAsync(logs: logs, extra: new[] { "--Zundle:TransferRequestsPerMinute", "3" });
        using var game = Game(server.Root);
        game.StartWithFirstPet();
        var before = Settled(game);
        // the first is ended with the return key, as a player does: the line break never reaches the code
        var guesses = new[] { "AB& CD\r\n", "ZZZZZZZZZZZZ", "ZZZZZZZZZZZY", "ZZZZZZZZZZZX" };
        foreach (var (guess, i) in guesses.Select((g, i) => (g, i)))
        {
            // Cleared for each guess so that the HTTP 429 check below sees this guess's log alone.
            game.Logs.Clear();
            EnterCode(game, guess);
            Assert.True(game.RunUntilDone(() => Dialogs().Count > 0), "no answer to " + guess);
            Assert.Equal(Text("DIALOG_DATA_INPUT_ERROR"), Dialogs()[^1].Title);
            // For i = 0, 1 and 2 the warning must be absent, and for i = 3 present. The player
            // sees the same dialog either way, so only the log tells them apart.
            Assert.Equal(i == 3, game.Logs.Contains("HTTP 429", LogLevel.Warning));
            // The old dialogs must be gone before the next round, or its wait for a dialog would
            // end at once on this one.
            Dialogs().ForEach(d => d.Hide());
            game.Step(30);
        }
        // the server saw the whole typed text as the code, "&" and space included
        Assert.Contains(logs.Lines, l => l.Contains("malformed transfer code " + Zundle.AppServer.TransferCode.LogTag("AB& CD"), StringComparison.Ordinal));
        Assert.Equal(before, Settled(game));
        Assert.Empty(Backups(game.DataDirectory));
    }

    /// <summary>
    /// Three ways to get no code: a server error with an HTML body, a refusal in JSON, and a
    /// success whose code is empty. The last shows that a status of 200 is not enough.
    /// </summary>
    [Theory]
    [InlineData(500, "text/html", "<html><body>Internal error</body></html>")]
    [InlineData(413, "application/json", "{\"error\":\"snapshot larger than 1048576 bytes\"}")]
    [InlineData(200, "application/json", "{\"title\":\"Code\",\"text\":\"\",\"code\":\"\"}")]
    public void An_upload_that_brings_back_no_code_says_so_and_changes_nothing(int status, string type, string body)
    {
        using var peer = new RawPeer(_ => RawPeer.Reply(status, type, body));
        using var game = Game(peer.Root);
        game.StartWithFirstPet();
        var before = Settled(game);
        Manager.AddData();
        game.Step();
        game.Click("1");
        Assert.True(game.RunUntilDone(() => Dialogs().Count > 0), "no answer to the upload");
        Assert.Equal(Text("DIALOG_DATA_UP_ERROR"), Dialogs()[^1].Title);
        // Exactly one request, so a failed upload is not repeated. The space after lang=en ends
        // the request target, which proves that nothing more is added to the query.
        Assert.StartsWith("POST /dataTransfer_add?appid=zundle&osname=android&version=1.7&lang=en ", Assert.Single(peer.Requests));
        Assert.Equal("", Manager.LastCode);
        Assert.Equal(before, Settled(game));
    }

    /// <summary>
    /// The snapshot is put in as raw JSON, so a caller that wants a JSON string must bring its own
    /// quotes.
    /// </summary>
    private static string Reply(string snapshot) => "{\"date_text\":\"2026-03-14 09:26 UTC\",\"name\":\"\",\"type\":\"\",\"snapshot\":" + snapshot + "}";

    /// <summary>
    /// The title depends on how far the reply can be read. A higher format number is called newer;
    /// an entry without type and value, a snapshot that is a string, or text with an object's ends
    /// that does not parse is called damaged; text that does not look like JSON is treated as a
    /// wrong code. Well-formed JSON without a snapshot shows nothing.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        // the body of a 200 reply, and the title of the dialog it leads to (none: nothing shows)
        { Reply("{\"format\":2,\"entries\":[]}"), "DIALOG_DATA_NEWER_FORMAT" },
        { Reply("{\"format\":1,\"entries\":[{\"key\":\"kvs/x\"}]}"), "DIALOG_DATA_DAMAGED" },
        { Reply("\"all of it\""), "DIALOG_DATA_DAMAGED" },
        { "{\"snapshot\": [}", "DIALOG_DATA_DAMAGED" },
        { "[]", null },
        { "{}", null },
        { "sorry", "DIALOG_DATA_INPUT_ERROR" },
        { "", "DIALOG_DATA_INPUT_ERROR" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_reply_that_brings_no_usable_tank_changes_nothing(string body, string? titleKey)
    {
        using var peer = new RawPeer(_ => RawPeer.Reply(200, "application/json", body));
        using var game = Game(peer.Root);
        game.StartWithFirstPet();
        var before = Settled(game);
        EnterCode(game, "ABCDEFGHJKLM");
        // The cases without a title open no dialog, so their log line is the sign that the reply
        // was handled. Without it they would wait until the time limit.
        Assert.True(game.RunUntilDone(() => Dialogs().Count > 0 || game.Logs.Contains("carries no save", LogLevel.Info)), "the reply was not handled");
        // Extra frames give a late dialog or restore question the chance to appear before the test
        // says there is none.
        game.Step(60);
        Assert.Equal(titleKey is null ? null : Text(titleKey), Dialogs().LastOrDefault()?.Title);
        Assert.Null(Top<DataTransferRestorePanel>());
        Assert.Equal(before, Settled(game));
        Assert.Equal(GameSetup.MainScene, game.ActiveScene);
    }

    [Fact]
    public void No_to_the_question_changes_nothing_and_an_entry_the_store_cannot_take_leaves_the_save_as_it_was()
    {
        var good = SaveSnapshot.Of(new SaveSnapshotEntry[] { new("kvs/GAME_MONEY_SAVE_KEY", "int32", "99"), new("kvs/PLAYER_COUNT_SAVE_KEY", "int32", "2") });
        // The money entry is fine and comes before the one of an unknown type, so a restore that
        // wrote entry by entry without undoing would leave 99 points behind.
        var odd = SaveSnapshot.Of(new SaveSnapshotEntry[] { new("kvs/GAME_MONEY_SAVE_KEY", "int32", "99"), new("kvs/x", "blob", "?") });
        // The reply below reads this variable at each request, so assigning it later changes what
        // the same peer sends.
        var next = good;
        using var peer = new RawPeer(_ => RawPeer.Reply(200, "application/json", Reply(next.ToJson())));
        using var game = Game(peer.Root);
        game.StartWithFirstPet();
        var before = Settled(game);

        EnterCode(game, "ABCDEFGHJKLM");
        Assert.True(game.RunUntilDone(() => Top<DataTransferRestorePanel>() is not null), "no restore question");
        // The pets and points come from the snapshot's own entries, here 2 and 99, and the date is
        // passed on from the reply.
        Assert.Equal(("2026-03-14 09:26 UTC", "2", "99"), Top<DataTransferRestorePanel>()!.Summary);
        game.Click(DataTransferRestorePanel.CANCEL);
        game.Step(30);
        Assert.Equal(before, Settled(game));
        // The backup belongs to the confirmed restore, so a cancelled one leaves no file.
        Assert.Empty(Backups(game.DataDirectory));
        Assert.Equal(GameSetup.MainScene, game.ActiveScene);

        next = odd;
        EnterCode(game, "ABCDEFGHJKLM");
        Assert.True(game.RunUntilDone(() => Top<DataTransferRestorePanel>() is not null), "no restore question");
        game.Click(DataTransferRestorePanel.OK);
        game.Step(30);
        Assert.Equal(Text("DIALOG_DATA_RESTORE_ERROR"), Dialogs()[^1].Title);
        Assert.Equal(before, Settled(game));
        // A failed restore does not restart the game; the player stays in the tank with the error
        // dialog.
        Assert.Equal(GameSetup.MainScene, game.ActiveScene);
    }
}
