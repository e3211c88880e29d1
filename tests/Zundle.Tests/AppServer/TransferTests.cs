/*
 * Tests the transfer endpoints end to end, from the game's HTTP client through Kestrel to the
 * store. Most tests start a server of their own, ask dataTransfer_add for a code and hand it to
 * dataTransfer_get, then check the status and the mapped reply. Limits are lowered through
 * command-line settings and time is moved through ManualTime, so caps and expiry are reached
 * quickly. Servers get separate data folders unless a test passes one in to play a restart or to
 * plant a file, or gives two servers one PostgreSQL database.
 */
using Microsoft.Extensions.DependencyInjection;
using Zundle.AppServer;
using Zundle.Platform.Net;
using AppServerHost = Zundle.AppServer.AppServer;

namespace Zundle.Tests.AppServerTests;

public class TransferTests
{
    /// <summary>The URL the game builds: the code percent-encoded as one query value.</summary>
    private static string GetUrl(RunningServer server, string code) =>
        server.Root + "dataTransfer_get" + RunningServer.GameQuery + "&code=" + Uri.EscapeDataString(code);

    /// <summary>
    /// For cases where a code must be issued: it fails the test on a refusal or a reply that is not
    /// JSON. Tests that expect a refusal call the client directly.
    /// </summary>
    private static DataTransferAddResult Add(GameClient game, RunningServer server, string extra = "")
    {
        var reply = game.GetText(server.Root + "dataTransfer_add" + RunningServer.GameQuery + extra);
        Assert.True(reply.Success, reply.Error + " " + reply.Text);
        Assert.True(JsonReply.IsJson(reply.Text));
        return JsonMapper.FromJson<DataTransferAddResult>(reply.Text) ?? throw new Xunit.Sdk.XunitException("does not map: " + reply.Text);
    }

    private static string AddUrl(RunningServer server, string extra = "") => server.Root + "dataTransfer_add" + RunningServer.GameQuery + extra;

    [Fact]
    public async Task A_code_from_add_is_taken_once_also_typed_in_lower_case_and_after_a_restart_until_it_expires()
    {
        // Created outside the server's scope, because the second server below must open the same
        // store.
        var folder = RunningServer.NewDataFolder();
        var time = new ManualTime();
        string code, later, lapsing;
        using var game = new GameClient();
        await using (var server = await RunningServer.StartAsync(folder, time))
        {
            var added = Add(game, server, "&lang=ja&name=" + Uri.EscapeDataString("ポチ") + "&type=tank");
            code = added.code;
            // An issued code is already in normal form, so normalizing must return it unchanged.
            Assert.True(TransferCode.TryNormalize(code, out var normal) && normal == code, code);
            Assert.Equal("引き継ぎコード", added.title);
            Assert.Contains(code, added.text);
            Assert.Contains("30日以内", added.text);

            var found = game.GetText(GetUrl(server, code.ToLowerInvariant()));
            Assert.True(found.Success && JsonReply.IsJson(found.Text), found.Text);
            var record = JsonMapper.FromJson<DataTransferGetResult>(found.Text)!;
            // The clock stands at 09:26:53; the reply's text drops the seconds.
            Assert.Equal(("2026-03-14 09:26 UTC", "ポチ", "tank"), (record.date_text, record.name, record.type));
            Assert.DoesNotContain(SaveSnapshot.ReplyProperty, found.Text); // issued by a GET: no snapshot
            var again = game.GetText(GetUrl(server, code));
            Assert.Equal((false, 404), (again.Success, again.StatusCode));
            // These two stay untaken, one to be taken after the restart and one to lapse.
            later = Add(game, server).code;
            lapsing = Add(game, server).code;
            Assert.NotEqual(later, lapsing);
        }

        // the store keeps hashes only: its files hand out no code
        var files = string.Concat(Directory.GetFiles(folder, SqliteTransferStore.FileName + "*").Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // Latin-1 turns each byte into one character, so ASCII text can be searched for in binary
        // files. The pattern also picks up files the database keeps beside the main one.
        Assert.DoesNotContain(later, files);
        // Shows that the search does find stored text; without it the check above would also pass
        // on the wrong files.
        Assert.Contains(TransferCode.Hash(later), files);

        // Day 29: both codes are still live after the restart. The request for another app must
        // fail without using the code up, as the next take shows.
        time.Now += TimeSpan.FromDays(29);
        await using (var server = await RunningServer.StartAsync(folder, time))
        {
            var other = game.GetText(GetUrl(server, later).Replace("appid=zundle", "appid=other"));
            Assert.Equal((false, 404), (other.Success, other.StatusCode));
            Assert.True(game.GetText(GetUrl(server, later)).Success);
            // Now exactly 30 days since the issue, which already counts as expired.
            time.Now += TimeSpan.FromDays(1);
            var expired = game.GetText(GetUrl(server, lapsing));
            Assert.Equal((false, 404), (expired.Success, expired.StatusCode));
        }
    }

    [Fact]
    public async Task A_snapshot_posted_to_add_comes_back_entry_for_entry_once()
    {
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        var sent = Snapshots.Sample();
        // Posting the snapshot as the body stores it with the code, while the name still travels
        // in the query.
        var added = game.PostJson(AddUrl(server, "&lang=en&name=tank"), sent.ToJson());
        Assert.True(added.Success, added.Error + " " + added.Text);
        var code = JsonMapper.FromJson<DataTransferAddResult>(added.Text)!.code;
        Assert.Equal("Your transfer code", JsonMapper.FromJson<DataTransferAddResult>(added.Text)!.title);

        var reply = game.GetText(GetUrl(server, code));
        Assert.True(reply.Success && JsonReply.IsJson(reply.Text), reply.Text);
        Assert.Equal("tank", JsonMapper.FromJson<DataTransferGetResult>(reply.Text)!.name);
        Assert.Equal(SaveSnapshotRead.Ok, SaveSnapshot.TryParseReply(reply.Text, out var back));
        Assert.Equal(sent.Format, back!.Format);
        // Compares the entries one by one and in order, so a lost, changed or moved entry fails.
        Assert.Equal(sent.Entries, back.Entries);

        var second = game.GetText(GetUrl(server, code));
        Assert.Equal((false, 404), (second.Success, second.StatusCode));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":2,\"entries\":[]}")]                                  // newer than this server knows
    [InlineData("{\"format\":0,\"entries\":[]}")]
    [InlineData("{\"format\":\"1\",\"entries\":[]}")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int32\",\"value\":1}]}")] // a value is always a text
    [InlineData("{\"format\":1,\"entries\":[{\"key\":\"\",\"type\":\"int32\",\"value\":\"1\"}]}")]
    [InlineData("{\"format\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int32\",\"value\":\"1\"},{\"key\":\"a\",\"type\":\"text\",\"value\":\"x\"}]}")]
    public async Task A_body_that_is_not_a_snapshot_of_a_known_format_is_refused_and_issues_no_code(string body)
    {
        // Each body gets a fresh server, so the count below starts from zero.
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        var reply = game.PostJson(AddUrl(server), body);
        Assert.Equal((false, 400), (reply.Success, reply.StatusCode));
        // Asks the server's own store, because a refusal that had still stored an entry would not
        // show in the status.
        Assert.Equal(0, await server.App.Services.GetRequiredService<ITransferStore>().CountAsync());
    }

    [Fact]
    public async Task A_body_past_the_cap_is_a_413_whether_announced_or_streamed_and_the_server_goes_on()
    {
        await using var server = await RunningServer.StartAsync(extra: ["--Zundle:MaxSnapshotBytes=4096"]);
        using var game = new GameClient();
        // 200 entries with their keys and values come to well over 4096 characters; the next line
        // guards that should the format get shorter.
        var big = SaveSnapshot.Of(Enumerable.Range(0, 200).Select(i => new SaveSnapshotEntry("kvs/k" + i, "text", "value " + i))).ToJson();
        Assert.True(big.Length > 4096);
        var announced = game.PostJson(AddUrl(server), big);
        Assert.Equal((false, 413), (announced.Success, announced.StatusCode));

        // The stream cannot tell its length, so HttpClient sends it chunked without a
        // Content-Length. The server can only find out by counting as it reads; 256 KiB is 64
        // times the cap.
        using var raw = new HttpClient();
        using var streamed = new StreamContent(new EndlessStream(256 * 1024));
        streamed.Headers.ContentType = new("application/json");
        using (var reply = await raw.PostAsync(AddUrl(server), streamed))
            Assert.Equal(413, (int)reply.StatusCode);

        // Neither refused body may keep the server from accepting a normal one.
        Assert.True(game.PostJson(AddUrl(server), Snapshots.Sample().ToJson()).Success);
    }

    [Fact]
    public async Task A_full_store_answers_503_until_its_oldest_codes_expire()
    {
        var time = new ManualTime();
        await using var server = await RunningServer.StartAsync(time: time, extra: ["--Zundle:MaxTransfers=2"]);
        using var game = new GameClient();
        Add(game, server);
        Add(game, server);
        var full = game.GetText(AddUrl(server));
        Assert.Equal((false, 503), (full.Success, full.StatusCode));
        // Both codes were issued at the same unmoved time, so at 30 days both lapse and the next
        // add finds room.
        time.Now += TimeSpan.FromDays(30);
        Add(game, server);
    }

    [Fact]
    public async Task Guessing_is_refused_with_429_past_the_limit_while_the_notices_still_answer()
    {
        await using var server = await RunningServer.StartAsync(extra: ["--Zundle:TransferRequestsPerMinute=5"]);
        using var game = new GameClient();
        // Ten letters, one varying character and Z make twelve, so each guess is well-formed and
        // is looked up. With a limit of 5, the first five of eight get 404 and the other three
        // 429. ToList sends them now and in order.
        var statuses = Enumerable.Range(0, 8).Select(i => game.GetText(GetUrl(server, "ABCDEFGHJK" + TransferCode.Alphabet[i] + "Z")).StatusCode).ToList();
        Assert.Equal([404, 404, 404, 404, 404, 429, 429, 429], statuses);
        // the limit is the client's across both transfer endpoints, and a right code does not get through either
        Assert.Equal(429, game.GetText(AddUrl(server)).StatusCode);
        Assert.Equal(429, game.PostJson(AddUrl(server), Snapshots.Sample().ToJson()).StatusCode);
        // The notices at the root are outside this limit and must answer even for a client that
        // has used it up.
        Assert.True(game.GetText(server.Root + RunningServer.GameQuery + "&lang=en").Success);
    }

    [Fact]
    public async Task An_oversized_or_malformed_query_is_refused_without_failing_the_server()
    {
        // A 429 would also fit the range checked below and hide the real answer, so the limit is
        // set far above the eight requests made here.
        await using var server = await RunningServer.StartAsync(extra: ["--Zundle:TransferRequestsPerMinute=100"]);
        using var game = new GameClient();
        var queries = new[]
        {
            "&code=" + new string('A', 64 * 1024),           // past Kestrel's request-line limit
            "&code=%zz%zz%zz%zz%zz%zz",                      // broken escapes
            "&code=%C3%28%C3%28%C3%28%C3%28%C3%28%C3%28",    // bytes that are not UTF-8
            "&code=%00%00%00%00%00%00%00%00%00%00%00%00",
            "&code=ABCDEFGHJKLM&code=ABCDEFGHJKLN",
            "&code",
        };
        foreach (var q in queries)
        {
            // Built by hand, since GetUrl would escape the broken escapes and turn them into
            // ordinary text.
            var reply = game.GetText(server.Root + "dataTransfer_get" + RunningServer.GameQuery + q);
            Assert.False(reply.Success, q[..Math.Min(40, q.Length)]);
            // The exact status may differ, as the overlong line is refused by Kestrel itself; what
            // matters is a client error and not a 5xx.
            Assert.InRange(reply.StatusCode, 400, 499);
        }
        // A full add and take afterwards shows that the server still works.
        var code = Add(game, server).code;
        Assert.True(game.GetText(GetUrl(server, code)).Success);
    }

    [Fact]
    public async Task A_code_with_an_ampersand_and_a_space_reaches_the_server_as_one_value()
    {
        var logs = new LogCapture();
        await using var server = await RunningServer.StartAsync(logs: logs);
        using var game = new GameClient();
        // Unescaped, the value would end at the first ampersand and the server would see only
        // "AB".
        const string typed = "AB&CD EF=GH";
        var reply = game.GetText(GetUrl(server, typed));
        Assert.Equal((false, 400), (reply.Success, reply.StatusCode));
        // the log's tag is of the whole value the server saw: all eleven characters, not "AB"
        Assert.Contains(logs.Lines, l => l.Contains("malformed transfer code " + TransferCode.LogTag(typed)));
    }

    /// <summary>
    /// The status tells how far a code got: 400 means it was refused for its form, 404 that it was
    /// looked up and not found. Twelve characters alone are not enough, and spaces are not trimmed:
    /// "ABCDEFGHJKL " is refused. Lower case is accepted, so "abcdefghjkmn" gives 404.
    /// </summary>
    [Theory]
    [InlineData("", 400)]
    [InlineData("ABC", 400)]
    [InlineData("ABCDEFGHJKL", 400)]             // 11
    [InlineData("ABCDEFGHJKLMN", 400)]           // 13
    [InlineData("ABCDEFGHIJKL", 400)]            // I is not in the alphabet
    [InlineData("ABCDEFGH1JKL", 400)]            // nor 1
    [InlineData("ABCDEFGH0JKL", 400)]            // nor 0
    [InlineData("ABCDEFGHJKL ", 400)]
    [InlineData(" ABCDEFGHJKL", 400)]
    [InlineData("ABCDE\r\nGHJKL", 400)]
    [InlineData("ABCDEFGHJKLſ", 400)]            // long s, which upper-cases to S
    [InlineData("ＡＢＣＤＥＦＧＨＪＫＬＭ", 400)]   // full-width letters
    [InlineData("' OR '1'='1", 400)]
    [InlineData("A' OR 1=1 --", 400)]
    [InlineData("x;DROP TABLE", 400)]
    [InlineData("../../etc/pw", 400)]
    [InlineData("..%2F..%2Fetc", 400)]
    [InlineData("C:\\Windows\\x", 400)]
    [InlineData("ABCD&code=EF", 400)]            // reaches the server as one value, not two
    [InlineData("ABCDEF\0GHJKL", 400)]
    [InlineData("ABCDEFGHJKLM", 404)]            // well-formed, never issued
    [InlineData("abcdefghjkmn", 404)]
    [InlineData("23456789WXYZ", 404)]
    public async Task Only_well_formed_codes_reach_the_store_and_the_game_counts_every_refusal_as_a_failure(string typed, int status)
    {
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        var reply = game.GetText(GetUrl(server, typed));
        Assert.Equal((false, status), (reply.Success, reply.StatusCode));
    }

    [Fact]
    public async Task A_code_given_twice_or_an_unknown_app_is_refused()
    {
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        // A live code is used, so the refusals below cannot come from the code being unknown.
        var code = Add(game, server).code;
        var twice = game.GetText(GetUrl(server, code) + "&code=" + code);
        Assert.Equal((false, 400), (twice.Success, twice.StatusCode));
        // An unknown app and a missing one get the same 404, on add as well as on get.
        foreach (var query in new[] { "?appid=nobody&osname=android&version=1.7", "?osname=android&version=1.7" })
        {
            var add = game.GetText(server.Root + "dataTransfer_add" + query);
            Assert.Equal((false, 404), (add.Success, add.StatusCode));
            var get = game.GetText(server.Root + "dataTransfer_get" + query + "&code=" + code);
            Assert.Equal((false, 404), (get.Success, get.StatusCode));
        }
    }

    /// <summary>
    /// Names that are too long, hold control characters or are given twice are refused. An unknown
    /// language is not an error: "xx" gets the English texts, as does a request without any
    /// language.
    /// </summary>
    [Theory]
    [InlineData("&name=" + "0123456789012345678901234567890123", 400)] // 34 characters
    [InlineData("&name=a%0Ab", 400)]
    [InlineData("&type=a%00", 400)]
    [InlineData("&name=a&name=b", 400)]
    [InlineData("&lang=xx", 200)]
    [InlineData("&name=" + "%E3%83%9D%E3%83%81", 200)]
    public async Task Add_keeps_only_short_plain_names_and_types(string extra, int status)
    {
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        var reply = game.GetText(server.Root + "dataTransfer_add" + RunningServer.GameQuery + extra);
        Assert.Equal(status, reply.StatusCode);
        if (status == 200) Assert.Equal("Your transfer code", JsonMapper.FromJson<DataTransferAddResult>(reply.Text)!.title);
    }

    [Fact]
    public async Task No_log_line_carries_a_code_even_with_every_log_level_on()
    {
        var logs = new LogCapture();
        // The hosting diagnostics category logs request URLs, query included, so it is the
        // likeliest place for a code to show up and is named on its own.
        await using var server = await RunningServer.StartAsync(logs: logs, extra:
            ["--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Trace"]);
        using var game = new GameClient();
        var code = Add(game, server).code;
        Assert.True(game.GetText(GetUrl(server, code)).Success);
        Assert.False(game.GetText(GetUrl(server, "WRONGCODE234")).Success);
        Assert.False(game.GetText(GetUrl(server, "my-secret-code-typed-badly")).Success);
        var posted = JsonMapper.FromJson<DataTransferAddResult>(game.PostJson(server.Root + "dataTransfer_add" + RunningServer.GameQuery,
            Snapshots.Sample("my-secret-pet-name").ToJson()).Text)!.code;
        Assert.True(game.GetText(GetUrl(server, posted)).Success);
        // a request line Kestrel refuses, with a code in it
        Assert.False(game.GetText(GetUrl(server, "my-secret-long-code" + new string('Q', 64 * 1024))).Success);

        // Proves that the capture works and that the take was logged by its tag; on an empty log
        // the checks below would pass without testing anything.
        Assert.Contains(logs.Lines, l => l.Contains("taken") && l.Contains(TransferCode.LogTag(code)));
        // The first six characters catch a code logged in shortened form. "my-secret" covers the
        // badly typed code, the pet name and the overlong request line at once. Ignoring case also
        // finds a code logged as typed or in normal form.
        foreach (var secret in new[] { code, code[..6], posted, "WRONGCODE234", "my-secret" })
            Assert.DoesNotContain(logs.Lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_store_file_that_is_not_a_database_is_moved_aside_and_a_new_one_started()
    {
        var folder = RunningServer.NewDataFolder();
        // Half a JSON text, which SQLite cannot open as a database; it must be there before the
        // server starts.
        File.WriteAllText(Path.Combine(folder, SqliteTransferStore.FileName), "{ \"entries\": [ { \"code_hash\": ");
        await using var server = await RunningServer.StartAsync(folder);
        using var game = new GameClient();
        var code = Add(game, server).code;
        Assert.True(game.GetText(GetUrl(server, code)).Success);
        // Exactly one file was set aside, and its content is unchanged, so nothing is lost by
        // starting anew.
        var aside = Assert.Single(Directory.GetFiles(folder, SqliteTransferStore.FileName + ".broken-*"));
        Assert.Equal("{ \"entries\": [ { \"code_hash\": ", File.ReadAllText(aside));
    }

    [Fact]
    public async Task The_live_codes_of_the_earlier_json_store_are_taken_over_once()
    {
        var folder = RunningServer.NewDataFolder();
        var time = new ManualTime();
        const string live = "ABCDEFGHJKLM", lapsed = "ABCDEFGHJKLN";
        // An entry holds the hash and not the code, so the import works only if codes are still
        // hashed the same way. The O format writes the time in full, with its offset.
        string Entry(string code, DateTimeOffset created) =>
            $$"""{ "code_hash": "{{TransferCode.Hash(code)}}", "appid": "zundle", "osname": "android", "version": "1.7", "created": "{{created:O}}", "name": "old", "type": "" }""";
        // With a life of 30 days, the entry of 3 days ago is live and the one of 31 days ago has
        // lapsed.
        File.WriteAllText(Path.Combine(folder, SqliteTransferStore.LegacyFileName),
            $$"""{ "format": 1, "entries": [ {{Entry(live, time.Now - TimeSpan.FromDays(3))}}, {{Entry(lapsed, time.Now - TimeSpan.FromDays(31))}} ] }""");
        await using var server = await RunningServer.StartAsync(folder, time);
        using var game = new GameClient();
        var found = game.GetText(GetUrl(server, live));
        Assert.True(found.Success, found.Text);
        Assert.Equal("old", JsonMapper.FromJson<DataTransferGetResult>(found.Text)!.name);
        Assert.Equal(404, game.GetText(GetUrl(server, lapsed)).StatusCode);
        // The old file must end up under this name once its entries are taken over.
        Assert.True(File.Exists(Path.Combine(folder, SqliteTransferStore.LegacyFileName + ".imported")));
    }

    [Fact]
    public async Task Two_servers_on_one_postgresql_database_share_codes_and_a_code_taken_on_one_is_gone_on_both()
    {
        var database = PostgresCluster.NewDatabase();
        // Each server gets its own data folder, so the database is the only thing the two share.
        await using var a = await RunningServer.StartAsync(extra: ["--Zundle:PostgresConnection", database]);
        await using var b = await RunningServer.StartAsync(extra: ["--Zundle:PostgresConnection", database]);
        using var game = new GameClient();
        var posted = game.PostJson(a.Root + "dataTransfer_add" + RunningServer.GameQuery, Snapshots.Sample().ToJson());
        var code = JsonMapper.FromJson<DataTransferAddResult>(posted.Text)!.code;
        var taken = game.GetText(GetUrl(b, code));
        Assert.True(taken.Success, taken.Text);
        Assert.Equal(SaveSnapshotRead.Ok, SaveSnapshot.TryParseReply(taken.Text, out var back));
        Assert.Equal(Snapshots.Sample().Entries, back!.Entries);
        // Taken on b, the code must be gone on a too; a server that kept its own copy in memory
        // would fail here.
        Assert.Equal(404, game.GetText(GetUrl(a, code)).StatusCode);
        Assert.Equal(404, game.GetText(GetUrl(b, code)).StatusCode);
    }

    [Fact]
    public void Issued_codes_are_twelve_characters_of_the_alphabet()
    {
        // 32 characters in 12 places give 2^60 codes. With even draws, 200 of them form 19,900
        // pairs, so a repeat by chance is practically impossible and one here points to a broken
        // generator.
        var codes = Enumerable.Range(0, 200).Select(_ => TransferCode.New()).ToList();
        Assert.All(codes, c => Assert.True(c.Length == TransferCode.Length && c.All(TransferCode.Alphabet.Contains), c));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal(32, TransferCode.Alphabet.Distinct().Count());
    }
}

/// <summary>A body that never ends (up to a bound, so a test that goes wrong still stops).</summary>
internal sealed class EndlessStream(long length) : Stream
{
    private long _left = length;
    public override bool CanRead => true;
    /// <summary>
    /// Together with the throwing Length, this keeps StreamContent from working out a
    /// Content-Length.
    /// </summary>
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    /// <summary>
    /// Gives as much as is asked for until the bound is used up, then 0, which ends the body: 256
    /// KiB read in steps of 80 KiB gives 80, 80, 80, 16 and 0. Stream's default ReadAsync also ends
    /// up here.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = (int)Math.Min(count, _left);
        // Spaces are allowed before a JSON value, so a parser finds nothing wrong in them and the
        // size alone has to stop the body.
        Array.Fill(buffer, (byte)' ', offset, n);
        _left -= n;
        return n;
    }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
