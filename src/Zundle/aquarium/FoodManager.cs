using System.Collections;
using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>
/// The colony's hunger, a percentage that falls in real time (also while the game is closed) and rises when a pet
/// eats a pellet. Only the value and the moment it was stored are kept; the current value is computed from both
/// whenever it is asked for, and stored again each time a whole point has been lost.
/// </summary>
public sealed class FoodManager : Component
{
    public const int INIT_HUNGRY_PARAM = 70;

    /// <summary>From full to empty: four days (one point per 3456 s); a minute in a development build.</summary>
    public const double DeathSpanSeconds = 345600;
    public const double DevelopmentDeathSpanSeconds = 60;

    public const float FOOD_MOVE_SPEED = 0.4f;
    public const float FOOD_EAT_DISTANCE_MIN = 2.2f;
    public const float FOOD_EAT_DISTANCE_MAX = 2.35f;

    /// <summary>Pellets appear just above the top edge of the tank, up to <see cref="DropSpread"/> beside their pet.</summary>
    public const float DropHeight = 5.8f;
    public const float DropSpread = 0.05f;

    /// <summary>A pellet below this has sunk into the sand uneaten.</summary>
    public const float SinkOutHeight = -4.25f;

    /// <summary>Between a pellet reaching its pet and the meal counting.</summary>
    public const float MealDelay = 0.4f;

    /// <summary>The gain of a meal is 50 split over the colony, between 1 and 10.</summary>
    public const int MealShare = 50;
    public const int MinMealGain = 1;
    public const int MaxMealGain = 10;

    public const string hungryParamSaveKey = "hungryParam";
    public const string lastHungryParamUpdateDateSaveKey = "lastHungryParamUpdateDate";

    public Template? foodPrefab;
    public Text? foodText;
    public GameObject? attentionImageObj;

    /// <summary>A meter beside the number (its fill follows the value), so the hunger reads at a glance.</summary>
    public Image? foodMeterImage;
    public readonly List<GameObject> foodObjList = new();

    public const float UPDATE_INTERVAL_SEC = 1.0f;
    public float updateIntervalCount;

    public static FoodManager Instance => ClassInstance<FoodManager>.Get();

    protected override void Awake() => ClassInstance<FoodManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<FoodManager>.Unregister(this);

    /// <summary>The span from full to empty for this build.</summary>
    public static double DeathSpan =>
        Engine.Current.TryGetService<IDeviceInfo>()?.IsDevelopmentBuild == true ? DevelopmentDeathSpanSeconds : DeathSpanSeconds;

    /// <summary>The current value; whole points lost since the last store are stored now (the date restarts).</summary>
    internal int _getHungryParam() => HungerAt(GameObject.Engine.Clock.Now, store: true);

    /// <summary>
    /// The value at <paramref name="when"/>, from the stored value and date (the forecast asks ahead with store off).
    /// A moment before the stored date (a clock set back) reads as the stored date itself: the value neither rises
    /// nor is stored, since a store would date it back and the corrected clock would then see a long absence.
    /// </summary>
    public static int HungerAt(DateTime when, bool store)
    {
        var passed = Math.Max((when - SaveWrapper.GetDate(lastHungryParamUpdateDateSaveKey, true)).TotalSeconds, 0);
        var saved = Math.Clamp(SaveWrapper.GetInt(hungryParamSaveKey, INIT_HUNGRY_PARAM), 0, 100);
        var drop = (int)(passed / DeathSpan * 100);
        var value = Math.Max(saved - drop, 0);
        if (store && value != saved) _setSavedHungryParam(value);
        return value;
    }

    // a meal while the clock is behind counts as at the stored date, which never moves back
    private static void _setSavedHungryParam(int num)
    {
        var last = SaveWrapper.GetDate(lastHungryParamUpdateDateSaveKey, true);
        SaveWrapper.SetInt(hungryParamSaveKey, Math.Clamp(num, 0, 100), false);
        var now = Engine.Current.Clock.Now;
        SaveWrapper.SetDate(lastHungryParamUpdateDateSaveKey, now > last ? now : last);
    }

    public bool isAlive() => _getHungryParam() > 0;

    public void updateFoodText() => _updateFoodText();

    /// <summary>Seconds until the value reaches <paramref name="per"/> (0 or less when it already has).</summary>
    public double getHungryNoticeSeconds(int per) => DeathSpan / 100 * (_getHungryParam() - per);

    private void _updateFoodText()
    {
        var value = _getHungryParam();
        if (foodText is not null) foodText.Value = value.ToString(CultureInfo.InvariantCulture) + "%";
        if (foodMeterImage is not null) foodMeterImage.FillAmount = value / 100f;
        attentionImageObj?.SetActive(value != 100);
    }

    protected override void Update(float dt)
    {
        updateIntervalCount += dt;
        if (updateIntervalCount > UPDATE_INTERVAL_SEC && AppManager.Instance.state != AppManager.STATE.CANT_UPDATE_WAITING)
        {
            updateIntervalCount = 0f;
            _updateFoodText();
        }
    }

    /// <summary>Drops a pellet above the next pet in turn; with no pet there is nothing to aim at.</summary>
    public void PostFood()
    {
        var target = PlayerManager.Instance.GetFoodTargetPlayer();
        if (target is null || foodPrefab is null) return;
        var at = target.GetPos();
        var x = GameObject.Engine.Random.Range(at.X - DropSpread, at.X + DropSpread);
        var pellet = EngineObject.Instantiate(foodPrefab);
        pellet.Name = "food";
        pellet.Transform.Position = new Vector3(x, DropHeight, 0);
        pellet.Transform.LocalRotation = Transform.Rotation;
        pellet.GetComponent<Food>()?.SetTargetPlayer(target);
        AddCurrentFood(pellet);
    }

    public bool IsFoodExist() => foodObjList.Count > 0;

    public void AddCurrentFood(GameObject food) => foodObjList.Add(food);

    public void MinusCurrentFood(GameObject food) => foodObjList.Remove(food);

    /// <summary>A pet ate: the colony's value rises by its share of the meal (a full meal opens the water tutorial once).</summary>
    public void EatFood()
    {
        var value = _getHungryParam();
        var total = value + MealGain(PlayerManager.Instance.GetPlayerCount());
        _setSavedHungryParam(total);
        _updateFoodText();
        if (total >= 100) AppManager.Instance.ShowWaterTuto();
    }

    /// <summary>10 with up to five pets, then less as the colony grows (never below 1).</summary>
    public static int MealGain(int pets) => Math.Clamp(pets == 0 ? 0 : MealShare / pets, MinMealGain, MaxMealGain);
}

/// <summary>One pellet: it sinks toward the pet it is aimed at and is eaten when it reaches the pet's mouth.</summary>
public sealed class Food : Component
{
    public bool isStartDestroy;
    public Player? targetPlayer;

    public void SetTargetPlayer(Player target)
    {
        targetPlayer = target;
        // drawn in its pet's row
        if (GetComponent<Renderer>() is { } r) r.SortingOrder = target.orderInLayer;
    }

    protected override void Update(float dt)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - FoodManager.FOOD_MOVE_SPEED * dt, p.Z);
        if (isStartDestroy) return;
        var y = Transform.Position.Y;
        if (IsAlive(targetPlayer))
        {
            var d = MathF.Abs(y - targetPlayer!.GetPos().Y);
            if (d >= FoodManager.FOOD_EAT_DISTANCE_MIN && d <= FoodManager.FOOD_EAT_DISTANCE_MAX)
            {
                targetPlayer.ExecFoodEat();
                FoodManager.Instance.MinusCurrentFood(GameObject);
                isStartDestroy = true;
                StartCoroutine(Eaten());
                return;
            }
        }
        // A pellet whose pet has gone still sinks out, so it never holds the others in their food-wait for good.
        if (y < FoodManager.SinkOutHeight)
        {
            FoodManager.Instance.MinusCurrentFood(GameObject);
            isStartDestroy = true;
            Destroy(GameObject);
        }
    }

    private IEnumerator Eaten()
    {
        yield return Wait.Seconds(FoodManager.MealDelay);
        FoodManager.Instance.EatFood();
        Destroy(GameObject);
    }
}
