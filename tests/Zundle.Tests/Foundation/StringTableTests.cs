/*
 * Runs the game's own set-up on its real resource folder and reads the loaded tables through
 * static managers. Those managers answer for the running engine, so each test builds its engine
 * before it touches Rows or another table. The string table is first checked as data, then against
 * the keys, placeholders and fonts that depend on it. Shop and prize rows are checked for the
 * rules their screens rely on, and the last test clicks through the languages in a fixture scene
 * and measures the labels.
 */
using System.Text.RegularExpressions;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Storage;
using Zundle.Platform.Text;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Foundation;

/// <summary>The game's own tables: every text the code asks for is there in five languages, and every one can be drawn and fits.</summary>
public class StringTableTests
{
    /// <summary>
    /// The same codes name the table's columns, the font chains and the language buttons, so one
    /// loop variable can serve for all three.
    /// </summary>
    private static readonly string[] Codes = ["ja", "en", "tc", "sc", "ko"];

    // The keys the game's code asks for by name, with the number of placeholders each takes.
    public static readonly (string Key, int Args)[] NamedKeys =
    [
        ("BUTTON_OK", 0), ("BUTTON_CANCEL", 0), ("BUTTON_BGM", 1), ("DIALOG_QUT_APP", 0), ("DEFAULT_NAME", 0), ("DIALOG_DIE", 1),
        ("TUTO_INIT_TITLE", 1), ("TUTO_INIT_BODY", 1), ("TUTO_FEED_TITLE", 0), ("TUTO_FEED_BODY", 1), ("TUTO_CLEAN_TITLE", 0),
        ("TUTO_CLEAN_BODY", 0), ("TUTO_SHOP_TITLE", 0), ("TUTO_SHOP_BODY", 0), ("DIALOG_REVIEW_TITLE", 0), ("DIALOG_REVIEW_BODY", 0),
        ("BUTTON_CHEER", 0), ("BUTTON_DECLINE", 0), ("SELECT_PANEL_TITLE", 1), ("SELECT_PANEL_CONFIRM", 0),
        ("DIALOG_WATER_TITLE", 0), ("DIALOG_WATER_BODY", 0), ("UI_DIALOG_WATER_BONUS", 0), ("UI_DAY", 1),
        ("UI_SHOP_PURCHASED", 0), ("UI_SHOP_VIDEO_TITLE", 0), ("UI_SHOP_VIDEO_BODY", 0), ("UI_VIDEO_PLAY", 0),
        ("UI_SHOP_PURCHACE_CONFIRM", 0), ("UI_SHOP_MONEY_NOT_ENOUGH", 0), ("UI_SHOP_PURCHACE_DONE", 0),
        ("UI_SHOP_AFTER_PURCHACE_PLAYER", 0), ("UI_SHOP_AFTER_PURCHACE_ENVIRONMENT", 0), ("UI_SHOP_AFTER_PURCHACE_BGM", 0),
        ("UI_SHOP_AFTER_PURCHACE_WATCH_MODE", 0), ("UI_DIALOG_REWARD_GET", 0), ("DIALOG_VIDEO_FAILURE", 0),
        ("UI_DIALOG_LOGIN_BONUS", 0), ("UI_DIALOG_LOGIN_BONUS_DOUBLE_DONE", 0), ("UI_PER_DISP_TEXT", 1), ("DIALOG_VIDEO_NOT_READY", 0),
        ("DIALOG_DATA_UP_BODY", 0), ("DIALOG_DATA_INPUT_ERROR", 0), ("NOTIFICATION_REMEMBER", 1), ("NOTIFICATION_ANNIVERSARY_YEAR", 1),
        ("NOTIFICATION_ANNIVERSARY_MONTH", 1), ("NOTIFICATION_ANNIVERSARY_DAY", 2), ("NOTIFICATION_FEED_1", 1), ("NOTIFICATION_FEED_2", 1),
        ("NOTIFICATION_FEED_3", 1), ("NOTIFICATION_FEED_4", 1), ("NOTIFICATION_WATER_1", 1), ("NOTIFICATION_WATER_2", 1), ("SHARE_GROW", 1),
        ("BGM_NAME_TIDEPOOL", 0), ("BGM_NAME_MOONLIT_REEF", 0), ("BGM_NAME_BUBBLE_WALTZ", 0),
        ("UI_FORECAST_HUNGER_WARN", 1), ("UI_FORECAST_WATER_WARN", 1), ("UI_FORECAST_LOSS", 1),
        ("UI_TIME_HOURS_MINUTES", 2), ("UI_TIME_DAYS_HOURS", 2), ("SHOP_NAME_PLAYER", 1),
    ];

    /// <summary>
    /// The scripted English device keeps the starting language the same on any machine. Saved data
    /// goes to the test engine's own directory, while the resources are the shared ones.
    /// </summary>
    private static TestEngine Game() => new(e =>
    {
        e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = SystemLanguage.English });
        GameSetup.Configure(e, new GameOptions { DataDirectory = e.DataDirectory, ResourceDirectory = TestEngine.ResourceDirectory });
    });

    private static List<StringMaster> Rows() => StringMasterManager.Instance.table.All;

    /// <summary>
    /// Any code outside the first four reads the Korean column, so a language added to Codes also
    /// needs its own arm here.
    /// </summary>
    private static string? Cell(StringMaster row, string code) => code switch
    {
        "ja" => row.ja, "en" => row.en, "tc" => row.tc, "sc" => row.sc, _ => row.ko,
    };

    /// <summary>
    /// Distinct lets a text repeat a placeholder and sorting lets a translation change the word
    /// order: "[p2] of [p1], [p2]" gives [p1], [p2]. The sort is by text, so "[p10]" would come
    /// before "[p2]"; the highest count in NamedKeys is 2.
    /// </summary>
    private static IEnumerable<string> PlaceholdersOf(string text) =>
        Regex.Matches(text, @"\[p\d+\]").Select(m => m.Value).Distinct().Order();

    [Fact]
    public void The_header_is_the_columns_and_every_key_is_once_in_upper_snake_case_with_a_text_in_each_language()
    {
        using var t = Game();
        // The raw file is read because parsed rows no longer show the order of the columns.
        // Trimming '\r' accepts either kind of line ending.
        var text = t.Engine.Resources.LoadText(StringMasterTable.FilePath, ".csv")!;
        Assert.Equal("key,ja,en,tc,sc,ko", text.Split('\n')[0].TrimEnd('\r'));
        var keys = Rows().Select(r => r.key!).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        foreach (var row in Rows())
        {
            // A digit may start a later part of the key but not the key itself:
            // "NOTIFICATION_FEED_1" passes, while "1_FEED" and "UI__DAY" fail.
            Assert.Matches("^[A-Z][A-Z0-9]*(_[A-Z0-9]+)*$", row.key);
            foreach (var code in Codes)
                Assert.True(!string.IsNullOrWhiteSpace(Cell(row, code)), $"{row.key} has no {code} text");
            // a translation that lost or grew a placeholder shows "[p1]" or drops the name in one language only
            var en = PlaceholdersOf(row.en!).ToArray();
            foreach (var code in Codes)
                Assert.True(en.SequenceEqual(PlaceholdersOf(Cell(row, code)!)), $"{row.key}: the {code} text's placeholders differ from the English");
        }
    }

    [Fact]
    public void Every_key_the_code_and_the_tables_name_is_there_with_its_placeholders()
    {
        using var t = Game();
        var byKey = Rows().ToDictionary(r => r.key!);
        foreach (var (key, args) in NamedKeys)
        {
            Assert.True(byKey.TryGetValue(key, out var row), $"the string table has no {key}");
            // A count of 2 demands exactly [p1] and [p2], and 0 demands none. Checking the English
            // is enough, because the test above holds the other languages to the same
            // placeholders.
            Assert.Equal(Enumerable.Range(1, args).Select(i => $"[p{i}]"), PlaceholdersOf(row!.en!));
        }
        var named = ShopMasterManager.Instance.GetAll().SelectMany(s => new[] { s.name_key, s.category_key }).ToList();
        // the tables the other parts of the game fill, where this tree has them
        var res = t.Engine.Resources;
        if (res.Exists(BgmMasterTable.FilePath, ".csv")) named.AddRange(BgmMasterManager.Instance.GetAll().Select(b => b.name_key));
        if (res.Exists(EnvironmentMasterTable.FilePath, ".csv")) named.AddRange(EnvironmentMasterManager.Instance.GetAll().Select(b => b.name_key));
        foreach (var key in named) Assert.True(byKey.ContainsKey(key), $"a table names {key}, which the string table lacks");
        foreach (var (_, key) in LangManager.Languages) Assert.True(byKey.ContainsKey(key), key);
    }

    [Fact]
    public void Every_text_has_a_glyph_in_its_language_chain_and_the_language_names_in_every_chain()
    {
        using var t = Game();
        var text = (TextService)t.Engine.GetService<ITextService>();
        // Gaps are collected and reported together, so one run lists the whole set of missing
        // characters and not just the first.
        var missing = new List<string>();
        void Check(string key, string value, string chain)
        {
            foreach (var font in new[] { UiStyle.Regular, UiStyle.Bold })
                if (text.MissingCharacters(value, chain, font) is { Length: > 0 } m)
                    missing.Add($"{key} in the {chain} chain (font {font}): {m}");
        }
        foreach (var row in Rows())
        foreach (var code in Codes)
        {
            Check(row.key!, Cell(row, code)!, code);
            // the labels draw English with the Japanese chain
            if (code == "en") Check(row.key!, row.en!, "ja");
        }
        // A language's name has to be drawable whichever language is current, so its en text is
        // tried against all five chains and not only its own.
        foreach (var (_, key) in LangManager.Languages)
        foreach (var chain in Codes)
            Check(key, Rows().First(r => r.key == key).en!, chain);
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_shop_sells_every_kind_once_with_an_icon_for_each_row()
    {
        using var t = Game();
        var rows = ShopMasterManager.Instance.GetAll();
        var res = t.Engine.Resources;
        Assert.Equal(rows.Count, rows.Select(r => r.shop_id).Distinct().Count());
        // "video" is appended so that its icon is checked even if no shop row names it.
        foreach (var icon in rows.Select(r => r.image).Append("video"))
            Assert.True(res.Load<Sprite>("Icon/" + icon) is not null, $"no icon Icon/{icon}");
        // Single does the checking here: it throws unless there is exactly one player row.
        Assert.Equal("player", rows.Single(r => r.type == "player").type);
        // Sorting leaves the row order free, but a gap or a repeated number among the six
        // environments fails.
        Assert.Equal([1, 2, 3, 4, 5, 6], rows.Where(r => r.type == "environment").Select(r => r.type_id).Order());
        Assert.Equal(3, rows.Single(r => r.type == "bgm").type_id);
        Assert.Single(rows, r => r.type == "menu_watch");
        Assert.All(rows.Where(r => r.type != "player"), r => Assert.True(r.price > 0, $"shop row {r.shop_id} is free"));
    }

    [Fact]
    public void The_prize_chances_read_as_percentages_and_the_first_video_is_fixed_to_a_good_prize()
    {
        using var t = Game();
        var prizes = VideoRewardPointMasterManager.Instance.GetAll();
        // the roulette shows each weight as "[p1]%"
        Assert.Equal(100, prizes.Sum(p => p.weight));
        var first = VideoRewardPointMasterManager.Instance.GetRandomResult(1);
        Assert.Equal(1, first.force_count);
        // Rows with force_count 0 stand for the ordinary draw. The forced first prize must beat
        // the likeliest of them, which is the one with the highest weight, not the one with the
        // highest reward.
        Assert.True(first.reward > prizes.Where(p => p.force_count == 0).OrderByDescending(p => p.weight).First().reward);
    }

    [Fact]
    public void A_language_button_switches_every_text_of_the_fixture_at_once_and_every_text_fits_its_box()
    {
        // Same set-up as Game, with the fixture scenes registered as well and one of them opened
        // first.
        using var t = new TestEngine(e =>
        {
            e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = SystemLanguage.English });
            GameSetup.Configure(e, new GameOptions { DataDirectory = e.DataDirectory, ResourceDirectory = TestEngine.ResourceDirectory });
            FixtureScenes.Register(e);
        }, firstScene: LangFixtureScene.Name);
        t.Step(2);
        var strings = StringMasterManager.Instance;
        var service = t.Engine.GetService<ITextService>();
        // The run starts in English, so "en" comes last; that way each click, the first included,
        // really changes the language.
        foreach (var code in new[] { "ja", "ko", "tc", "sc", "en" })
        {
            t.Click(LangManager.ButtonName(code));
            Assert.Equal(code, strings.GetCurrentLangName());
            Assert.Equal(code, service.CurrentLanguage);
            var replacers = EngineObject.FindObjectsOfType<TextStringReplacer>();
            Assert.NotEmpty(replacers);
            foreach (var r in replacers)
            {
                var label = r.txt!;
                // already switched, before another frame is drawn
                Assert.Equal(strings.Get(r.stringKey, r.replaceArgs), label.Value);
                // English labels are drawn with the Japanese chain, so the label's language
                // differs from the current one in that case alone.
                Assert.Equal(code == "en" ? "ja" : code, label.Language);
                var box = label.GameObject.Rect().Size;
                var size = label.PreferredSize;
                // Must come before the fit check, since a label of zero size would fit any box.
                Assert.True(size.Y > 0, $"{r.stringKey} was not laid out");
                // Half a unit of slack absorbs rounding: a width of 200.4 fits a box of 200, and
                // 200.6 does not.
                Assert.True(size.X <= box.X + 0.5f && size.Y <= box.Y + 0.5f,
                    $"{code}: \"{label.Value}\" ({r.stringKey}) needs {size} in a box of {box}");
            }
            var langs = EngineObject.FindObjectsOfType<LangManager>().Single();
            foreach (var (other, _) in LangManager.Languages)
            {
                var fill = EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == LangManager.ButtonName(other)).GetComponent<Image>()!.Color;
                // Checks every button after each click, so the one chosen before must also have
                // gone back to the unselected colour.
                Assert.Equal(other == code ? langs.selectedColor : langs.unSelectedColor, fill);
            }
            // Runs a frame in the new language before the next click, so errors raised while
            // drawing it reach the log checked at the end.
            t.Step();
        }
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
