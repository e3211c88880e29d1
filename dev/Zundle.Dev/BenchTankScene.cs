using Zundle.Platform;

namespace Zundle.Dev;

/// <summary>
/// The tanks the benchmarks measure: the main scene as its own builder makes it, on a seeded save, so bench/ prices
/// what a player pays and picks up whatever the main scene gains. Each save is a well-fed colony in clean water (no
/// launch check takes a pet away), its bonus just collected, and no tutorial or review still to show.
/// "--fixture full-tank" is a colony at its busiest: <see cref="Pets"/> pets, every decoration, a dialog over the
/// tank and <see cref="Pellets"/> pellets kept sinking. "--fixture everyday-tank" is what a player lives in:
/// <see cref="EverydayPets"/> pets, the first <see cref="EverydayDecorations"/> decorations, a few pellets, no dialog.
/// </summary>
public static class BenchTankScene
{
    public const string Name = FixtureScenes.Prefix + "full-tank";
    public const string EverydayName = FixtureScenes.Prefix + "everyday-tank";

    public const int Pets = 12;
    public const int Pellets = 40;

    public const int EverydayPets = 5;
    public const int EverydayDecorations = 2;
    public const int EverydayPellets = 3;

    // how long ago the colony was founded: a few days, so the day counter reads as a played game
    private const int ColonyAgeDays = 5;

    public static void Build(Scene scene)
    {
        SeedColony(Pets, int.MaxValue);
        DefaultScene.Build(scene);
        new GameObject("BenchTankFill").AddComponent(new BenchTankFill { Pellets = Pellets, WithDialog = true });
    }

    public static void BuildEveryday(Scene scene)
    {
        SeedColony(EverydayPets, EverydayDecorations);
        DefaultScene.Build(scene);
        new GameObject("BenchTankFill").AddComponent(new BenchTankFill { Pellets = EverydayPellets, WithDialog = false });
    }

    // Written before the main scene's managers start, as a save from an earlier session would be there.
    private static void SeedColony(int pets, int decorations)
    {
        var now = Engine.Current.Clock.Now;
        var species = Enum.GetValues<PlayerManager.PLAYER_TYPE>();
        SaveWrapper.SetInt(AppManager.firstBootFlagSaveKey, 1, false);
        SaveWrapper.SetInt(PlayerManager.PLAYER_COUNT_SAVE_KEY, pets, false);
        for (var n = 1; n <= pets; n++)
        {
            SaveWrapper.SetClass(PlayerManager.GetSaveKey(n),
                new PlayerData { name = PlayerManager.GenericName(n), type = species[(n - 1) % species.Length], createdDate = now.AddDays(-ColonyAgeDays) }, false);
        }
        foreach (var row in EnvironmentMasterManager.Instance.GetAll().Take(decorations))
            SaveWrapper.SetBool(EnvironmentManager.SaveKeyFor(row.environment_id), true);
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, FoodManager.INIT_HUNGRY_PARAM, false);
        SaveWrapper.SetDate(FoodManager.lastHungryParamUpdateDateSaveKey, now);
        SaveWrapper.SetDate(WaterManager.lastWaterChangeDateSaveKey, now);
        SaveWrapper.SetBool(AppManager.TUTO_WATER_FLAG_SAVE_KEY, true);
        SaveWrapper.SetBool(AppManager.TUTO_SHOP_FLAG_SAVE_KEY, true);
        SaveWrapper.SetInt(AppManager.reviewFlagSaveKey, 1, false);
        SaveWrapper.SetDate(LoginBonusManager.LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY, now);
    }
}

/// <summary>Opens a dialog over the tank when asked and keeps its pellets topped up as the pets eat them.</summary>
public sealed class BenchTankFill : Component
{
    public int Pellets { get; init; }
    public bool WithDialog { get; init; }

    protected override void Start()
    {
        if (!WithDialog) return;
        var strings = StringMasterManager.Instance;
        var name = strings.Get("DEFAULT_NAME");
        Dialog.ShowNormalDialog(strings.Get("TUTO_FEED_TITLE", name), strings.Get("TUTO_FEED_BODY", name), null);
    }

    protected override void Update(float dt)
    {
        var food = FoodManager.Instance;
        for (var i = food.foodObjList.Count; i < Pellets; i++) food.PostFood();
    }
}
