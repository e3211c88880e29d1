/*
 * Checks the key-value layer that the game saves through: its caches, its deferred writes and its
 * handling of damaged entries. Each test opens a Run, calls the static SaveWrapper, and then looks
 * at the store underneath, where the entries are named "kvs/" plus the key. CountingStore tells a
 * cached read from a real one and records the writes; RawSave plants damaged entries in the
 * folder. Where a value must come from the disk, a second Run is opened on the same folder, since
 * its caches start empty.
 */
using Zundle.Platform;
using Zundle.Platform.Storage;
using Zundle.Tests.Support;

namespace Zundle.Tests.Foundation;

public class SaveWrapperTests
{
    /// <summary>An engine with the game's store and an analytics object, so that reports reach the log.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string? dir = null, ScriptedRandom? random = null)
        {
            // The order matters: the store is installed into the engine just made, and the
            // analytics object needs a running engine to be added to.
            T = new TestEngine(dataDirectory: dir, random: random);
            Store = CountingStore.Install(T.Engine);
            new GameObject("GoogleAnalytics").AddComponent<GoogleAnalytics>();
        }

        public TestEngine T { get; }
        public CountingStore Store { get; }
        public string Dir => T.DataDirectory;

        /// <summary>
        /// The count stops before the user id, so it finds a key's reports whatever id they carry.
        /// </summary>
        public int Reports(string key) => T.Logs.Count("DataBroken/key/" + key + "/user_id/");

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_mistyped_entry_is_deleted_reported_once_and_read_as_the_default()
    {
        // The report needs a user id and none is stored yet, so one is drawn; the queued number
        // makes it predictable.
        using var r = new Run(random: new ScriptedRandom().QueueInt(123456789));
        r.Store.Save("kvs/GAME_MONEY_SAVE_KEY", "not a number");
        Assert.Equal(5, SaveWrapper.GetInt("GAME_MONEY_SAVE_KEY", 5));
        Assert.False(SaveWrapper.HasKey("GAME_MONEY_SAVE_KEY"));
        Assert.Equal(1, r.T.Logs.Count("DataBroken/key/GAME_MONEY_SAVE_KEY/user_id/123456789"));

        // The first read removed the entry, so this one meets a missing key: the same default, but
        // nothing left to report.
        Assert.Equal(5, SaveWrapper.GetInt("GAME_MONEY_SAVE_KEY", 5));
        Assert.Equal(1, r.Reports("GAME_MONEY_SAVE_KEY"));
        Assert.False(SaveWrapper.HasKey("GAME_MONEY_SAVE_KEY")); // the default is neither cached nor stored
    }

    [Fact]
    public void A_damaged_entry_of_each_type_falls_back_to_its_default()
    {
        using var r = new Run();
        // Each entry is given a type and a value that do not fit each other or the getter used
        // below, such as a 7 marked as bool or 1.5 in a list of integers.
        RawSave.Put(r.Dir, "kvs/b", "bool", 7L);
        RawSave.Put(r.Dir, "kvs/f", "float32", "x");
        RawSave.Put(r.Dir, "kvs/s", "text", 12L);
        RawSave.Put(r.Dir, "kvs/sl", "text_list", "{");
        RawSave.Put(r.Dir, "kvs/il", "int32_list", "[1.5]");
        RawSave.Put(r.Dir, "kvs/rec", "text", "bm90IGEgcmVjb3Jk"); // Base64, but not a record
        RawSave.Put(r.Dir, "kvs/rec2", "int32", 3L);                // not even a text
        Assert.False(SaveWrapper.GetBool("b"));
        Assert.Equal(1.5f, SaveWrapper.GetFloat("f", 1.5f));
        Assert.Equal("d", SaveWrapper.GetString("s", "d"));
        Assert.Empty(SaveWrapper.GetStringList("sl"));
        Assert.Empty(SaveWrapper.GetIntList("il"));
        Assert.Null(SaveWrapper.GetClass<SampleRecord>("rec"));
        Assert.Null(SaveWrapper.GetClass<SampleRecord>("rec2"));
        // The defaults alone would not show that the damage was noticed; the deleted entry and the
        // single report for each key do.
        foreach (var key in new[] { "b", "f", "s", "sl", "il", "rec", "rec2" })
        {
            Assert.False(SaveWrapper.HasKey(key));
            Assert.Equal(1, r.Reports(key));
        }
    }

    [Fact]
    public void DeleteKey_empties_the_other_caches_and_every_value_reloads_the_same()
    {
        using var r = new Run();
        SaveWrapper.SetInt("i", 4, false);
        SaveWrapper.SetBool("b", true);
        SaveWrapper.SetFloat("f", 2.5f);
        SaveWrapper.SetString("s", "text");
        SaveWrapper.SetDate("d", new DateTime(2026, 1, 2, 3, 4, 5));
        SaveWrapper.SetStringList("sl", new List<string> { "x" });
        SaveWrapper.SetInt("gone", 1, false);

        // Each default asked for here differs from the value stored, so a lost value cannot pass
        // for a kept one. The key "gone" is left out because it is deleted between the rounds.
        void ReadAll()
        {
            Assert.Equal(4, SaveWrapper.GetInt("i", 0));
            Assert.True(SaveWrapper.GetBool("b"));
            Assert.Equal(2.5f, SaveWrapper.GetFloat("f", 0));
            Assert.Equal("text", SaveWrapper.GetString("s", ""));
            Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), SaveWrapper.GetDate("d", false));
            Assert.Equal(new[] { "x" }, SaveWrapper.GetStringList("sl"));
        }

        ReadAll();
        Assert.Equal(0, r.Store.Loads); // served from the caches the writes filled
        SaveWrapper.DeleteKey("gone");
        ReadAll();
        // The six keys of ReadAll come to six loads; the delete itself loads nothing. The third
        // round adds none, so the reload has filled the caches again.
        Assert.Equal(6, r.Store.Loads); // each one reloaded once
        ReadAll();
        Assert.Equal(6, r.Store.Loads);
        Assert.Equal(-1, SaveWrapper.GetInt("gone", -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetDate_of_a_missing_key_writes_and_returns_its_default(bool isDefaultNow)
    {
        using var r = new Run();
        var expected = isDefaultNow ? r.T.Clock.Now : DateTime.MinValue;
        Assert.Equal(expected, SaveWrapper.GetDate("firstSaveDate", isDefaultNow));
        // Asks the store itself, to show that the getter has written its default and not merely
        // returned it.
        Assert.True(r.Store.TryLoad<DateTime>("kvs/firstSaveDate", out var stored));
        Assert.Equal(expected, stored);
        r.T.Clock.AdvanceSeconds(90.5);
        // Asks with the opposite default: the date stored by the first call must win over it.
        Assert.Equal(expected, SaveWrapper.GetDate("firstSaveDate", !isDefaultNow));
        // Only checked when the first call stored the current time, which makes the passed time
        // exactly the 90.5 s of the advance.
        if (isDefaultNow) Assert.Equal(90.5, SaveWrapper.GetPassedSec("firstSaveDate", true), 6);
        // A missing key is a normal first start and not damage, so nothing is reported.
        Assert.Equal(0, r.Reports("firstSaveDate"));
    }

    [Fact]
    public void A_damaged_date_is_replaced_by_a_fresh_default()
    {
        using var r = new Run();
        // Damaged entries of the other types stay deleted, but the date getter stores its default,
        // so here the key exists again after the report.
        RawSave.Put(r.Dir, "kvs/lastWaterChangeDate", "datetime", "yesterday");
        Assert.Equal(r.T.Clock.Now, SaveWrapper.GetDate("lastWaterChangeDate", true));
        Assert.Equal(1, r.Reports("lastWaterChangeDate"));
        Assert.True(SaveWrapper.HasKey("lastWaterChangeDate"));
    }

    [Fact]
    public void Lazy_integer_writes_within_the_delay_make_one_store_write_of_the_last_value()
    {
        using var r = new Run();
        // A function, not a list, so that each call looks at the writes made up to then.
        var writes = () => r.Store.Writes.Where(w => w.Name == "kvs/hungryParam").ToList();
        // With true the value is readable at once but reaches the store only after a delay of
        // about 3 s. The delay runs from this first call: the later ones at 1.0 s and 2.5 s change
        // the value to be written and do not postpone it.
        SaveWrapper.SetInt("hungryParam", 10, true);
        Assert.Equal(10, SaveWrapper.GetInt("hungryParam", 0));
        r.T.RunFor(1.0);
        SaveWrapper.SetInt("hungryParam", 20, true);
        Assert.Equal(20, SaveWrapper.GetInt("hungryParam", 0));
        r.T.RunFor(1.5);
        SaveWrapper.SetInt("hungryParam", 30, true);
        Assert.Equal(30, SaveWrapper.GetInt("hungryParam", 0));
        r.T.RunFor(0.45);                      // 2.95 s after the first
        Assert.Empty(writes());
        r.T.RunFor(0.1);                       // 3.05 s
        Assert.Equal(new (string, object?)[] { ("kvs/hungryParam", 30) }, writes());
        // Long enough for the later two calls to have fired as well, had they started delays of
        // their own.
        r.T.RunFor(5);
        Assert.Single(writes());
        // Nothing in the test created this object; it is made on demand, which the warning below
        // records.
        Assert.Equal("SaveWrapper", SaveWrapper.Instance.GameObject.Name);
        Assert.True(r.T.Logs.Contains("SaveWrapperis nothing instantiate!", LogLevel.Warning));
    }

    [Fact]
    public void A_damaged_user_id_reads_as_zero_once_and_the_report_carries_the_new_id()
    {
        // One number is enough: the id is drawn once and then kept.
        using var r = new Run(random: new ScriptedRandom().QueueInt(555000111));
        RawSave.Put(r.Dir, "kvs/USER_ID_SAVE_KEY", "text", "broken");
        // The damaged entry is the user id itself. This call still answers with its default 0,
        // while the report made during it already carries the newly drawn id, which the next call
        // returns.
        Assert.Equal(0, GlobalSaveDataManager.GetUserId());
        Assert.Equal(1, r.T.Logs.Count("DataBroken/key/USER_ID_SAVE_KEY/user_id/555000111"));
        Assert.Equal(555000111, GlobalSaveDataManager.GetUserId());
        Assert.Equal(new[] { (100000000, 1000000000) }, r.T.Random.IntCalls);
        GlobalSaveDataManager.DebugSetUserId(42); // a release build ignores it
        Assert.Equal(555000111, GlobalSaveDataManager.GetUserId());
    }

    [Fact]
    public void Values_and_records_survive_a_new_launch_over_the_same_folder()
    {
        string dir;
        // The seven extra ticks of 100 ns show that a date is stored in full and not cut to
        // seconds or milliseconds.
        var created = new DateTime(2026, 4, 1, 9, 0, 0).AddTicks(7);
        using (var first = new Run())
        {
            dir = first.Dir;
            SaveWrapper.SetInt("PLAYER_COUNT_SAVE_KEY", 3, false);
            SaveWrapper.SetDate("firstSaveDate", created);
            SaveWrapper.SetIntList("ids", new List<int> { 1, 2 });
            var rec = new SampleRecord { name = "ぷく", number = 1, created = created };
            // Written at once, so the store holds number 1, while the cache keeps this very object
            // and not a copy.
            SaveWrapper.SetClass("PLAYER_DATA_SAVE_KEY1", rec, false);
            Assert.Same(rec, SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY1"));
            rec.number = 2; // changes the cached record at once, the store only at the next Set
            SaveWrapper.SetList(new List<SampleRecord> { rec, new() { name = "b" } }, "all");
            SaveWrapper.SetInt("pending", 9, true); // lost with the process: it had not fired
        }
        using var second = new Run(dir);
        Assert.Equal(3, SaveWrapper.GetInt("PLAYER_COUNT_SAVE_KEY", 0));
        Assert.Equal(created, SaveWrapper.GetDate("firstSaveDate", true));
        Assert.Equal(new[] { 1, 2 }, SaveWrapper.GetIntList("ids"));
        var back = SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY1");
        // Number is 1, because the change to 2 came after this record had been written. The list
        // below was saved after the change and so holds 2; its second record never set a number
        // and holds 0.
        Assert.Equal(("ぷく", 1, created), (back!.name, back.number, back.created));
        Assert.True(second.T.Logs.Contains("[SaveWrapper]getString key:PLAYER_DATA_SAVE_KEY1"));
        Assert.Equal(new[] { "ぷく", "b" }, SaveWrapper.GetList<SampleRecord>("all").Select(x => x.name));
        Assert.Equal(new[] { 2, 0 }, SaveWrapper.GetList<SampleRecord>("all").Select(x => x.number));
        Assert.False(SaveWrapper.HasKey("pending"));
        // A key that was never written gives null and a log line, with no default record made up.
        Assert.Null(SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY9"));
        Assert.True(second.T.Logs.Contains("[SaveWrapper]prefKey:PLAYER_DATA_SAVE_KEY9: not has key, return default"));
    }

    [Fact]
    public void A_record_of_another_type_is_a_failed_load()
    {
        using var r = new Run();
        SaveWrapper.SetClass("PLAYER_DATA_SAVE_KEY0", new OtherRecord { name = "x" }, false);
        Assert.True(r.T.Logs.Contains("[SaveWrapper]SetClassToKVS preKey:PLAYER_DATA_SAVE_KEY0 called"));
        Assert.True(r.Store.HasKey("kvs/PLAYER_DATA_SAVE_KEY0"));
        // Opened on the same folder, because in the first run the record would be answered from
        // the cache and its type never be compared with the stored one.
        using var next = new Run(r.Dir); // a new launch: nothing cached
        Assert.Null(SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY0"));
        Assert.False(SaveWrapper.HasKey("PLAYER_DATA_SAVE_KEY0"));
        // The mismatch is handled like any damaged entry: null, deleted and reported once.
        Assert.Equal(1, next.Reports("PLAYER_DATA_SAVE_KEY0"));
    }

    [Fact]
    public void DeleteAll_removes_every_entry_of_the_folder()
    {
        using var r = new Run();
        SaveWrapper.SetInt("a", 1, false);
        // The percent sign makes sure that a name with more than letters in it is listed and
        // deleted too.
        SaveWrapper.SetString("b%", "x");
        // Saved straight to the store without the "kvs/" prefix, so it must survive: DeleteAll
        // reaches only the entries under that prefix.
        r.Store.Save("outside/key", 1);
        SaveWrapper.DeleteAll();
        Assert.Empty(r.Store.ListNames("kvs/"));
        Assert.Equal(0, SaveWrapper.GetInt("a", 0));
        Assert.True(r.Store.HasKey("outside/key"));
    }

    /// <summary>
    /// Deletes and overlapping writes: after a delete every getter reads its default, also once the deferred saves
    /// that were pending have had their time; of two writes of one key the newest reaches the store.
    /// </summary>
    private static readonly Dictionary<string, Action<Run>> CacheCases = new()
    {
        ["integer list after DeleteKey"] = r =>
        {
            SaveWrapper.SetIntList("ids", new List<int> { 1, 2 });
            // The set has filled the cache, so the delete must clear that as well, or the getter
            // would still answer with 1 and 2.
            SaveWrapper.DeleteKey("ids");
            Assert.Empty(SaveWrapper.GetIntList("ids"));
        },
        ["integer list after DeleteAll"] = r =>
        {
            SaveWrapper.SetIntList("ids", new List<int> { 1, 2 });
            SaveWrapper.DeleteAll();
            Assert.Empty(SaveWrapper.GetIntList("ids"));
        },
        ["record after DeleteAll"] = r =>
        {
            SaveWrapper.SetClass("PLAYER_DATA_SAVE_KEY0", new SampleRecord { name = "a" }, false);
            // The record is both stored and cached; a cached copy left behind would be returned
            // here in place of null.
            SaveWrapper.DeleteAll();
            Assert.Null(SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY0"));
        },
        ["record after DeleteKey"] = r =>
        {
            SaveWrapper.SetClass("PLAYER_DATA_SAVE_KEY0", new SampleRecord { name = "a" }, false);
            SaveWrapper.DeleteKey("PLAYER_DATA_SAVE_KEY0");
            Assert.Null(SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY0"));
        },
        ["pending integer after DeleteKey of it"] = r =>
        {
            SaveWrapper.SetInt("hungryParam", 40, true);
            SaveWrapper.DeleteKey("hungryParam");
            // Five seconds is well past the delay, so a deferred write that outlived the delete
            // would have put 40 back by now.
            r.T.RunFor(5);
            Assert.Equal(-1, SaveWrapper.GetInt("hungryParam", -1));
            Assert.False(r.Store.HasKey("kvs/hungryParam"));
        },
        ["pending integer after DeleteAll"] = r =>
        {
            SaveWrapper.SetInt("hungryParam", 40, true);
            SaveWrapper.DeleteAll();
            // The same wait as above, but all the pending writes must go and not just that of one
            // key.
            r.T.RunFor(5);
            Assert.Equal(-1, SaveWrapper.GetInt("hungryParam", -1));
            Assert.Empty(r.Store.ListNames("kvs/"));
        },
        ["pending record after DeleteAll"] = r =>
        {
            // Records can be deferred in the same way as integers, and a DeleteAll must cancel
            // those too.
            SaveWrapper.SetClass("PLAYER_DATA_SAVE_KEY0", new SampleRecord { name = "a" }, true);
            SaveWrapper.DeleteAll();
            r.T.RunFor(5);
            Assert.Null(SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY0"));
            Assert.Empty(r.Store.ListNames("kvs/"));
        },
        ["direct integer over a pending one"] = r =>
        {
            SaveWrapper.SetInt("hungryParam", 40, true);
            // The direct write must cancel the pending one. Otherwise the 40 would land after the
            // 90 and be the value found at the next launch.
            SaveWrapper.SetInt("hungryParam", 90, false);
            r.T.RunFor(5);
            Assert.Equal(new (string, object?)[] { ("kvs/hungryParam", 90) }, r.Store.Writes.Where(w => w.Name == "kvs/hungryParam"));
            Assert.Equal(90, SaveWrapper.GetInt("hungryParam", 0));
        },
        ["pending integer while another key is deleted"] = r =>
        {
            // Leaves 10 in the store with 40 still waiting. Once the caches are emptied, a getter
            // that went to the store would read 10, so the pending value has to be consulted
            // first.
            SaveWrapper.SetInt("hungryParam", 10, false);
            SaveWrapper.SetInt("hungryParam", 40, true);
            SaveWrapper.DeleteKey("other"); // empties the caches
            Assert.Equal(40, SaveWrapper.GetInt("hungryParam", 0));
            r.T.RunFor(5);
            // Deleting another key must not cancel this write: 40 still arrives in the store.
            Assert.True(r.Store.TryLoad<int>("kvs/hungryParam", out var stored) && stored == 40);
        },
        ["direct record over a pending one"] = r =>
        {
            SaveWrapper.SetClass("PLAYER_DATA_SAVE_KEY0", new SampleRecord { name = "old" }, true);
            SaveWrapper.SetClass("PLAYER_DATA_SAVE_KEY0", new SampleRecord { name = "new" }, false);
            r.T.RunFor(5);
            // One write in total, so the older record was neither saved before the newer one nor
            // after it.
            Assert.Single(r.Store.Writes, w => w.Name == "kvs/PLAYER_DATA_SAVE_KEY0");
            // The first run would answer from its cache; a new one shows which record the store
            // really holds.
            using var next = new Run(r.Dir);
            Assert.Equal("new", SaveWrapper.GetClass<SampleRecord>("PLAYER_DATA_SAVE_KEY0")!.name);
        },
    };

    /// <summary>
    /// Only the names are passed as theory data, so each case is listed under a readable name and
    /// the test looks its action up again. A new case needs no more than an entry in the
    /// dictionary.
    /// </summary>
    public static TheoryData<string> CacheCaseNames => new(CacheCases.Keys);

    [Theory]
    [MemberData(nameof(CacheCaseNames))]
    public void After_a_delete_every_getter_reads_its_default_and_the_newest_write_wins(string name)
    {
        using var r = new Run();
        CacheCases[name](r);
    }
}
