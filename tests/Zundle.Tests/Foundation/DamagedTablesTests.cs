using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Tests.Support;

namespace Zundle.Tests.Foundation;

/// <summary>
/// The game's own tables damaged in a copy of the install: a table that cannot be used is named in one sentence
/// before the window would open, and a run that starts anyway (the headless host) logs it once and plays on.
/// </summary>
public class DamagedTablesTests
{
    // header and two good rows of each table, so a variant damages only what it says
    private const string BgmHeader = "bgm_id,file,name_key,is_default_open";
    private const string StringHeader = "key,ja,en,tc,sc,ko";

    private static readonly byte[] Noise = MakeNoise();

    private static byte[] MakeNoise()
    {
        // a fixed scramble (no generator): bytes of every value, quotes, commas and line feeds among them
        var bytes = new byte[4096];
        uint x = 2463534242;
        for (var i = 0; i < bytes.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            bytes[i] = (byte)x;
        }
        return bytes;
    }

    public static TheoryData<string, string, byte[]?, string> Unusable => new()
    {
        // case, table file, its new bytes (null: removed), what the sentence says is wrong
        { "BGM missing", "BgmMaster", null, "missing" },
        { "BGM empty", "BgmMaster", [], "empty" },
        { "BGM header only", "BgmMaster", Utf8(BgmHeader + "\n"), "no rows" },
        { "BGM random bytes", "BgmMaster", Noise, "" },
        { "BGM id column with text", "BgmMaster", Utf8(BgmHeader + "\none,bgm_tidepool,BGM_NAME_TIDEPOOL,1\ntwo,bgm_moonlit_reef,BGM_NAME_MOONLIT_REEF,1"), "bgm_id" },
        { "BGM column named twice", "BgmMaster", Utf8(BgmHeader + ",file\n1,a,B,1,a"), "named twice" },
        { "strings missing", "StringMaster", null, "missing" },
        { "strings empty", "StringMaster", [], "empty" },
        { "strings header only", "StringMaster", Utf8(StringHeader), "no rows" },
        { "strings random bytes", "StringMaster", Noise, "" },
        { "strings quote left open", "StringMaster", Utf8(StringHeader + "\nBUTTON_OK,\"OK,OK,OK,OK,OK\nBUTTON_CANCEL,a,b,c,d,e"), "quote" },
        { "strings without their English column", "StringMaster", Utf8("key,ja,tc,sc,ko\nBUTTON_OK,OK,OK,OK,OK"), "column en" },
    };

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>A copy of the install's data with one table replaced (or removed).</summary>
    private static string CopyWith(string table, byte[]? bytes)
    {
        var root = Path.Combine(TestEngine.NewDataDirectory(), "data");
        foreach (var file in Directory.EnumerateFiles(TestEngine.ResourceDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(TestEngine.ResourceDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var csv = Path.Combine(root, "Master", table + ".csv");
        if (bytes is null) File.Delete(csv);
        else File.WriteAllBytes(csv, bytes);
        return root;
    }

    /// <summary>The game over <paramref name="resources"/> on the headless host, up to its tank and a few seconds in.</summary>
    private static CapturingLogSink Play(string resources)
    {
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var data = TestEngine.NewDataDirectory();
        using var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = data,
            ResourceDirectory = resources,
            Clock = new ManualClock(),
            Random = new ScriptedRandom(),
            FirstScene = GameSetup.BootScene,
            Configure = e => GameSetup.Configure(e, new GameOptions { DataDirectory = data, ResourceDirectory = resources }),
        });
        Assert.True(host.RunUntil(() => host.Engine.Scenes.Active.Name == GameSetup.MainScene, 600), "the game never reached the tank");
        host.RunFor(5);
        // the music menu and the shop read the tables by id
        BgmMasterManager.Instance.Get(1);
        ShopMasterManager.Instance.Get(1);
        return logs;
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_table_that_cannot_be_used_stops_the_start_with_one_sentence_and_a_run_without_the_check_plays_on(
        string name, string table, byte[]? bytes, string why)
    {
        var resources = CopyWith(table, bytes);
        var sentence = MasterTables.FindUnusable(resources);
        Assert.True(sentence is not null, $"{name}: the install check passed");
        Assert.Contains(Path.Combine(resources, "Master", table + ".csv"), sentence);
        Assert.Contains(why, sentence);
        Assert.EndsWith("reinstall Zundle.", sentence);
        Assert.DoesNotContain('\n', sentence);

        var logs = Play(resources);
        Assert.True(1 == logs.Count("reinstall Zundle."), $"{name}: the damaged table was logged {logs.Count("reinstall Zundle.")} times");
    }

    [Fact]
    public void A_single_bad_row_is_dropped_with_its_warning_and_the_install_is_usable()
    {
        var good = File.ReadAllText(Path.Combine(TestEngine.ResourceDirectory, "Master", "BgmMaster.csv"));
        var resources = CopyWith("BgmMaster", Utf8(good.TrimEnd() + "\n9,short_row\n"));
        Assert.Null(MasterTables.FindUnusable(resources));
        var logs = Play(resources);
        Assert.True(logs.Contains("can't load: 9,short_row", LogLevel.Warning));
        Assert.DoesNotContain(logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(good.Trim().Split('\n').Length - 1, BgmMasterManager.Instance.GetAll().Count);
    }

    [Fact]
    public void The_install_as_shipped_passes_the_check() => Assert.Null(MasterTables.FindUnusable(TestEngine.ResourceDirectory));
}
