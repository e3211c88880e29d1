/*
 * Checks the rules of ITransferStore once and runs them against both databases. The abstract class
 * holds the tests, and xUnit runs the inherited ones for each concrete class, which only supplies
 * Open. A test adds a transfer, gets a code back and takes it again, moving a ManualTime by hand
 * to reach expiry without waiting. Every Open without a shareWith value starts from an empty
 * store, so the counts hold exactly.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zundle.AppServer;

namespace Zundle.Tests.AppServerTests;

/// <summary>What every transfer store must do, run against each database the server can use.</summary>
public abstract class TransferStoreContract
{
    private static readonly TimeSpan Days30 = TimeSpan.FromDays(30);

    /// <summary>A new, empty store; a second call with the same <paramref name="shareWith"/> opens the same database again.</summary>
    private protected abstract ITransferStore Open(ManualTime time, TransferStoreLimits limits, string? shareWith, out string where);

    private ITransferStore Open(ManualTime time, long max = 1000) => Open(time, new TransferStoreLimits(Days30, max), null, out _);

    /// <summary>
    /// The name is non-ASCII, so comparing it after a take also checks the text encoding.
    /// </summary>
    private static NewTransfer For(string app, string? snapshot = null) => new(app, "android", "1.7", "ポチ", "tank", snapshot);

    [Fact]
    public async Task A_code_opens_its_entry_once_and_only_for_its_app()
    {
        var time = new ManualTime();
        await using var store = Open(time);
        var snapshot = """{"format":1,"entries":[{"key":"kvs/points","type":"int32","value":"120"}]}""";
        var code = await store.AddAsync(For("zundle", snapshot));
        Assert.NotNull(code);
        Assert.Null(await store.TakeAsync("other", code!)); // another app's request does not use it up
        var entry = await store.TakeAsync("zundle", code!);
        Assert.NotNull(entry);
        Assert.Equal(("android", "1.7", "ポチ", "tank", snapshot, time.Now), (entry!.OsName, entry.Version, entry.Name, entry.Type, entry.Snapshot, entry.Created));
        Assert.Null(await store.TakeAsync("zundle", code!));
        Assert.Equal(0, await store.CountAsync());
        // A transfer added without a snapshot must come back with null.
        var bare = await store.AddAsync(For("zundle"));
        Assert.Null((await store.TakeAsync("zundle", bare!))!.Snapshot);
    }

    [Fact]
    public async Task A_code_expires_after_its_days_and_the_next_add_prunes_it()
    {
        var time = new ManualTime();
        await using var store = Open(time);
        var kept = await store.AddAsync(For("zundle"));
        var lapsing = await store.AddAsync(For("zundle"));
        // One second short of 30 days a code still opens; at exactly 30 days it no longer does.
        time.Now += Days30 - TimeSpan.FromSeconds(1);
        Assert.NotNull(await store.TakeAsync("zundle", kept!));
        time.Now += TimeSpan.FromSeconds(1);
        Assert.Null(await store.TakeAsync("zundle", lapsing!));
        // A failed take leaves the lapsed entry in place. The next add removes it and stores its
        // own, so the count stays 1 where it would otherwise be 2.
        Assert.Equal(1, await store.CountAsync());
        await store.AddAsync(For("zundle"));
        Assert.Equal(1, await store.CountAsync());
    }

    [Fact]
    public async Task A_full_store_refuses_new_codes_until_old_ones_expire()
    {
        var time = new ManualTime();
        await using var store = Open(time, max: 3);
        for (var i = 0; i < 3; i++) Assert.NotNull(await store.AddAsync(For("zundle")));
        // A full store answers with null instead of throwing.
        Assert.Null(await store.AddAsync(For("zundle")));
        // Day 10 frees nothing. Day 30 lapses all three, so the add succeeds and only its own
        // entry is left.
        time.Now += TimeSpan.FromDays(10);
        var young = await store.AddAsync(For("zundle"));
        Assert.Null(young);
        time.Now += TimeSpan.FromDays(20);
        Assert.NotNull(await store.AddAsync(For("zundle"))); // the three oldest have lapsed and made room
        Assert.Equal(1, await store.CountAsync());
    }

    [Fact]
    public async Task Of_many_takes_of_one_code_at_once_exactly_one_wins_also_across_two_openings()
    {
        var time = new ManualTime();
        await using var first = Open(time, new TransferStoreLimits(Days30, 1000), null, out var where);
        await using var second = Open(time, new TransferStoreLimits(Days30, 1000), where, out _);
        var code = await first.AddAsync(For("zundle"));
        // Even numbers use the first opening and odd ones the second, eight takes each. Task.Run
        // lets them overlap even if a take runs synchronously.
        var takes = Enumerable.Range(0, 16).Select(i => Task.Run(() => (i % 2 == 0 ? first : second).TakeAsync("zundle", code!)));
        var results = await Task.WhenAll(takes);
        Assert.Single(results, r => r is not null);
        // Also the other way round: added through the second opening, taken through the first.
        var other = await second.AddAsync(For("zundle"));
        Assert.NotNull(await first.TakeAsync("zundle", other!));
    }
}

public sealed class SqliteTransferStoreTests : TransferStoreContract
{
    /// <summary>
    /// Here the shared place is a data folder, and opening it twice gives two stores over one
    /// database file.
    /// </summary>
    private protected override ITransferStore Open(ManualTime time, TransferStoreLimits limits, string? shareWith, out string where)
    {
        where = shareWith ?? RunningServer.NewDataFolder();
        return SqliteTransferStore.Open(where, time, limits, NullLogger.Instance);
    }
}

public sealed class PostgresTransferStoreTests : TransferStoreContract
{
    /// <summary>
    /// Here the shared place is a connection string; the first call for a new database also starts
    /// the cluster.
    /// </summary>
    private protected override ITransferStore Open(ManualTime time, TransferStoreLimits limits, string? shareWith, out string where)
    {
        where = shareWith ?? PostgresCluster.NewDatabase();
        return PostgresTransferStore.Open(where, time, limits);
    }
}
