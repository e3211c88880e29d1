using Zundle.AppServer;
using Zundle.Platform.Net;
using AppServerHost = Zundle.AppServer.AppServer;

namespace Zundle.Tests.AppServerTests;

public class TransferTests
{
    /// <summary>The URL the game builds: the code percent-encoded as one query value.</summary>
    private static string GetUrl(RunningServer server, string code) =>
        server.Root + "dataTransfer_get" + RunningServer.GameQuery + "&code=" + Uri.EscapeDataString(code);

    private static DataTransferAddResult Add(GameClient game, RunningServer server, string extra = "")
    {
        var reply = game.GetText(server.Root + "dataTransfer_add" + RunningServer.GameQuery + extra);
        Assert.True(reply.Success, reply.Error + " " + reply.Text);
        Assert.True(JsonReply.IsJson(reply.Text));
        return JsonMapper.FromJson<DataTransferAddResult>(reply.Text) ?? throw new Xunit.Sdk.XunitException("does not map: " + reply.Text);
    }

    [Fact]
    public async Task A_code_from_add_is_found_by_get_also_typed_in_lower_case_and_after_a_restart()
    {
        var folder = RunningServer.NewDataFolder();
        var time = new ManualTime();
        string code;
        using var game = new GameClient();
        await using (var server = await RunningServer.StartAsync(folder, time))
        {
            var added = Add(game, server, "&lang=ja&name=" + Uri.EscapeDataString("ポチ") + "&type=tank");
            code = added.code;
            Assert.True(TransferCode.TryNormalize(code, out var normal) && normal == code, code);
            Assert.Equal("引き継ぎコード", added.title);
            Assert.Contains(code, added.text);
            Assert.Contains("30日以内", added.text);
            Assert.NotEqual(code, Add(game, server).code);

            var found = game.GetText(GetUrl(server, code));
            Assert.True(found.Success && JsonReply.IsJson(found.Text), found.Text);
            var record = JsonMapper.FromJson<DataTransferGetResult>(found.Text)!;
            Assert.Equal(("2026-03-14 09:26 UTC", "ポチ", "tank"), (record.date_text, record.name, record.type));
            Assert.True(game.GetText(GetUrl(server, code.ToLowerInvariant())).Success);
        }

        // the store keeps hashes only: its file hands out no code
        var file = File.ReadAllText(Path.Combine(folder, TransferStore.FileName));
        Assert.DoesNotContain(code, file);
        Assert.Contains(TransferCode.Hash(code), file);

        time.Now += TimeSpan.FromDays(29);
        await using (var server = await RunningServer.StartAsync(folder, time))
        {
            Assert.True(game.GetText(GetUrl(server, code)).Success);
            var other = game.GetText(GetUrl(server, code).Replace("appid=zundle", "appid=other"));
            Assert.Equal((false, 404), (other.Success, other.StatusCode));

            time.Now += TimeSpan.FromDays(1);
            var expired = game.GetText(GetUrl(server, code));
            Assert.Equal((false, 404), (expired.Success, expired.StatusCode));
            Add(game, server); // an add drops the expired codes from the file
        }
        Assert.DoesNotContain(TransferCode.Hash(code), File.ReadAllText(Path.Combine(folder, TransferStore.FileName)));
    }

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
        var code = Add(game, server).code;
        var twice = game.GetText(GetUrl(server, code) + "&code=" + code);
        Assert.Equal((false, 400), (twice.Success, twice.StatusCode));
        foreach (var query in new[] { "?appid=nobody&osname=android&version=1.7", "?osname=android&version=1.7" })
        {
            var add = game.GetText(server.Root + "dataTransfer_add" + query);
            Assert.Equal((false, 404), (add.Success, add.StatusCode));
            var get = game.GetText(server.Root + "dataTransfer_get" + query + "&code=" + code);
            Assert.Equal((false, 404), (get.Success, get.StatusCode));
        }
    }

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
        await using var server = await RunningServer.StartAsync(logs: logs, extra:
            ["--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Trace"]);
        using var game = new GameClient();
        var code = Add(game, server).code;
        Assert.True(game.GetText(GetUrl(server, code)).Success);
        Assert.False(game.GetText(GetUrl(server, "WRONGCODE234")).Success);
        Assert.False(game.GetText(GetUrl(server, "my-secret-code-typed-badly")).Success);

        Assert.Contains(logs.Lines, l => l.Contains("found") && l.Contains(TransferCode.LogTag(code)));
        foreach (var secret in new[] { code, code[..6], "WRONGCODE234", "my-secret-code" })
            Assert.DoesNotContain(logs.Lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_store_file_that_cannot_be_read_is_moved_aside_and_a_new_one_started()
    {
        var folder = RunningServer.NewDataFolder();
        File.WriteAllText(Path.Combine(folder, TransferStore.FileName), "{ \"entries\": [ { \"code_hash\": ");
        await using var server = await RunningServer.StartAsync(folder);
        using var game = new GameClient();
        var code = Add(game, server).code;
        Assert.True(game.GetText(GetUrl(server, code)).Success);
        var aside = Assert.Single(Directory.GetFiles(folder, TransferStore.FileName + ".broken-*"));
        Assert.Equal("{ \"entries\": [ { \"code_hash\": ", File.ReadAllText(aside));
    }

    [Fact]
    public void Issued_codes_are_twelve_characters_of_the_alphabet()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => TransferCode.New()).ToList();
        Assert.All(codes, c => Assert.True(c.Length == TransferCode.Length && c.All(TransferCode.Alphabet.Contains), c));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal(32, TransferCode.Alphabet.Distinct().Count());
    }
}
