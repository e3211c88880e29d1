using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zundle.Platform.UI;

namespace Zundle.Platform.Hosting;

/// <summary>
/// What the interface shows, for a test that drives the real window from outside: with ZUNDLE_REPORT_UI=1, a
/// file <see cref="RequestFile"/> put in the data folder is answered, on the main loop, with <see cref="ReportFile"/>
/// beside it (each shown button's path, its rectangle in window pixels and whether a press at its centre reaches it,
/// and each shown label's path, text and rectangle) and the log line <see cref="WrittenLine"/>. So the test clicks
/// where a button is now and counts the labels that are there, instead of working out positions from the layout
/// it expects. A request holding a file name also asks for a capture, into the data folder, of the frame the report
/// describes (logged as "capture written: PATH"), so a test captures once the screen shows what it waits for rather
/// than at a time it guessed, and finds in the picture what the report says is there. Without the variable nothing is looked at; a player never has it.
/// </summary>
public sealed class UiReport
{
    public const string Variable = "ZUNDLE_REPORT_UI";
    public const string RequestFile = "ui-report.request";
    public const string ReportFile = "ui-report.json";
    public const string WrittenLine = "ui report written";

    // a request is looked for a few times a second, not every frame
    private const int FramesBetweenLooks = 6;

    private readonly Engine _engine;
    private int _frames;

    private UiReport(Engine engine) => _engine = engine;

    /// <summary>The report of this run, or null when the environment did not ask for one.</summary>
    public static UiReport? FromEnvironment(Engine engine) =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new UiReport(engine) : null;

    /// <summary>
    /// One shown button or label: its path in the hierarchy ("Canvas/Bar/menu"), its rectangle in window pixels, and
    /// the opacity it is drawn with (below 1 while it fades in or out).
    /// </summary>
    public sealed record Entry(
        [property: JsonPropertyName("kind")] string Kind,
        [property: JsonPropertyName("path")] string Path,
        [property: JsonPropertyName("x")] float X,
        [property: JsonPropertyName("y")] float Y,
        [property: JsonPropertyName("width")] float Width,
        [property: JsonPropertyName("height")] float Height,
        [property: JsonPropertyName("reachable")] bool Reachable,
        [property: JsonPropertyName("centre_hits")] string? CentreHits,
        [property: JsonPropertyName("text")] string? Text,
        [property: JsonPropertyName("alpha")] float Alpha);

    public const string ButtonKind = "button";
    public const string LabelKind = "label";

    /// <summary>
    /// Called once a frame after the world's steps: answers a request for a report when there is one; the name of
    /// a capture asked for (in the data folder), or null.
    /// </summary>
    public string? AfterFrame()
    {
        if (++_frames % FramesBetweenLooks != 0) return null;
        var request = System.IO.Path.Combine(_engine.DataDirectory, RequestFile);
        if (!File.Exists(request)) return null;
        var capture = File.ReadAllText(request).Trim();
        File.Delete(request);
        var asked = capture.Length > 0 ? System.IO.Path.Combine(_engine.DataDirectory, System.IO.Path.GetFileName(capture)) : null;
        var path = System.IO.Path.Combine(_engine.DataDirectory, ReportFile);
        // written whole and then moved in place, so a reader never sees half a report
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(Collect(_engine)));
        File.Move(path + ".tmp", path, overwrite: true);
        Log.Info($"{WrittenLine}: {path}");
        return asked;
    }

    /// <summary>The shown buttons and labels, as the pointer and the drawing see them now.</summary>
    public static List<Entry> Collect(Engine engine)
    {
        var frame = SceneFrame.Collect(engine);
        var list = new List<Entry>();
        // a button's opacity is that of the picture it tints (its own, or a face it draws on), with the groups' above it
        var drawn = new Dictionary<GameObject, float>();
        foreach (var item in frame.Layers.SelectMany(l => l.Items))
            if (item.Component is Graphic g) drawn.TryAdd(g.GameObject, item.Alpha * g.Color.A);
        foreach (var button in EngineObject.FindObjectsOfType<Button>())
        {
            if (!button.IsActiveAndEnabled || button.Transform is not RectTransform rt) continue;
            var bounds = DrawHelpers.PixelBounds(rt.Rect, rt.ToScreenMatrix());
            var owner = frame.Raycast(rt.ScreenCenter)?.Component.GameObject;
            var reachable = owner is not null && IsUnder(owner.Transform, button.Transform) && button.IsInteractable();
            list.Add(new Entry(ButtonKind, PathOf(button.Transform), bounds.X, bounds.Y, bounds.Width, bounds.Height, reachable,
                owner is null ? null : PathOf(owner.Transform), null, drawn.GetValueOrDefault((button.TargetGraphic ?? button.GetComponent<Graphic>())?.GameObject ?? button.GameObject)));
        }
        foreach (var item in frame.Layers.SelectMany(l => l.Items))
        {
            if (item.Component is not UI.Text { Value.Length: > 0 } text || text.Color.A * item.Alpha <= 0f) continue;
            var bounds = DrawHelpers.PixelBounds(item.Rect, item.ToPixels);
            list.Add(new Entry(LabelKind, PathOf(text.Transform), bounds.X, bounds.Y, bounds.Width, bounds.Height, false, null, text.Value,
                item.Alpha * text.Color.A));
        }
        return list;
    }

    /// <summary>Reads a report written by <see cref="AfterFrame"/>.</summary>
    public static List<Entry> Read(string file) => JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(file)) ?? [];

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (Transform? p = t; p is not null; p = p.Parent) names.Add(p.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The middle of an entry's rectangle, in window pixels.</summary>
    public static Vector2 Centre(Entry e) => new(e.X + e.Width / 2, e.Y + e.Height / 2);
}
