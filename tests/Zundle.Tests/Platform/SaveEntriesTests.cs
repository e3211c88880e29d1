/*
 * Fills SQLite stores with values that are easy to damage and checks the operations that treat a
 * save as one unit: ReadAll, TryReplaceAll and TryCopyTo. The list from ReadAll is the measure
 * throughout, since equal lists mean equal saves. A store's file has a fixed name inside its
 * folder, so a test examines a copied save by placing it under that name in a new folder and
 * opening a second store there.
 */
using Zundle.Platform;
using Zundle.Platform.Net;
using Zundle.Platform.Storage;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

/// <summary>The whole save at once: read out with its types, copied aside, and replaced in one transaction.</summary>
public class SaveEntriesTests
{
    private static readonly ManualClock Clock = new();

    /// <summary>
    /// Writes nine entries, a count the first test asserts, so a new entry here changes that number
    /// too. They cover what a careless text form loses: NaN, the sign of zero, quotes and a line
    /// break, an empty string inside a list, and raw bytes.
    /// </summary>
    private static void Fill(SqliteKeyValueStore s)
    {
        s.Save("kvs/int", -7);
        s.Save("kvs/flag", true);
        s.Save("kvs/nan", float.NaN);
        s.Save("kvs/minus_zero", -0f);
        s.Save("kvs/name", "ポチ & \"Co\"\n");
        // A tick is 100 nanoseconds, so the seven added ticks vanish in any format that stops at
        // microseconds.
        s.Save("kvs/date", new DateTime(2026, 3, 14, 9, 26, 53, DateTimeKind.Local).AddTicks(7));
        s.SaveList<string>("kvs/texts", new[] { "a", "", "ズン" });
        s.SaveList<int>("kvs/ints", new[] { 1, 3 });
        s.SaveList<byte[]>("kvs/records", new[] { new byte[] { 0, 1, 255 } });
    }

    [Fact]
    public void Every_entry_goes_out_with_its_type_and_comes_back_the_same_in_another_folder()
    {
        using var from = SqliteKeyValueStore.Open(TestEngine.NewDataDirectory(), Clock);
        Fill(from);
        var entries = from.ReadAll();
        Assert.Equal(9, entries.Count);
        // it travels as JSON and is read back by the same rules the server applies
        Assert.Equal(SaveSnapshotRead.Ok, SaveSnapshot.TryParse(SaveSnapshot.Of(entries).ToJson(), out var travelled));

        using var to = SqliteKeyValueStore.Open(TestEngine.NewDataDirectory(), Clock);
        // A key only the target holds: it must be gone afterwards, which tells a replacement from
        // a merge.
        to.Save("kvs/other", 1);
        Assert.True(to.TryReplaceAll(travelled!.Entries, out var problem), problem);
        Assert.Equal(entries, to.ReadAll());
        Assert.False(to.HasKey("kvs/other"));
        // NaN is unequal even to itself and -0 equals 0, so these two are checked by IsNaN and
        // IsNegative and not by comparison.
        Assert.True(to.TryLoad<float>("kvs/nan", out var nan) && float.IsNaN(nan));
        Assert.True(to.TryLoad<float>("kvs/minus_zero", out var zero) && float.IsNegative(zero));
        // The date was set to a whole second, a multiple of ten ticks, so a last digit of 7 proves
        // the added ticks survived.
        Assert.True(to.TryLoad<DateTime>("kvs/date", out var date) && date.Ticks % 10 == 7);
        Assert.True(to.TryLoadList<byte[]>("kvs/records", out var records) && records[0].SequenceEqual(new byte[] { 0, 1, 255 }));
        Assert.True(to.TryLoad<string>("kvs/name", out var name) && name == "ポチ & \"Co\"\n");
    }

    /// <summary>
    /// Each row is key, type and value: a type that is refused, a fraction given as int32, and a
    /// word given as a date.
    /// </summary>
    public static TheoryData<string, string, string> Unwritable => new()
    {
        { "kvs/a", "blob", "x" },
        { "kvs/a", "int32", "12.5" },
        { "kvs/a", "datetime", "yesterday" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_snapshot_the_store_could_not_have_written_changes_nothing(string key, string type, string value)
    {
        using var store = SqliteKeyValueStore.Open(TestEngine.NewDataDirectory(), Clock);
        Fill(store);
        var before = store.ReadAll();
        // The good entry comes first, so a store that wrote entries as it went would leave
        // kvs/fine behind; the bad one must refuse the whole set.
        Assert.False(store.TryReplaceAll(new SaveSnapshotEntry[] { new("kvs/fine", "int32", "1"), new(key, type, value) }, out var problem));
        Assert.Contains(key, problem);
        Assert.Equal(before, store.ReadAll());
    }

    [Fact]
    public void A_process_killed_during_the_restore_leaves_the_old_save_or_the_new_one_never_a_mix()
    {
        var folder = TestEngine.NewDataDirectory();
        using var store = SqliteKeyValueStore.Open(folder, Clock);
        Fill(store);
        var old = store.ReadAll();
        var incoming = new SaveSnapshotEntry[] { new("kvs/int", "int32", "42"), new("kvs/new", "text", "came along") };

        // what a kill finds on the disk: the save's file and its journal as they are at that moment
        string Frozen()
        {
            var copy = TestEngine.NewDataDirectory();
            // SQLite's write-ahead log (-wal) can hold commits that have not reached the main file
            // yet, so both are copied. The log may be absent, hence the check.
            foreach (var suffix in new[] { "", "-wal" })
            {
                var file = Path.Combine(folder, SqliteKeyValueStore.FileName + suffix);
                // The store still has these files open, so the copy must share reading, writing
                // and deletion with it or the open could be refused.
                if (File.Exists(file))
                    using (var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                    using (var target = File.Create(Path.Combine(copy, SqliteKeyValueStore.FileName + suffix)))
                        source.CopyTo(target);
            }
            return copy;
        }

        string? atCommit = null;
        // The hook runs inside TryReplaceAll with the new entries written but not committed, the
        // last moment at which a kill must still give the old save.
        store.BeforeReplaceCommit = () => atCommit = Frozen();
        Assert.True(store.TryReplaceAll(incoming, out var problem), problem);
        // Taken while the store is still open, so nothing that closing it would tidy up has
        // happened.
        var afterCommit = Frozen();

        // Opening a frozen copy lets SQLite recover from its log, which keeps only committed work:
        // the old list from the first copy, the incoming one from the second.
        using (var killedBefore = SqliteKeyValueStore.Open(atCommit!, Clock)) Assert.Equal(old, killedBefore.ReadAll());
        using (var killedAfter = SqliteKeyValueStore.Open(afterCommit, Clock)) Assert.Equal(incoming, killedAfter.ReadAll());
    }

    [Fact]
    public void The_copy_aside_is_the_whole_committed_save_and_never_overwrites_a_file()
    {
        var folder = TestEngine.NewDataDirectory();
        using var store = SqliteKeyValueStore.Open(folder, Clock);
        Fill(store);
        var aside = Path.Combine(folder, "save.db.before-transfer-x");
        Assert.True(store.TryCopyTo(aside, out var problem), problem);
        // The same path again: the file now exists, so the call must return false and leave it
        // alone.
        Assert.False(store.TryCopyTo(aside, out problem));
        var copyFolder = TestEngine.NewDataDirectory();
        // Only this one file is carried over, with no log beside it, so the copy has to be
        // complete in itself.
        File.Copy(aside, Path.Combine(copyFolder, SqliteKeyValueStore.FileName));
        using var copy = SqliteKeyValueStore.Open(copyFolder, Clock);
        Assert.Equal(store.ReadAll(), copy.ReadAll());
    }
}
