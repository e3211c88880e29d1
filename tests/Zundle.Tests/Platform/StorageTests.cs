/*
 * Exercises the three ways of keeping data: the SQLite key-value store, the record codec and the
 * JSON preferences. Most store tests write, close and open the same directory again, so that what
 * they read has come from disk and not from memory. Damage is made by hand, by putting raw values
 * in the database, cutting files short or changing single bytes, and must end in a failed load or
 * a file set aside, not in an exception. A manual clock fixed at Moment makes the names of files
 * set aside predictable.
 */
using Zundle.Platform;
using Zundle.Platform.Storage;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class StorageTests
{
    /// <summary>
    /// The broken-file names expected below are built from this value, so changing it means
    /// changing them too.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 4, 1, 9, 30, 15, DateTimeKind.Local);

    private static SqliteKeyValueStore Open(string dir) => SqliteKeyValueStore.Open(dir, new ManualClock(Moment));

    [Fact]
    public void Every_type_comes_back_exactly_after_reopening_and_only_as_its_own_type()
    {
        var dir = TestEngine.NewDataDirectory();
        // The extra 1234567 ticks are 0.1234567 seconds, so a store that kept only whole
        // milliseconds would fail the comparison of ticks.
        var date = new DateTime(2026, 4, 1, 9, 30, 15, DateTimeKind.Local).AddTicks(1234567);
        // The block disposes the store before the next one opens, which makes the loads below a
        // test of the file.
        using (var s = Open(dir))
        {
            s.Save("kvs/i", -42);
            s.Save("kvs/b", true);
            s.Save("kvs/f", -0.1f);
            // NaN is not equal to itself, so the load is checked with IsNaN rather than with ==.
            s.Save("kvs/nan", float.NaN);
            s.Save("kvs/s", "ずんどる ünïcode");
            s.Save("kvs/d", date);
            s.Save("kvs/min", DateTime.MinValue);
            s.SaveList("kvs/sl", new List<string> { "a", "", "c" });
            s.SaveList("kvs/il", new List<int> { 3, int.MinValue, int.MaxValue });
            // Empty items, here an empty array and above an empty string, must keep their place in
            // the list and not be dropped.
            s.SaveList("kvs/rl", new List<byte[]> { new byte[] { 1, 2, 3 }, Array.Empty<byte>() });
            s.Save("kvs/i", 7); // replaces
        }
        using var r = Open(dir);
        Assert.True(r.TryLoad<int>("kvs/i", out var i) && i == 7);
        Assert.True(r.TryLoad<bool>("kvs/b", out var b) && b);
        Assert.True(r.TryLoad<float>("kvs/f", out var f) && f == -0.1f);
        Assert.True(r.TryLoad<float>("kvs/nan", out var nan) && float.IsNaN(nan));
        Assert.True(r.TryLoad<string>("kvs/s", out var s1) && s1 == "ずんどる ünïcode");
        Assert.True(r.TryLoad<DateTime>("kvs/d", out var d) && d.Ticks == date.Ticks && d.Kind == DateTimeKind.Local);
        Assert.True(r.TryLoad<DateTime>("kvs/min", out var min) && min == DateTime.MinValue);
        Assert.True(r.TryLoadList<string>("kvs/sl", out var sl) && sl.SequenceEqual(new[] { "a", "", "c" }));
        Assert.True(r.TryLoadList<int>("kvs/il", out var il) && il.SequenceEqual(new[] { 3, int.MinValue, int.MaxValue }));
        Assert.True(r.TryLoadList<byte[]>("kvs/rl", out var rl) && rl[0].SequenceEqual(new byte[] { 1, 2, 3 }) && rl[1].Length == 0);

        // A load as any other type fails rather than converting.
        Assert.False(r.TryLoad<string>("kvs/i", out _));
        Assert.False(r.TryLoad<bool>("kvs/i", out _));
        Assert.False(r.TryLoad<float>("kvs/i", out _));
        Assert.False(r.TryLoad<DateTime>("kvs/i", out _));
        Assert.False(r.TryLoad<int>("kvs/b", out _));
        Assert.False(r.TryLoad<int>("kvs/f", out _));
        Assert.False(r.TryLoad<int>("kvs/s", out _));
        Assert.False(r.TryLoad<int>("kvs/d", out _));
        Assert.False(r.TryLoadList<int>("kvs/sl", out _));
        Assert.False(r.TryLoadList<string>("kvs/il", out _));
        Assert.False(r.TryLoadList<string>("kvs/rl", out _));
        Assert.False(r.TryLoad<string>("kvs/sl", out _));
        Assert.False(r.TryLoad<int>("kvs/missing", out _));
    }

    [Theory]
    [InlineData("int32", "12")]            // text where a number belongs
    [InlineData("int32", 5_000_000_000L)]  // outside 32 bits
    [InlineData("bool", 2L)]
    [InlineData("datetime", -1L)]
    [InlineData("text_list", "[1, 2")]
    [InlineData("int32_list", "[\"a\"]")]
    [InlineData("record_list", "[\"not base64!\"]")]
    public void A_damaged_value_fails_to_load(string type, object raw)
    {
        var dir = TestEngine.NewDataDirectory();
        // Opening and closing once creates the save, so that the raw value has a database to go
        // into.
        Open(dir).Dispose();
        RawSave.Put(dir, "kvs/x", type, raw);
        using var s = Open(dir);
        // The key is still present, which shows that the load below fails because of the value and
        // not because nothing was found.
        Assert.True(s.HasKey("kvs/x"));
        // The value is loaded as the type it was stored under, so a type mismatch can't be the
        // cause of the failure. The last arm handles record_list.
        var loaded = type switch
        {
            "int32" => s.TryLoad<int>("kvs/x", out _),
            "bool" => s.TryLoad<bool>("kvs/x", out _),
            "datetime" => s.TryLoad<DateTime>("kvs/x", out _),
            "text_list" => s.TryLoadList<string>("kvs/x", out _),
            "int32_list" => s.TryLoadList<int>("kvs/x", out _),
            _ => s.TryLoadList<byte[]>("kvs/x", out _),
        };
        Assert.False(loaded);
    }

    [Fact]
    public void Names_are_listed_by_plain_prefix_and_keys_never_reach_the_sql()
    {
        using var s = Open(TestEngine.NewDataDirectory());
        // Pasted into a statement, the quote would end the string and the rest would run as SQL.
        // As a bound value it is only an odd name, and it must come back from ListNames unchanged.
        var hostile = "x'); DROP TABLE entries; --";
        s.Save("kvs/" + hostile, 1);
        s.Save("kvs/a%", 1);
        s.Save("kvs/b_", 1);
        // Two near misses for the prefix "kvs/": this one lacks the slash, and the next contains
        // the prefix but does not start with it.
        s.Save("kvsX", 1);
        s.Save("other/kvs/", 1);
        Assert.Equal(new[] { "kvs/a%", "kvs/b_", "kvs/" + hostile }, s.ListNames("kvs/"));
        Assert.Equal(new[] { "kvs/a%" }, s.ListNames("kvs/a%"));
        s.Delete("kvs/a%");
        // Deleting a name that was never saved must pass without an exception.
        s.Delete("kvs/never");
        Assert.False(s.HasKey("kvs/a%"));
        Assert.True(s.HasKey("kvs/b_"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void An_unreadable_save_is_moved_aside_and_a_fresh_one_works(string damage)
    {
        var dir = TestEngine.NewDataDirectory();
        var path = Path.Combine(dir, SqliteKeyValueStore.FileName);
        if (damage == "garbage")
        {
            // A fixed pattern, the same on every run: 0, 37, 74 and so on, with 7 * 37 = 259
            // wrapping to 3. It does not begin with the header SQLite looks for.
            File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
        }
        else
        {
            // 400 values of over 200 characters make a file of more than 80,000 bytes. Cut to a
            // third, it keeps a valid beginning but loses later pages, which is a different kind
            // of damage from garbage. The store is closed before the file is read.
            using (var s = Open(dir))
                for (var i = 0; i < 400; i++) s.Save($"kvs/key{i}", new string('x', 200) + i);
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
        }
        // Taken before the store opens the file again, to prove that the copy set aside holds the
        // same bytes.
        var original = File.ReadAllBytes(path);
        var logs = new CapturingLogSink();
        // The sink is static and outlives this test, so the finally block puts the earlier one
        // back even when an assertion fails.
        var previous = Log.Sink;
        Log.Sink = logs;
        try
        {
            using var fresh = Open(dir);
            fresh.Save("kvs/after", 5);
            Assert.True(fresh.TryLoad<int>("kvs/after", out var v) && v == 5);
            Assert.Equal(new[] { "kvs/after" }, fresh.ListNames("kvs/"));
        }
        finally { Log.Sink = previous; }
        // The suffix is Moment written as year, month, day, then hour, minute, second.
        var aside = Path.Combine(dir, "save.db.broken-20260401-093015");
        Assert.True(File.Exists(aside));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("save.db.broken-20260401-093015"));
        // The fresh store was disposed at the end of the try block, so this open shows that the
        // replacement is itself a readable save.
        using var again = Open(dir);
        Assert.True(again.HasKey("kvs/after"));
    }

    [Fact]
    public void Records_round_trip_and_anything_else_is_a_failed_load()
    {
        var rec = new SampleRecord { name = "ちび", number = 3, created = Moment };
        var bytes = SaveRecordCodec.Serialize(rec);
        Assert.True(SaveRecordCodec.TryDeserialize<SampleRecord>(bytes, out var back));
        Assert.Equal(("ちび", 3, Moment), (back!.name, back.number, back.created));

        // Same fields, another type name: never read as a SampleRecord.
        var other = SaveRecordCodec.Serialize(new OtherRecord { name = "ちび", number = 3, created = Moment });
        // The generic overload insists on the requested type, while the other one returns whatever
        // record the stored name stands for.
        Assert.False(SaveRecordCodec.TryDeserialize<SampleRecord>(other, out _));
        Assert.True(SaveRecordCodec.TryDeserialize(other, out var any) && any is OtherRecord);

        var unknownName = (byte[])bytes.Clone();
        unknownName[4] = (byte)'X'; // first letter of the type name
        var newerVersion = (byte[])bytes.Clone();
        // The name follows two letters, a format byte and its own length byte. Index 3 + 1 + 12 =
        // 16 is therefore the low byte of the record's version, which is stored low byte first and
        // here becomes 9.
        newerVersion[3 + 1 + "SampleRecord".Length] = 9;
        // Besides the two altered copies there is a payload one byte short, one with a byte too
        // many, no data at all, foreign text, and a cut at 8 bytes, inside the type name that runs
        // from 4 to 15.
        var malformed = new[]
        {
            unknownName, newerVersion, bytes[..^1], bytes.Concat(new byte[] { 0 }).ToArray(),
            Array.Empty<byte>(), "garbage"u8.ToArray(), bytes[..8],
        };
        foreach (var m in malformed) Assert.False(SaveRecordCodec.TryDeserialize<SampleRecord>(m, out _));

        // An older layout is still read by its version.
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            // The version 1 payload has only the name and the number. It is built apart because
            // its length has to be written in front of it.
            using var payload = new MemoryStream();
            using (var pw = new BinaryWriter(payload)) { pw.Write("old"); pw.Write(1); }
            w.Write("ZR"u8.ToArray()); w.Write((byte)1); w.Write("SampleRecord"); w.Write(1);
            w.Write((int)payload.ToArray().Length); w.Write(payload.ToArray());
        }
        // ToArray still works after the writer has closed the stream. The date is absent from the
        // old layout and so comes back as DateTime.MinValue.
        Assert.True(SaveRecordCodec.TryDeserialize<SampleRecord>(ms.ToArray(), out var v1));
        Assert.Equal(("old", 1, DateTime.MinValue), (v1!.name, v1.number, v1.created));
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_broken_file_is_set_aside()
    {
        var dir = TestEngine.NewDataDirectory();
        var clock = new ManualClock(Moment);
        // The preference store is neither closed nor awaited in this test, so SetString must have
        // written the file by the time it returns.
        var p = new JsonPreferenceStore(dir, clock);
        Assert.Equal("none", p.GetString("LANG_SAVE_KEY", "none"));
        p.SetString("LANG_SAVE_KEY", "ja");
        Assert.Equal("ja", new JsonPreferenceStore(dir, clock).GetString("LANG_SAVE_KEY", "none"));
        Assert.False(File.Exists(p.Path + ".tmp"));

        // The text stops before the value. The store must then start without the key and move the
        // file aside under the clock's time.
        File.WriteAllText(p.Path, "{ \"LANG_SAVE_KEY\": ");
        var broken = new JsonPreferenceStore(dir, clock);
        Assert.False(broken.HasKey("LANG_SAVE_KEY"));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json.broken-20260401-093015")));
    }
}
