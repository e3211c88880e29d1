/*
 * Builds damaged, unwritable and full save folders and checks how SqliteKeyValueStore and the game
 * react to them. The opening cases are tables of named Case records: Check applies the damage,
 * takes a Snapshot, opens the store and compares the result with the expected Outcome. Further
 * tests refuse writes in the middle of play, then lift the obstacle and reopen the save to see
 * what reached the disk. Immutable files and tmpfs mounts are recorded in the test object so that
 * Dispose can undo them, and RootFs decides whether such tests can run at all. The log sink is
 * global and is replaced for the length of a test.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Zundle.Platform;
using Zundle.Platform.Storage;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

/// <summary>
/// Saves damaged in every way found so far, each built in a temporary folder, with what the next launch must do:
/// move the damage aside and start a fresh save, keep the save (when only a journal file was wrong), or refuse with
/// one sentence that names the path.
/// </summary>
public sealed class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// The store's clock stands at this moment, so the name for a save moved aside is known
    /// beforehand: 09:30:15 on 1 April 2026 gives the ending 20260401-093015 in Aside. Change both
    /// together.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 4, 1, 9, 30, 15, DateTimeKind.Local);
    private const string Aside = "save.db.broken-20260401-093015";
    private readonly List<string> _immutable = new();
    /// <summary>
    /// Newest first, as in _immutable, so that Dispose undoes the setup in reverse order.
    /// </summary>
    private readonly List<SmallDisk> _disks = new();
    private readonly CapturingLogSink _logs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the sink that was
    /// in place before the test put in its own.
    /// </summary>
    private readonly ILogSink _previousSink = Log.Sink;

    public DamagedSaveTests() => Log.Sink = _logs;

    public void Dispose()
    {
        // The immutable flag and the mounts belong to the system and outlast the test process.
        // Left behind, they would keep the temporary folders from being deleted.
        foreach (var path in _immutable) Chattr("-i", path);
        foreach (var disk in _disks) disk.Dispose();
        Log.Sink = _previousSink;
    }

    public enum Outcome { Fresh, Kept, Refused }

    /// <summary>
    /// Damage receives the test object because the tables are static while the list of things to
    /// undo belongs to one test. Sentence is a fragment of the expected message and is set only for
    /// Refused.
    /// </summary>
    private sealed record Case(Action<DamagedSaveTests, string> Damage, Outcome Outcome, string? Sentence = null);

    private static SqliteKeyValueStore Open(string dir) => SqliteKeyValueStore.Open(dir, new ManualClock(Moment));

    private static string SavePath(string dir) => Path.Combine(dir, SqliteKeyValueStore.FileName);

    /// <summary>A good save holding the player's tank: one entry the kept cases must still read.</summary>
    private static void GoodSave(string dir)
    {
        // The store is closed on return, so the damage that follows is done to a file nobody holds
        // open.
        using var s = Open(dir);
        s.Save("kvs/PLAYER_COUNT_SAVE_KEY", 3);
    }

    private static void Sql(string dir, string sql)
    {
        // With pooling on, a disposed connection could keep the file open while the store tries to
        // move it. Opening also creates a missing file, which is how the cases that start with
        // CREATE TABLE get a save of their own making.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SavePath(dir), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe, so this goes to the C library, which
    /// returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private static void Fifo(string path) => Assert.Equal(0, mkfifo(path, 0x1B6 /* 0666 */));

    private void Immutable(string path)
    {
        Chattr("+i", path);
        // Recorded so that Dispose can clear the flag. On a folder the flag stops entries from
        // being added, renamed or removed, while the contents of files already inside can still
        // change.
        _immutable.Insert(0, path);
    }

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["garbage bytes"] = new((_, d) => File.WriteAllBytes(SavePath(d), Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray()), Outcome.Fresh),
        ["save.db is a folder"] = new((_, d) => { Directory.CreateDirectory(SavePath(d)); File.WriteAllText(Path.Combine(SavePath(d), "inside"), "x"); }, Outcome.Fresh),
        ["save.db is a pipe"] = new((_, d) => Fifo(SavePath(d)), Outcome.Fresh),
        ["save.db is a link to itself"] = new((_, d) => File.CreateSymbolicLink(SavePath(d), SqliteKeyValueStore.FileName), Outcome.Fresh),
        ["unsupported file format"] = new((_, d) =>
        {
            GoodSave(d);
            using var f = new FileStream(SavePath(d), FileMode.Open);
            f.Position = 44; // the schema format number: 1 to 4 are known
            // The header stores its numbers with the highest byte first, so these four bytes read
            // as 9, beyond the known 1 to 4.
            f.Write(new byte[] { 0, 0, 0, 9 });
        }, Outcome.Fresh),
        ["entries lacks columns"] = new((_, d) => Sql(d, "CREATE TABLE entries (name TEXT PRIMARY KEY, value);"), Outcome.Fresh),
        ["entries is a view"] = new((_, d) => Sql(d, "CREATE VIEW entries AS SELECT 'kvs/a' AS name, 'int32' AS type, 1 AS value;"), Outcome.Fresh),
        ["entries has an extra required column"] = new((_, d) =>
            Sql(d, "CREATE TABLE entries (name TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value, owner TEXT NOT NULL);"), Outcome.Fresh),
        ["entries keyed on another column"] = new((_, d) =>
            Sql(d, "CREATE TABLE entries (id INTEGER PRIMARY KEY, name TEXT, type TEXT, value);"), Outcome.Fresh),
        // tables that pass the column check but keep no write: each launch would be a first launch again
        ["entries keyed on an INTEGER name"] = new((_, d) =>
            Sql(d, "CREATE TABLE entries (name INTEGER NOT NULL PRIMARY KEY, type TEXT NOT NULL, value);"), Outcome.Fresh),
        ["a trigger aborts every write"] = new((_, d) =>
        {
            GoodSave(d);
            // The old entry stays readable and only inserts fail, so a check that merely reads
            // would accept this save.
            Sql(d, "CREATE TRIGGER refuse BEFORE INSERT ON entries BEGIN SELECT RAISE(ABORT, 'read only'); END;");
        }, Outcome.Fresh),
        ["a trigger quietly drops every change"] = new((_, d) =>
        {
            GoodSave(d);
            // RAISE(IGNORE) skips the row without an error, so the statement seems to succeed. The
            // loss shows only when a written value is read back, and both triggers are needed to
            // cover new names as well as changed ones.
            Sql(d, "CREATE TRIGGER drop_new BEFORE INSERT ON entries BEGIN SELECT RAISE(IGNORE); END;" +
                   "CREATE TRIGGER drop_change BEFORE UPDATE ON entries BEGIN SELECT RAISE(IGNORE); END;");
        }, Outcome.Fresh),
        ["values kept as text"] = new((_, d) => Sql(d, "CREATE TABLE entries (name TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value TEXT);"), Outcome.Fresh),
        ["entries has an extra column with a default"] = new((_, d) =>
        {
            GoodSave(d);
            // Inserts that do not name the new column still work because it has a default, so the
            // save is kept. The case above with a required "owner" column has no default and ends
            // as Fresh.
            Sql(d, "ALTER TABLE entries ADD COLUMN note TEXT NOT NULL DEFAULT '';");
        }, Outcome.Kept),
        ["save.db-wal is a folder"] = new((_, d) => { GoodSave(d); Directory.CreateDirectory(SavePath(d) + "-wal"); }, Outcome.Kept),
        ["save.db-shm is a pipe"] = new((_, d) => { GoodSave(d); Fifo(SavePath(d) + "-shm"); }, Outcome.Kept),
        ["save.db-wal is a link to itself"] = new((_, d) => { GoodSave(d); File.CreateSymbolicLink(SavePath(d) + "-wal", "save.db-wal"); }, Outcome.Kept),
        ["the data folder is a file"] = new((_, d) => { Directory.Delete(d); File.WriteAllText(d, "not a folder"); }, Outcome.Refused, "is a file, not a folder"),
    };

    /// <summary>Damage that needs the right to make files immutable and to mount a small disk (root, here).</summary>
    private static readonly Dictionary<string, Case> RootCases = new()
    {
        ["read-only save"] = new((t, d) => { GoodSave(d); t.Immutable(SavePath(d)); }, Outcome.Refused, "cannot be written"),
        ["read-only folder without a save"] = new((t, d) => t.Immutable(d), Outcome.Refused, "cannot be written"),
        ["read-only folder with a good save"] = new((t, d) => { GoodSave(d); t.Immutable(d); }, Outcome.Refused, "cannot be written"),
        ["read-only folder with garbage"] = new((t, d) => { File.WriteAllText(SavePath(d), new string('x', 3000)); t.Immutable(d); }, Outcome.Refused, "cannot be moved aside"),
        ["read-only folder with save.db a folder"] = new((t, d) => { Directory.CreateDirectory(SavePath(d)); t.Immutable(d); }, Outcome.Refused, "cannot be moved aside"),
        ["full disk, no save yet"] = new((t, d) => t.Disk(d).Fill(), Outcome.Refused, "is full"),
        ["full disk with a good save"] = new((t, d) => { var disk = t.Disk(d); GoodSave(d); disk.Fill(); }, Outcome.Refused, "is full"),
    };

    /// <summary>
    /// Only the names go to xUnit, since a Case holds a delegate that cannot be written out as test
    /// data. The test looks its case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);
    public static TheoryData<string> RootCaseNames => new(RootCases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_damaged_save_is_moved_aside_or_kept_or_refused_in_one_sentence(string name) => Check(Cases[name]);

    [RootFsTheory]
    [MemberData(nameof(RootCaseNames))]
    public void A_save_that_cannot_be_written_is_refused_in_one_sentence(string name) => Check(RootCases[name]);

    /// <summary>
    /// Runs one case from damage to verdict. Refused ends early, after checking the message and
    /// that the folder is unchanged; Fresh and Kept go on to write a value, reopen the save and
    /// look at what was moved aside.
    /// </summary>
    private void Check(Case c)
    {
        var dir = TestEngine.NewDataDirectory();
        c.Damage(this, dir);
        // Taken after the damage and before the launch, so any difference found later is the
        // store's doing.
        var before = Snapshot(dir);
        if (c.Outcome == Outcome.Refused)
        {
            // Dispose matters only if no exception comes: the store is then closed before the
            // assertion fails.
            var e = Assert.Throws<SaveUnavailableException>(() => Open(dir).Dispose());
            Assert.Contains(c.Sentence!, e.Message);
            Assert.Contains(dir, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.EndsWith(".", e.Message);
            // Nothing moved, changed or deleted (SQLite may have left its empty journal files).
            var after = Snapshot(dir);
            Assert.All(before, entry => Assert.Equal(entry.Value, after.GetValueOrDefault(entry.Key)));
            return;
        }
        using (var s = Open(dir))
        {
            // Kept must still give the 3 from GoodSave, while Fresh must list nothing, even where
            // the damaged file held a readable entry.
            if (c.Outcome == Outcome.Kept) Assert.True(s.TryLoad<int>("kvs/PLAYER_COUNT_SAVE_KEY", out var count) && count == 3);
            else Assert.Empty(s.ListNames("kvs/"));
            s.Save("kvs/after", 5);
        }
        // A second launch has to find the new value. This catches a save that opens and takes a
        // write but does not hold on to it.
        using (var again = Open(dir)) Assert.True(again.TryLoad<int>("kvs/after", out var v) && v == 5);
        // Whatever was wrong now stands beside the save under a broken- name, as it was.
        var moved = Directory.EnumerateFileSystemEntries(dir, "save.db.broken-*").Select(Path.GetFileName).ToList();
        // Fresh must have moved something. Kept may have moved a journal file or nothing at all,
        // as with the extra column, so its names are checked only if there are some.
        if (c.Outcome == Outcome.Fresh || moved.Count > 0)
        {
            Assert.NotEmpty(moved);
            // Only the beginning is compared, which leaves room for a suffix on the moved name.
            Assert.All(moved, m => Assert.StartsWith(Aside, m));
            Assert.True(_logs.Contains(Aside, LogLevel.Error));
        }
        // Bytes are compared only for regular files with content. Folders, links and pipes have no
        // hash in the snapshot.
        if (before.TryGetValue("save.db", out var original) && c.Outcome == Outcome.Fresh && original.StartsWith("file "))
            Assert.Equal(original, Snapshot(dir)[Aside]);
    }

    /// <summary>Each entry of the folder: its kind and, for a regular file, its length and a hash of its bytes.</summary>
    private static Dictionary<string, string> Snapshot(string dir)
    {
        // In the case where the data folder is itself a file there is nothing to list, so its text
        // stands in as the single entry.
        if (File.Exists(dir)) return new() { ["(the folder itself)"] = File.ReadAllText(dir) };
        return Directory.EnumerateFileSystemEntries(dir).ToDictionary(p => Path.GetFileName(p)!, p =>
        {
            var info = new FileInfo(p);
            // Links are handled before any check that follows them, because a link to itself never
            // leads to a target.
            if (info.LinkTarget is not null) return "link " + info.LinkTarget;
            if (Directory.Exists(p)) return "folder";
            // A pipe has length 0 and stops here as well. Reading it for a hash would block, as
            // nothing writes to its other end.
            if (info.Length == 0) return "empty";
            return $"file {info.Length} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)))}";
        });
    }

    /// <summary>
    /// Call this before putting anything into the folder: the mount hides what was there, so a save
    /// made earlier would vanish from view.
    /// </summary>
    private SmallDisk Disk(string dir)
    {
        var disk = new SmallDisk(dir);
        _disks.Insert(0, disk);
        return disk;
    }

    // ---- writes refused during play ----------------------------------------------------------------------

    public static TheoryData<string> PlayFailures => new() { "disk full", "files made read-only" };

    [RootFsTheory]
    [MemberData(nameof(PlayFailures))]
    public void A_write_refused_during_play_is_kept_in_memory_and_written_once_the_disk_takes_it(string failure)
    {
        var dir = TestEngine.NewDataDirectory();
        // From here on, null means the variant with immutable files. The later steps choose how to
        // block and how to unblock by it.
        var disk = failure == "disk full" ? Disk(dir) : null;
        var store = Open(dir);
        // These two values reach the disk before it fails, so the test can later tell a changed
        // value and a deleted name from ones that were never stored.
        store.Save("kvs/GAME_MONEY_SAVE_KEY", 100);
        store.Save("kvs/gone", 1);
        if (disk is not null) disk.Fill();
        // The shared-memory index stays writable: it is memory the process maps, not the player's data.
        else foreach (var f in new[] { "", "-wal" }) Immutable(SavePath(dir) + f);

        store.Save("kvs/GAME_MONEY_SAVE_KEY", 250);
        store.SaveList("kvs/ids", new List<int> { 1, 2 });
        // The character takes 3 bytes in UTF-8, so the value is about 9000 bytes long.
        store.Save("kvs/name", new string('ず', 3000)); // more than one page
        store.Delete("kvs/gone");
        Assert.True(store.WritesFailing);
        Assert.True(_logs.Contains("changes are kept in memory", LogLevel.Error));
        // Reads see the newest values while they wait.
        Assert.True(store.TryLoad<int>("kvs/GAME_MONEY_SAVE_KEY", out var money) && money == 250);
        Assert.True(store.TryLoadList<int>("kvs/ids", out var ids) && ids.SequenceEqual(new[] { 1, 2 }));
        // A waiting value keeps its type: the number 250 must not load as a string, just as if it
        // came from the file.
        Assert.False(store.TryLoad<string>("kvs/GAME_MONEY_SAVE_KEY", out _));
        // The row is still in the file, so the waiting delete has to hide it from reads.
        Assert.False(store.HasKey("kvs/gone"));
        // The list joins stored and waiting names, with each name once and the deleted one left
        // out. Capitals sort first, so GAME_MONEY_SAVE_KEY stands before ids.
        Assert.Equal(new[] { "kvs/GAME_MONEY_SAVE_KEY", "kvs/ids", "kvs/name" }, store.ListNames("kvs/"));
        Assert.False(store.TryWriteHeld()); // still refused

        // The loop works on a copy because it removes entries from _immutable as it goes. Removing
        // them also spares Dispose from clearing the flags a second time.
        if (disk is not null) disk.Free();
        else foreach (var path in _immutable.ToArray()) { Chattr("-i", path); _immutable.Remove(path); }
        store.Save("kvs/firstBootFlag", 1); // the next write takes the kept ones along
        Assert.False(store.WritesFailing);
        Assert.True(_logs.Contains("takes writes again", LogLevel.Warning));
        // Closed before the reopening below, so those checks read from the disk and not from this
        // store's memory.
        store.Dispose();

        using var next = Open(dir);
        Assert.True(next.TryLoad<int>("kvs/GAME_MONEY_SAVE_KEY", out var m) && m == 250);
        Assert.True(next.TryLoad<string>("kvs/name", out var n) && n.Length == 3000);
        Assert.False(next.HasKey("kvs/gone"));
        Assert.True(next.HasKey("kvs/firstBootFlag"));
    }

    [RootFsFact]
    public void Closing_makes_a_last_try_at_the_kept_writes()
    {
        var dir = TestEngine.NewDataDirectory();
        var disk = Disk(dir);
        var store = Open(dir);
        store.Save("kvs/a", 1);
        disk.Fill();
        store.Save("kvs/PLAYER_COUNT_SAVE_KEY", 4);
        Assert.True(store.WritesFailing);
        disk.Free();
        // Nothing is written or retried between freeing the disk and this call, so only Dispose
        // can have put the 4 into the file.
        store.Dispose();
        using var next = Open(dir);
        Assert.True(next.TryLoad<int>("kvs/PLAYER_COUNT_SAVE_KEY", out var count) && count == 4);
    }

    [RootFsFact]
    public void The_game_shows_a_warning_while_the_disk_is_full_and_clears_it_once_the_kept_values_are_written()
    {
        var dir = TestEngine.NewDataDirectory();
        var disk = Disk(dir);
        using var game = new TestGame(dir);
        // A second of play lets the game start up, so that the warning object exists when it is
        // looked up.
        game.RunFor(1);
        var warning = EngineObject.FindObjectOfType<SaveWarning>()!;
        Assert.False(warning.Showing);
        disk.Fill();
        SaveWrapper.SetInt("GAME_MONEY_SAVE_KEY", 777, false); // no exception reaches the game
        game.Step(2);
        Assert.True(warning.Showing);
        // The default is 0, so 777 can only be the value waiting in memory while the disk is full.
        Assert.Equal(777, SaveWrapper.GetInt("GAME_MONEY_SAVE_KEY", 0));
        var banner = warning.GameObject.GetComponentsInChildren<Zundle.Platform.UI.Text>().Single();
        Assert.Equal(SaveWarning.MessageText, banner.Value);
        Assert.Equal(UiStyle.Layer.Warning, warning.GameObject.GetComponentInChildren<Zundle.Platform.UI.Canvas>()!.SortingOrder);
        // Playing longer than the retry interval makes sure a timed retry has come and failed
        // before the banner is checked again.
        game.RunFor(SqliteKeyValueStore.RetrySeconds + 1);
        Assert.True(warning.Showing); // retried, still full

        disk.Free();
        game.RunFor(SqliteKeyValueStore.RetrySeconds + 0.5); // the timed retry, with no write of the game's own
        Assert.False(warning.Showing);
        using var next = game.Relaunch();
        // The relaunched game starts without the first one's memory, so 777 must have been written
        // to the disk.
        Assert.Equal(777, SaveWrapper.GetInt("GAME_MONEY_SAVE_KEY", 0));
    }

    [Fact]
    public async Task The_game_ends_at_once_with_the_sentence_on_standard_error_and_a_nonzero_exit()
    {
        var notAFolder = Path.Combine(TestEngine.NewDataDirectory(), "zundle");
        File.WriteAllText(notAFolder, "a file where the data folder belongs");
        // A real process is started because the exit code and the standard error text are what is
        // being tested.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Zundle.Tests.Window.WindowRun.GameExecutable());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(notAFolder);
        psi.Environment.Remove("DISPLAY"); // it must end before any window would open
        using var p = Process.Start(psi)!;
        // The read ends when the process closes its error stream. A game that went on running
        // would instead cause a timeout after 60 seconds and fail the test.
        var errors = await p.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync();
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, p.ExitCode);
        // Assert.Single returns the only line, so a stack trace or a second message fails here
        // even if the sentence itself is right.
        Assert.Equal($"The data folder {notAFolder} is a file, not a folder: move that file away or start the game with another data folder.", Assert.Single(lines));
        Assert.Equal("a file where the data folder belongs", File.ReadAllText(notAFolder));
    }

    // ---- the tools -------------------------------------------------------------------------------------------

    internal static bool Chattr(string flag, string path) => RunTool("chattr", flag, path) == 0;

    /// <summary>
    /// Returns the tool's exit code, or -1 if the program cannot be started, for instance because
    /// it is not installed. Callers can treat a missing tool like a failed one.
    /// </summary>
    internal static int RunTool(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>A small tmpfs mounted over a folder, to be filled up and freed again.</summary>
    internal sealed class SmallDisk : IDisposable
    {
        private readonly string _dir;
        private string Filler => Path.Combine(_dir, "filler");

        public SmallDisk(string dir)
        {
            _dir = dir;
            // With 2 MiB the disk has room for a small save and still fills up quickly. A failed
            // mount has to stop the test here, or Fill would write to the real disk without end.
            Assert.Equal(0, RunTool("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", dir));
        }

        public void Fill()
        {
            using var f = new FileStream(Filler, FileMode.Append);
            var chunk = new byte[4096];
            // The loop has no other way out than the IOException for a full disk, which is
            // therefore the expected ending. Flushing after each chunk makes the refusal appear
            // inside the try.
            try { while (true) { f.Write(chunk); f.Flush(); } }
            catch (IOException) { }
        }

        /// <summary>
        /// Only the filler goes, which gives its space back and leaves the save files as they are.
        /// </summary>
        public void Free() => File.Delete(Filler);

        /// <summary>
        /// The -l option detaches the mount even while files on it are open, as when a failed
        /// assertion leaves a store undisposed.
        /// </summary>
        public void Dispose() => RunTool("umount", "-l", _dir);
    }
}

/// <summary>Skipped, with the reason, where files cannot be made immutable or a small disk mounted (not root).</summary>
public sealed class RootFsFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays unset when nothing is missing, and xUnit then runs the test as usual.
    /// </summary>
    public RootFsFactAttribute() { if (RootFs.Missing is { } why) Skip = why; }
}

/// <inheritdoc cref="RootFsFactAttribute"/>
public sealed class RootFsTheoryAttribute : TheoryAttribute
{
    public RootFsTheoryAttribute() { if (RootFs.Missing is { } why) Skip = why; }
}

/// <summary>
/// Finds out by trying whether this machine allows what the root cases need, instead of asking for
/// the user's id: even root may be denied chattr or mount, for example in a container.
/// </summary>
internal static class RootFs
{
    /// <summary>
    /// Lazy runs the probe once per process and keeps the answer, so the attributes can ask as
    /// often as they like without mounting again. The result is null if both tools work, otherwise
    /// the reason to show.
    /// </summary>
    private static readonly Lazy<string?> Probe = new(() =>
    {
        var dir = TestEngine.NewDataDirectory();
        var file = Path.Combine(dir, "probe");
        File.WriteAllText(file, "");
        if (!DamagedSaveTests.Chattr("+i", file))
            return "chattr +i is not allowed here: a read-only save cannot be built for root, who ignores file modes";
        // The flag is cleared before the mount covers the folder. Afterwards the path would lead
        // into the empty tmpfs and no longer to this file.
        DamagedSaveTests.Chattr("-i", file);
        if (DamagedSaveTests.RunTool("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0)
            return "a small tmpfs cannot be mounted here: a full disk cannot be built";
        DamagedSaveTests.RunTool("umount", "-l", dir);
        return null;
    });

    public static string? Missing => Probe.Value;
}
