using Zundle.Platform;

namespace Zundle.Dev;

/// <summary>
/// The full tank the benchmarks measure ("--fixture full-tank"): the main scene as its own builder makes it, on a
/// save of a colony at its busiest, so bench/ prices what such a player pays and picks up whatever the main scene
/// gains. The save holds <see cref="Pets"/> pets and every decoration, a well-fed colony in clean water (no launch
/// check takes a pet away) and no tutorial or review still to show; once the tank is open a dialog stands over it
/// and <see cref="Pellets"/> pellets are kept sinking through the water.
/// </summary>
public static class BenchTankScene
{
    public const string Name = FixtureScenes.Prefix + "full-tank";

    public const int Pets = 12;
    public const int Pellets = 40;

    // how long ago the colony was founded: a few days, so the day counter reads as a played game
    private const int ColonyAgeDays = 5;

    public static void Build(Scene scene)
    {
        SeedColony();
        DefaultScene.Build(scene);
        new GameObject("BenchTankFill").AddComponent<BenchTankFill>();
    }

    // Written before the main scene's managers start, as a save from an earlier session would be there.
    private static void SeedColony()
    {
        var now = Engine.Current.Clock.Now;
        var species = Enum.GetValues<PlayerManager.PLAYER_TYPE>();
        SaveWrapper.SetInt(AppManager.firstBootFlagSaveKey, 1, false);
        SaveWrapper.SetInt(PlayerManager.PLAYER_COUNT_SAVE_KEY, Pets, false);
        for (var n = 1; n <= Pets; n++)
        {
            SaveWrapper.SetClass(PlayerManager.GetSaveKey(n),
                new PlayerData { name = PlayerManager.GenericName(n), type = species[(n - 1) % species.Length], createdDate = now.AddDays(-ColonyAgeDays) }, false);
        }
        foreach (var row in EnvironmentMasterManager.Instance.GetAll())
            SaveWrapper.SetBool(EnvironmentManager.SaveKeyFor(row.environment_id), true);
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, FoodManager.INIT_HUNGRY_PARAM, false);
        SaveWrapper.SetDate(FoodManager.lastHungryParamUpdateDateSaveKey, now);
        SaveWrapper.SetDate(WaterManager.lastWaterChangeDateSaveKey, now);
        SaveWrapper.SetBool(AppManager.TUTO_WATER_FLAG_SAVE_KEY, true);
        SaveWrapper.SetBool(AppManager.TUTO_SHOP_FLAG_SAVE_KEY, true);
        SaveWrapper.SetInt(AppManager.reviewFlagSaveKey, 1, false);
    }
}

/// <summary>Opens a dialog over the full tank and keeps its pellets topped up as the pets eat them.</summary>
public sealed class BenchTankFill : Component
{
    protected override void Start()
    {
        var strings = StringMasterManager.Instance;
        var name = strings.Get("DEFAULT_NAME");
        Dialog.ShowNormalDialog(strings.Get("TUTO_FEED_TITLE", name), strings.Get("TUTO_FEED_BODY", name), null);
    }

    protected override void Update(float dt)
    {
        var food = FoodManager.Instance;
        for (var i = food.foodObjList.Count; i < BenchTankScene.Pellets; i++) food.PostFood();
    }
}
