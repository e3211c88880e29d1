/*
 * Pins the table format that the game's CSV files are read with, and what each kind of damage
 * costs. Most tests hand text straight to the parser and need no engine; only loading by path and
 * looking up by id start one. A line with the wrong number of cells loses just that row and logs a
 * warning, whereas an unreadable number, a repeated column or an open quote throws and loses the
 * whole table.
 */
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Foundation;

public class MasterTableTests
{
    // A record with a column of every kind the loader knows, one it ignores, and one no file names.
    public sealed class Row : MasterBase
    {
        public int id { get; set; }
        public string text { get; set; } = "";
        public bool flag { get; set; }
        public float size { get; set; }
        public double ratio { get; set; }
        /// <summary>
        /// Private on purpose: the loader must fill it all the same, and Secret lets the test see
        /// the result.
        /// </summary>
        private string secret { get; set; } = "";
        public DateTime when { get; set; }
        public string untouched { get; set; } = "default";
        public string Secret => secret;
    }

    private static List<Row> Parse(string csv) => MasterTableBase<Row>.Parse(csv, "test");

    /// <summary>
    /// In the stray quote case the quote in row 1 closes only at the one in row 3, so rows 1 to 3
    /// are read as a single line whose cells do not fit the four columns. Row 4 starts clean and is
    /// kept.
    /// </summary>
    public static TheoryData<string, string, string[]> Dialect => new()
    {
        // name, table text, the rows as id|text|flag|size, or "warn:N" for N "can't load" warnings
        { "plain rows in file order", "id,text,flag,size\n1,a,1,0.5\n2,b,0,2", ["1|a|True|0.5", "2|b|False|2"] },
        { "a quoted comma and doubled quotes", "id,text,flag,size\n1,\"say \"\"hi\"\", then go\",1,1", ["1|say \"hi\", then go|True|1"] },
        { "a quoted line break", "id,text,flag,size\n1,\"two\nlines\",1,1\n2,b,1,1", ["1|two\nlines|True|1", "2|b|True|1"] },
        { "carriage returns and outer white space", "  id,text,flag,size\r\n1,a,1,1\r\n\r\n  ", ["1|a|True|1"] },
        { "lines without commas and empty lines", "id,text,flag,size\n\njust words\n1,a,1,1\n\n", ["1|a|True|1"] },
        { "empty cells by type", "id,text,flag,size\n,,,", ["0||False|0"] },
        { "any flag text but 0 is true", "id,text,flag,size\n1,a,false,1\n2,b,0,1", ["1|a|True|1", "2|b|False|1"] },
        { "cells keep their spaces and inner quotes", "id,text,flag,size\n1, a\"\"b ,1,1", ["1| a\"\"b |True|1"] },
        { "a short row is dropped", "id,text,flag,size\n1,a,1\n2,b,1,1", ["2|b|True|1", "warn:1"] },
        { "a long row is dropped", "id,text,flag,size\n1,a,1,1,9\n2,b,1,1", ["2|b|True|1", "warn:1"] },
        // the stray quote keeps the line open through the next one: both go with one warning
        { "a stray quote joins lines", "id,text,flag,size\n1,a,it\"s,1\n2,b,1,1\n3,c\",1,1\n4,d,1,1", ["4|d|True|1", "warn:1"] },
    };

    [Theory]
    [MemberData(nameof(Dialect))]
    public void The_dialect_reads_each_case(string name, string csv, string[] expected)
    {
        // The sink is shared by the whole process, so it is replaced before parsing to count only
        // this case's warnings.
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        // The parse runs here at once and only the formatting is deferred, so the warnings are
        // complete when they are counted below. The invariant culture keeps 0.5 from turning into
        // 0,5.
        var rows = Parse(csv).Select(r => $"{r.id}|{r.text}|{r.flag}|{r.size.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        var warnings = logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("can't load: ", StringComparison.Ordinal));
        var want = expected.Where(e => !e.StartsWith("warn:", StringComparison.Ordinal)).ToArray();
        // The number follows the five characters of "warn:". A case without that entry gives 0, so
        // an unexpected warning fails it.
        var wantWarnings = expected.Where(e => e.StartsWith("warn:", StringComparison.Ordinal)).Select(e => int.Parse(e[5..])).SingleOrDefault();
        Assert.True(want.SequenceEqual(rows), $"{name}: got [{string.Join(", ", rows)}]");
        Assert.True(wantWarnings == warnings, $"{name}: {warnings} warnings");
    }

    [Fact]
    public void A_dropped_row_is_logged_whole_and_then_cell_by_cell()
    {
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        // Three cells against two columns: one entry for the line, then one for each cell, in
        // order.
        Parse("id,text\n1,a,b");
        Assert.Equal(["can't load: 1,a,b", "1", "a", "b"], logs.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Columns_are_matched_to_properties_by_exact_name()
    {
        // The column "extra" matches no property either; it is skipped and the row is still read.
        var row = Parse("Id,secret,when,ratio,extra\n5,hidden,2020-01-01,0.25,x").Single();
        Assert.Equal(0, row.id); // "Id" names no property
        Assert.Equal("hidden", row.Secret); // a private property is filled too
        Assert.Equal(default, row.when); // a type the loader does not know is left alone
        Assert.Equal(0.25, row.ratio);
        Assert.Equal("default", row.untouched); // no column: the default stays
    }

    /// <summary>
    /// The second text only labels a failed assertion and is not compared with the exception's
    /// message. The padded number fails because cells keep their spaces, and 99999999999 because it
    /// is above the largest int, 2147483647.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "id,text\nx,a", "not a number" },
        { "id,text\n1.5,a", "not an integer" },
        { "id,text\n 1,a", "a padded number" },
        { "id,text\n99999999999,a", "out of range" },
        { "id,text,id\n1,a,2", "column \"id\" is named twice" },
        { "id,text\n1,\"open", "a quote is left open" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_damaged_table_fails_the_load(string csv, string why)
    {
        Assert.True(Assert.Throws<MasterTableException>(() => Parse(csv)) is not null, why);
    }

    [Fact]
    public void A_missing_table_fails_the_load()
    {
        using var t = new TestEngine();
        var e = Assert.Throws<MasterTableException>(() => new ShopMasterTable().Load("Master/NoSuchTable"));
        Assert.Contains("Master/NoSuchTable", e.Message);
    }

    [Fact]
    public void Lookups_by_an_unknown_id_answer_with_the_first_row_and_say_so()
    {
        using var t = new TestEngine();
        var shop = ShopMasterManager.Instance;
        // The very same row object is returned, not null, so a caller goes on with another item's
        // data and only the log tells.
        Assert.Same(shop.GetAll()[0], shop.Get(-7));
        Assert.True(t.Logs.Contains("shopId -7 is not found!!!"));
    }
}
