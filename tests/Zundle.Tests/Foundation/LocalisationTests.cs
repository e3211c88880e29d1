/*
 * Checks how the game picks, stores and changes its language and how it looks up texts. Launch
 * builds an engine with a scripted device and a real preference store, and the language tests
 * compare three places that must agree: StringMasterManager, the store and the text service. The
 * lookup tests swap the game's rows for a small table through WithTable, which needs a launched
 * engine because it works on the shared StringMasterManager instance.
 */
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Storage;
using Zundle.Tests.Support;

namespace Zundle.Tests.Foundation;

public class LocalisationTests
{
    // An engine with a device of the given language and the player folder's preference store.
    private static TestEngine Launch(SystemLanguage device, string? dataDirectory = null) => new(e =>
    {
        // Both services are put in place while the engine is being configured, so the first
        // question about the language already meets the scripted device and this folder's store.
        e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = device });
        JsonPreferenceStore.OpenFor(e);
    }, dataDirectory: dataDirectory);

    /// <summary>
    /// Reads the store itself, past StringMasterManager, so an assertion sees what was really
    /// written; a missing entry reads as an empty string.
    /// </summary>
    private static string Stored(Engine e) => e.GetService<IPreferenceStore>().GetString(StringMasterManager.LANG_NAME_SAVE_KEY, "");

    /// <summary>
    /// Chinese without a named script is taken as traditional, and a language outside the five
    /// falls to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Korean, "ko")]
    [InlineData(SystemLanguage.Chinese, "tc")]
    [InlineData(SystemLanguage.ChineseTraditional, "tc")]
    [InlineData(SystemLanguage.ChineseSimplified, "sc")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Other, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void The_first_start_takes_the_device_language_and_keeps_it(SystemLanguage device, string code)
    {
        using var t = Launch(device);
        Assert.Equal(code, StringMasterManager.Instance.GetCurrentLangName());
        Assert.Equal(code, Stored(t.Engine));
        Assert.Equal(code, t.Engine.GetService<ITextService>().CurrentLanguage);
    }

    [Fact]
    public void A_later_start_reads_the_stored_choice_whatever_the_device_says()
    {
        string dir;
        // The language is asked for before the run ends, so that it has been settled and stored as
        // tc. The second device is Japanese, so ja would show that the store was passed over.
        using (var first = Launch(SystemLanguage.Chinese)) { dir = first.DataDirectory; StringMasterManager.Instance.GetCurrentLangName(); first.EndRun(); }
        using var later = Launch(SystemLanguage.Japanese, dir);
        Assert.Equal("tc", StringMasterManager.Instance.GetCurrentLangName());
        Assert.Equal("tc", later.Engine.GetService<ITextService>().CurrentLanguage);
    }

    [Fact]
    public void A_stored_code_that_is_none_of_the_five_stays_and_reads_English()
    {
        var dir = TestEngine.NewDataDirectory();
        // The file is written before the launch, so the code is found as a stored choice. It is
        // neither replaced by the device's ja nor corrected; only the texts and the text service
        // fall back to en.
        File.WriteAllText(Path.Combine(dir, JsonPreferenceStore.FileName), "{\"LANG_SAVE_KEY\":\"fr\"}");
        using var t = Launch(SystemLanguage.Japanese, dir);
        var strings = StringMasterManager.Instance;
        Assert.Equal("fr", strings.GetCurrentLangName());
        Assert.Equal("Cancel", strings.Get("BUTTON_CANCEL"));
        Assert.Equal("en", t.Engine.GetService<ITextService>().CurrentLanguage);
    }

    /// <summary>
    /// The walk runs en, ja, ko and tc, sc, then back to en. The unknown fr is treated as en, so
    /// its next language is ja.
    /// </summary>
    [Theory]
    [InlineData("en", "ja")]
    [InlineData("ja", "ko")]
    [InlineData("tc", "sc")]
    [InlineData("sc", "en")]
    [InlineData("fr", "ja")]
    public void Stepping_walks_the_list_and_an_unknown_code_counts_as_its_first(string from, string to)
    {
        using var t = Launch(SystemLanguage.English);
        var strings = StringMasterManager.Instance;
        // Set directly, so a code outside the list can be the starting point too.
        strings.currentLangName = from;
        strings.ChangeCurrentLangName();
        Assert.Equal(to, strings.GetCurrentLangName());
        Assert.Equal(to, Stored(t.Engine));
    }

    [Fact]
    public void A_chosen_language_is_kept_reaches_the_text_service_and_is_announced()
    {
        using var t = Launch(SystemLanguage.English);
        var strings = StringMasterManager.Instance;
        var told = new List<string>();
        // The handler reads the language back, so the list proves both that the event came once
        // and that the new code was already in force when it did.
        strings.LanguageChanged += () => told.Add(strings.GetCurrentLangName());
        strings.ChangeCurrentLangName("ko");
        Assert.Equal(["ko"], told);
        Assert.Equal("ko", Stored(t.Engine));
        Assert.Equal("ko", t.Engine.GetService<ITextService>().CurrentLanguage);
        Assert.Equal("취소", strings.Get("BUTTON_CANCEL"));
    }

    // A small table in place of the game's, for the lookup rules.
    private static StringMasterManager WithTable(string csv)
    {
        // Changes the shared instance's table in place, so it must run after Launch. The rows come
        // from the same parser as the game's files, and a column left out of the text is simply
        // not filled.
        var strings = StringMasterManager.Instance;
        strings.table.All.Clear();
        strings.table.All.AddRange(MasterTableBase<StringMaster>.Parse(csv, "test"));
        return strings;
    }

    /// <summary>
    /// A missing argument leaves its placeholder standing, while a null one fills it with nothing.
    /// In the chain case [p1]! becomes [p2]! and then x!, because the second argument also sees the
    /// text the first one brought in.
    /// </summary>
    public static TheoryData<string, string, string?[]?, string> Placeholders => new()
    {
        { "one", "[p1] has arrived", ["3"], "3 has arrived" },
        { "one", "[p1] has arrived", null, "[p1] has arrived" },
        { "two", "[p2] before [p1], [p1] again", ["a", "b"], "b before a, a again" },
        { "two", "[p2] before [p1], [p1] again", ["a"], "[p2] before a, a again" },
        { "two", "[p2] before [p1], [p1] again", [null, "b"], "b before ,  again" },
        // each argument is put in over the result of the ones before
        { "chain", "[p1]!", ["[p2]", "x"], "x!" },
        { "extra", "no places", ["a", "b"], "no places" },
        { "break", "two\\nlines", null, "two\nlines" },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Placeholders_are_filled_in_turn_and_backslash_n_breaks_the_line(string key, string cell, string?[]? args, string expected)
    {
        using var t = Launch(SystemLanguage.English);
        // The cell is quoted, so a comma inside it does not start a new column.
        var strings = WithTable("key,ja,en,tc,sc,ko\n" + key + ",x,\"" + cell + "\",x,x,x");
        Assert.Equal(expected, strings.Get(key, args));
    }

    [Fact]
    public void The_integer_form_writes_the_number_and_unknown_keys_and_empty_cells_read_empty()
    {
        using var t = Launch(SystemLanguage.Japanese);
        var strings = WithTable("key,ja,en,tc,sc,ko\nUI_DAY,[p1]日目,Day [p1],,第[p1]天,\nONLY_EN,,English,,,");
        Assert.Equal("12日目", strings.Get("UI_DAY", 12));
        Assert.Equal("", strings.Get("ONLY_EN")); // no fallback to English
        Assert.Equal("", strings.Get("NO_SUCH_KEY"));
        Assert.Equal("", strings.Get("ui_day")); // keys match exactly
        strings.ChangeCurrentLangName("tc");
        // The tc cell of this row is empty, so there is no placeholder for the 3 to go into.
        Assert.Equal("", strings.Get("UI_DAY", 3));
        // An unknown key yields a record without texts, not null, and so the member can be read
        // here.
        Assert.Null(strings.GetMasterData("NO_SUCH_KEY").en);
    }

    [Fact]
    public void A_table_without_a_column_for_the_language_reads_empty()
    {
        using var t = Launch(SystemLanguage.Korean);
        var strings = WithTable("key,ja,en\nBUTTON_OK,はい,OK");
        Assert.Equal("", strings.Get("BUTTON_OK"));
    }
}
