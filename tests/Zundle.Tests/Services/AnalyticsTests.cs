/*
 * Checks how game events become analytics reports on two ways out: hits for Google Analytics and
 * custom events. RecordingAnalytics stands in for both services and keeps what it is given, so a
 * test installs it while the engine is set up, places a GoogleAnalytics object where hits are
 * wanted, sends, and reads the lists back. Each report to Google arrives as three hits, with the
 * content in the middle one. The last class runs the whole game instead and reads the log files it
 * writes.
 */
using Zundle.Platform;
using Zundle.Platform.Analytics;
using Zundle.Tests.Support;

namespace Zundle.Tests.Services;

/// <summary>Hits and custom events kept in memory instead of being sent.</summary>
internal sealed class RecordingAnalytics : IHitTransport, ICustomEventService
{
    public readonly List<AnalyticsHit> Hits = new();
    public readonly List<(string Name, List<KeyValuePair<string, object>> Values)> Events = new();
    /// <summary>
    /// When set, the custom side throws before it records, so a failed event leaves nothing in
    /// Events.
    /// </summary>
    public Exception? ThrowOnCustom;

    public void Send(AnalyticsHit hit) { lock (Hits) Hits.Add(hit); }
    public Task Idle() => Task.CompletedTask;

    /// <summary>
    /// The values are copied because the sender reuses its parameter map; a kept reference could
    /// change with the next event.
    /// </summary>
    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> values)
    {
        if (ThrowOnCustom is not null) throw ThrowOnCustom;
        Events.Add((eventName, values.ToList()));
    }

    /// <summary>The screen names of the app-view hits.</summary>
    public List<string?> Screens => Hits.Where(h => h["t"] == "screenview").Select(h => h["cd"]).ToList();

    /// <summary>
    /// One object serves as both services, so a single recorder shows which of the two a send type
    /// reached.
    /// </summary>
    public void Install(Engine e)
    {
        e.SetService(new MeasurementProtocol(this, "00000000-0000-0000-0000-000000000001"));
        e.SetService<ICustomEventService>(this);
    }
}

public class AnalyticsTests
{
    /// <summary>
    /// The profile id and name are set before the component is attached, so they are in place when
    /// it starts.
    /// </summary>
    private static GoogleAnalytics PlaceGoogleAnalytics(string profileId = "UA-1-1") =>
        new GameObject("GoogleAnalytics").AddComponent(new GoogleAnalytics { profileId = profileId, appname = "Zundle" });

    [Fact]
    public void A_broken_entry_is_reported_as_one_path_to_google_only()
    {
        var rec = new RecordingAnalytics();
        using var t = new TestEngine(rec.Install);
        PlaceGoogleAnalytics();

        AnalyticsManager.Instance.SendEvent("DataBroken", "key", "GAME_MONEY_SAVE_KEY", "user_id", 123456789, AnalyticsManager.SEND_TYPE.GOOGLE);

        Assert.Equal(new[] { "DataBroken/key/GAME_MONEY_SAVE_KEY/user_id/123456789" }, rec.Screens);
        // One report, three hits: a session start, the screen view and a session end. Screens
        // keeps only the middle one, hence a single path above.
        Assert.Equal(3, rec.Hits.Count);
        Assert.Empty(rec.Events);
        Assert.True(t.Logs.Contains("DataBroken/key/GAME_MONEY_SAVE_KEY/user_id/123456789", LogLevel.Info));
    }

    [Fact]
    public void Custom_only_sends_the_bare_event_and_all_sends_both_with_parameters_in_order()
    {
        var rec = new RecordingAnalytics();
        using var t = new TestEngine(rec.Install);
        PlaceGoogleAnalytics();

        AnalyticsManager.Instance.SendEvent("x", AnalyticsManager.SEND_TYPE.CUSTOM);
        Assert.Empty(rec.Hits);
        var only = Assert.Single(rec.Events);
        Assert.Equal("x", only.Name);
        Assert.Empty(only.Values);

        // The keys run backwards from d to a so that any sorting on the way would show in the path
        // or in the custom event's list.
        AnalyticsManager.Instance.SendEvent("e", "d", 4, "c", 3, "b", true, "a", 1.5, AnalyticsManager.SEND_TYPE.ALL);
        Assert.Equal(new[] { "e/d/4/c/3/b/True/a/1.5" }, rec.Screens);
        Assert.Equal(new[] { "d", "c", "b", "a" }, rec.Events[1].Values.Select(p => p.Key));
        // The parameter map is reused: the next event starts from nothing.
        AnalyticsManager.Instance.SendEvent("y", "k", "v", AnalyticsManager.SEND_TYPE.ALL);
        Assert.Equal("y/k/v", rec.Screens[^1]);
        Assert.Single(rec.Events[2].Values);
    }

    [Fact]
    public void A_second_google_analytics_removes_itself_and_reports_keep_going_through_the_first()
    {
        var rec = new RecordingAnalytics();
        // The second object sits in a scene loaded later, with another profile id, so the hits'
        // tid tells which of the two sent them.
        using var t = new TestEngine(e =>
        {
            rec.Install(e);
            e.Scenes.Register("next", _ => PlaceGoogleAnalytics("UA-2-2"));
        });
        var first = PlaceGoogleAnalytics("UA-1-1");
        t.Engine.Scenes.LoadScene("next");
        t.Step(2);

        Assert.False(first.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<GoogleAnalytics>());
        Assert.Same(first, GoogleAnalytics.Instance);
        GoogleAnalytics.Send("/Button/shop");
        // Assert.All would pass with no hits at all; the check of Screens below proves that one
        // was sent.
        Assert.All(rec.Hits, h => Assert.Equal("UA-1-1", h["tid"]));
        Assert.Equal(new[] { "/Button/shop" }, rec.Screens);
    }

    [Fact]
    public void Nothing_is_sent_before_a_google_analytics_object_exists()
    {
        var rec = new RecordingAnalytics();
        using var t = new TestEngine(rec.Install);
        // No GoogleAnalytics object has been placed, so both calls must drop their report quietly,
        // without a hit or an error in the log.
        GoogleAnalytics.Send("/Boot/Day1");
        AnalyticsManager.Instance.SendEvent("DataBroken", "key", "K", AnalyticsManager.SEND_TYPE.GOOGLE);
        Assert.Empty(rec.Hits);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failing_service_is_logged_and_the_other_still_reports()
    {
        var rec = new RecordingAnalytics { ThrowOnCustom = new InvalidOperationException("backend gone") };
        using var t = new TestEngine(rec.Install);
        PlaceGoogleAnalytics();

        // ALL reaches both services, and the custom one throws. The exception must end in the log
        // and not in this call, or the test would stop here.
        AnalyticsManager.Instance.SendEvent("x", AnalyticsManager.SEND_TYPE.ALL);

        Assert.Equal(new[] { "x" }, rec.Screens);
        Assert.True(t.Logs.Contains("backend gone", LogLevel.Error));
    }

    [Fact]
    public void Send_event_costs_a_session_around_one_event_hit()
    {
        var rec = new RecordingAnalytics();
        using var t = new TestEngine(rec.Install);
        PlaceGoogleAnalytics().SendEvent("cat", "label", "action", 7);

        // The sc parameter marks only the first and last hits; reading it from the event between
        // them gives null. SendEvent takes the label before the action, as the tuple below shows.
        Assert.Equal(new[] { "start", null, "end" }, rec.Hits.Select(h => h["sc"]));
        var e = rec.Hits[1];
        Assert.Equal(("event", "cat", "action", "label", "7"), (e["t"], e["ec"], e["ea"], e["el"], e["ev"]));
    }
}

/// <summary>
/// Uses the services the game sets up for itself, with no recorder in between, so it covers the
/// wiring that the tests above replace.
/// </summary>
public class AnalyticsWiringTests
{
    [Fact]
    public async Task The_game_keeps_its_reports_beside_the_save_when_no_collector_is_set()
    {
        using var game = new TestGame();
        game.Step();
        GoogleAnalytics.Send("/Boot/Day1");
        AnalyticsManager.Instance.SendEvent("x", "a", 1, AnalyticsManager.SEND_TYPE.ALL);
        // The reports are written in the background, so both services must be idle before their
        // files are read. The limit of 20 seconds turns a stuck writer into a failure instead of a
        // hang.
        await game.Engine.GetService<MeasurementProtocol>().Transport.Idle().WaitAsync(TimeSpan.FromSeconds(20));
        await ((LocalCustomEventService)game.Engine.GetService<ICustomEventService>()).Idle().WaitAsync(TimeSpan.FromSeconds(20));

        var hits = File.ReadAllLines(Path.Combine(game.DataDirectory, "analytics.log"));
        // Two reports of three hits each make six lines, so the contents are in the middle of each
        // group, at index 1 and index 4.
        Assert.Equal(6, hits.Length);
        Assert.Contains("\"tid\":\"" + Define.GA_TRACKING_ID + "\"", hits[1]);
        Assert.Contains("\"cd\":\"/Boot/Day1\"", hits[1]);
        Assert.Contains("\"cd\":\"x/a/1\"", hits[4]);
        Assert.Contains("\"name\":\"x\"", Assert.Single(File.ReadAllLines(Path.Combine(game.DataDirectory, "events.log"))));
    }
}
