using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Aquarium;

public class EnvironmentManagerTests
{
    /// <summary>
    /// Listed in table order, with ids counting from 1: id 2 is the Clownfish, 3 the Crab and 6 the
    /// MoonJelly. The main scene test compares against this order, so a new table row needs its
    /// entry at the same place.
    /// </summary>
    private static readonly string[] Prefabs = { "Jellyfish", "Clownfish", "Crab", "Seahorse", "Turtle", "MoonJelly" };

    /// <summary>
    /// A stage with the decoration manager over the shipped table. <paramref name="owned"/> are bought before it
    /// starts. With <paramref name="standIns"/> the templates are plain objects that log when they are made (all but
    /// the ones left out); otherwise they are the game's own.
    /// </summary>
    private static TestEngine Stage(int[] owned, string[]? standIns = null) => new(e =>
    {
        if (standIns is null) GameTemplates.Register(e);
        else
            foreach (var prefab in standIns)
                e.Templates.Register(EnvironmentManager.PREFAB_FOLDER + prefab, _ =>
                {
                    Log.Info("made " + prefab);
                    var go = new GameObject(prefab);
                    go.AddComponent<EnvironmentObj>();
                    return go;
                });
        e.Scenes.Register("test", _ =>
        {
            // The flags have to be in the save before the manager is added on the next line,
            // because it places what it finds owned when it starts.
            foreach (var id in owned) SaveWrapper.SetBool(EnvironmentManager.ENVIRONMENT_DATA_SAVE_KEY + id, true);
            new GameObject(nameof(EnvironmentManager)).AddComponent<EnvironmentManager>();
        });
    });

    /// <summary>
    /// The order of this list matters to the tests: they read the table order from it and expect a
    /// new purchase at the end.
    /// </summary>
    private static List<string> Placed() => EngineObject.FindObjectsOfType<EnvironmentObj>().Select(d => d.Name).ToList();

    [Fact]
    public void A_launch_places_exactly_the_owned_decorations_in_table_order_and_a_purchase_adds_one_at_once()
    {
        // The ids are out of order on purpose of the check: 5, 2, 3 must still come out as 2, 3,
        // 5, so the table decides the order.
        using var t = Stage(owned: [5, 2, 3]);
        t.Step(3);
        Assert.Equal(["Clownfish", "Crab", "Turtle"], Placed());
        var byName = EngineObject.FindObjectsOfType<EnvironmentObj>().ToDictionary(d => d.Name);
        Assert.IsType<EnvironmentRandomObj>(byName["Clownfish"]);
        Assert.IsType<EnvironmentPingPongObj>(byName["Crab"]);
        Assert.IsType<EnvironmentPingPongObj>(byName["Turtle"]);

        var manager = EnvironmentManager.Instance;
        // Pins the literal key, prefix plus id. A changed key would no longer find the ownership
        // flags in existing saves.
        Assert.Equal("ENVIRONMENT_DATA_SAVE_KEY6", manager.GetSaveKey(6));
        Assert.False(manager.IsHaveEnvironment(6));
        manager.AddNewEnvironment(6);
        t.Step(2);
        Assert.True(manager.IsHaveEnvironment(6));
        Assert.Equal(["Clownfish", "Crab", "Turtle", "MoonJelly"], Placed());
        Assert.IsType<EnvironmentJellyFishObj>(EngineObject.FindObjectsOfType<EnvironmentObj>()[^1]);
        // A missing template is logged as an error and otherwise skipped, so this catches a
        // failure that the list of names might not explain.
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Nothing_owned_places_nothing_and_the_accessor_makes_a_manager_when_the_scene_has_none()
    {
        // No scene here adds a manager, so the first access to Instance below has to create one.
        using var t = new TestEngine(GameTemplates.Register);
        t.Step();
        Assert.Empty(Placed());
        var manager = EnvironmentManager.Instance;
        Assert.Equal(nameof(EnvironmentManager), manager.Name);
        Assert.Same(manager, EnvironmentManager.Instance);
        // Gives the newly made manager frames in which to start, so that the second empty result
        // covers its own placing too.
        t.Step(2);
        Assert.Empty(Placed());
    }

    [Fact]
    public void An_owned_id_missing_from_the_table_places_the_first_rows_decoration_after_its_log_line()
    {
        using var t = Stage(owned: [], standIns: Prefabs);
        t.Step();
        EnvironmentManager.Instance.AddNewEnvironment(99);
        t.Step();
        Assert.Equal(["Jellyfish"], Placed());
        var lines = t.Logs.Entries.Select(e => e.Message).ToList();
        var missing = lines.IndexOf("environmentId 99 is not found!!!");
        // IndexOf gives -1 for a missing line, and -1 would pass the order check below, so
        // presence has to be checked first.
        Assert.True(missing >= 0, "no line about the missing id:\n" + string.Join("\n", lines));
        Assert.True(missing < lines.IndexOf("made Jellyfish"), "the decoration was made before the line about its id");
        Assert.True(EnvironmentManager.Instance.IsHaveEnvironment(99));
    }

    [Fact]
    public void A_row_whose_template_is_missing_logs_its_line_places_nothing_and_stays_owned()
    {
        // Id 3 is owned but its Crab template is left unregistered. Ids 2 and 4 lie on either side
        // of it, so the Seahorse in the result shows that placing goes on after the failure.
        using var t = Stage(owned: [2, 3, 4], standIns: Prefabs.Where(p => p != "Crab").ToArray());
        t.Step(2);
        Assert.Equal(["Clownfish", "Seahorse"], Placed());
        Assert.True(t.Logs.Contains("Prefab/environment/Crabが存在しません", LogLevel.Error));
        Assert.True(EnvironmentManager.Instance.IsHaveEnvironment(3));
    }

    [Fact]
    public void The_main_scene_places_every_owned_decoration_and_each_wanders_in_its_own_part_of_the_tank()
    {
        using var game = new TestGame();
        Assert.True(game.RunUntil(() => game.ActiveScene == "default"), "the game never reached the tank");
        foreach (var row in EnvironmentMasterManager.Instance.GetAll()) EnvironmentManager.Instance.AddNewEnvironment(row.environment_id);
        // The purchases were placed as they were made. Loading the scene again makes its manager
        // place them from the saved flags, and the comparison below then allows exactly one of
        // each.
        game.Engine.Scenes.LoadScene("default");
        game.Step(3);
        var placed = EngineObject.FindObjectsOfType<EnvironmentObj>();
        Assert.Equal(Prefabs, placed.Select(d => d.Name));
        // Keyed by the object itself, as the reference for deciding later whether it has moved.
        var start = placed.ToDictionary(d => d, d => d.Transform.Position);
        foreach (var d in placed)
        {
            var data = d.skeletonAnimation?.Skeleton?.Data;
            Assert.True(data is not null, d.Name + " has no skeleton");
            // The names come from the component and the animations from the skeleton data, so a
            // misspelt name on either side shows up here.
            Assert.NotNull(data.FindAnimation(d.waitAnimationName));
            Assert.NotNull(data.FindAnimation(d.moveAnimationName));
            // the crab between the back row's burrow lips and the second row's holes; the swimmers behind every pet
            var order = d.skeletonAnimation!.SortingOrder;
            // A lower order is drawn further back. The crab keeps a gap of two orders to both
            // rows, and the swimmers stay below the order just behind the back row.
            if (d.Name == "Crab") Assert.InRange(order, PetRows.BackOrder + 2, PetRows.SecondOrder - 2);
            else Assert.True(order < PetRows.BackOrder - 1, $"{d.Name} draws at {order}, among the back row");
        }

        var moved = new HashSet<EnvironmentObj>();
        // 5400 frames, or ninety seconds at sixty frames a second, leave time for many waits and
        // moves.
        for (var frame = 0; frame < 60 * 90; frame++)
        {
            game.Step();
            foreach (var d in placed)
            {
                var p = d.Transform.Position;
                // The set ignores repeats, so its final size is the number of decorations that
                // left their start at least once.
                if (p != start[d]) moved.Add(d);
                Assert.True(p.X is > -3.2f and < 3.2f, $"{d.Name} at {p} heading for {d.goalPos} in {d.state} at frame {frame}");
                // the swimmers' middles under the status bar and no lower than the open water (a jelly's turn
                // outside its rectangle included), the crab on the sand in front of the back row
                if (d.Name == "Crab") Assert.InRange(p.Y, -0.9f, 0f);
                else Assert.InRange(p.Y, EnvironmentTemplates.OpenWaterBottom - EnvironmentJellyFishObj.OUTSIDE_MARGIN, EnvironmentTemplates.StatusBarEdge);
            }
        }
        Assert.Equal(placed.Count, moved.Count);
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
