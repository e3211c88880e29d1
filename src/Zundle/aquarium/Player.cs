using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;

namespace Zundle.Aquarium;

/// <summary>
/// One pet on the stage: it sits in its burrow and, by itself, looks around, idles, ducks into the burrow and
/// comes out again, spars with a neighbour and turns to food while a pellet is in the water. Each mode plays an
/// animation step chosen at random from its list; the step's duration in the motion table sets the one countdown
/// that drives the mode changes. The pet never leaves its place.
/// </summary>
public sealed class Player : Component
{
    public enum MODE
    {
        WAIT = 0,
        FOOD_WAIT = 1,
        FOOD_EAT_WAIT = 2,
        HIKKOMI = 3,
        HIKKOMI_WAIT = 4,
        HIKKOMI_BACK = 5,
        // part of the enumeration, but no transition leads into them
        MOVE_OUT = 6,
        MOVE_OUT_WAIT = 7,
        MOVE = 8,
        MOVE_BACK = 9,
        BATTLE = 10,
    }

    /// <summary>Facing; the art faces left at a positive horizontal scale.</summary>
    public enum DIR { LEFT = 0, RIGHT = 1 }

    /// <summary>The animation steps of each mode; one is drawn at random each time the mode's action starts.</summary>
    public static readonly IReadOnlyDictionary<MODE, string[]> ModeTriggers = new Dictionary<MODE, string[]>
    {
        [MODE.WAIT] =
        [
            "nuppo_kyoro_a", "nuppo_kyoro_b", "nuppo_kyoro_c", "nuppo_wait1_a", "nuppo_wait1_b", "nuppo_wait1_c", "nuppo_wait1_d",
            "nuppo_wait2_a", "nuppo_wait2_b", "nuppo_wait2_e",
        ],
        [MODE.FOOD_WAIT] = ["nuppo_food_wait_a", "nuppo_food_wait_b", "nuppo_food_wait_c"],
        [MODE.FOOD_EAT_WAIT] = ["nuppo_eat_a", "nuppo_eat_b"],
        [MODE.HIKKOMI] = ["nuppo_hikkomi_start"],
        [MODE.HIKKOMI_WAIT] = ["nuppo_hikkomi_wait_a", "nuppo_hikkomi_wait_b"],
        [MODE.HIKKOMI_BACK] = ["nuppo_hikkomi_out"],
        [MODE.BATTLE] = ["nuppo_battle_a", "nuppo_battle_b"],
    };

    /// <summary>Idle choice out of 1000: below this the pet ducks, below <see cref="BattleChance"/> it looks for a sparring partner.</summary>
    public const int HikkomiChance = 30;
    public const int BattleChance = 130;

    /// <summary>Out of 100: the chance that a hidden pet comes out, and that a battle ends, when the step runs out.</summary>
    public const int HikkomiBackChance = 30;
    public const int BattleEndChance = 30;

    // a follow-on chain longer than this is a loop in the motion table
    private const int MaxChain = 16;

    public SkeletonAnimation? skeletonAnimation;
    public AnimationState? state;
    public Skeleton? skeleton;
    public MODE currentMode;
    public DIR currentDir;
    public PlayerData? playerData;
    public int playerNo;
    public int orderInLayer;
    public float actionTimer;
    public string currentAnimName = "";

    protected override void Awake()
    {
        skeletonAnimation ??= GetComponent<SkeletonAnimation>();
        state = skeletonAnimation?.AnimationState;
        skeleton = skeletonAnimation?.Skeleton;
        if (state is null) Log.Error($"[Player] {Name} has no skeleton to animate");
    }

    /// <summary>Takes the pet's number and record, dresses it, puts it at a random spot and starts its first mode.</summary>
    public void SetData(int playerNo, PlayerData playerData)
    {
        this.playerNo = playerNo;
        this.playerData = playerData;
        skeleton?.SetSkin(playerData.type.ToString());

        var random = GameObject.Engine.Random;
        var x = random.Range(PetRows.MinX, PetRows.MaxX);
        var row = random.Range(0, PetRows.Count);
        var y = PetRows.RowY(row) + random.Range(-PetRows.Jitter, PetRows.Jitter);
        Transform.Position = new Vector3(x, y, 0);
        SetOrderInLayer();

        SetDir(random.Range(0, 2) == 0 ? DIR.RIGHT : DIR.LEFT);
        currentMode = MODE.WAIT;
        ChangeModeRandom();
        InitCurrentModeAction();
    }

    // Computed once: the pets never move, and nearer rows draw over the ones behind.
    private void SetOrderInLayer()
    {
        orderInLayer = 1;
        orderInLayer = PetRows.OrderFor(Transform.Position.Y);
        if (skeletonAnimation is not null) skeletonAnimation.SortingOrder = orderInLayer;
    }

    public void SetDir(DIR dir)
    {
        var s = Transform.LocalScale;
        var x = MathF.Abs(s.X);
        Transform.LocalScale = new Vector3(dir == DIR.RIGHT ? -x : x, s.Y, s.Z);
        currentDir = dir;
    }

    /// <summary>The pet's anchor on the sand, world units.</summary>
    public Vector2 GetPos()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Starts the action of the current mode: a step drawn from its list (modes without one play nothing).</summary>
    public void InitCurrentModeAction()
    {
        if (!ModeTriggers.TryGetValue(currentMode, out var triggers) || triggers.Length == 0) return;
        SetPlayerAnimation(triggers[GameObject.Engine.Random.Range(0, triggers.Length)], true);
    }

    /// <summary>
    /// Plays a step of the motion table and its follow-on chain. Asking again for the step that is playing changes
    /// nothing (so an expired timer draws again next frame and soon picks another step).
    /// </summary>
    public void SetPlayerAnimation(string animName, bool isSetDurationToActionTimer)
    {
        Log.Info("SetPlayerAnimation:" + animName);
        if (animName == currentAnimName) return;
        var motions = MotionMasterManager.Instance;
        var row = motions.Get(animName);
        if (row.trigger != animName)
        {
            // a step the table does not know is a fault of the data: keep what plays
            Log.Error("[Player] no motion step \"" + animName + "\"");
            return;
        }
        if (row.motion.Length > 0 && state is not null)
        {
            state.SetAnimation(row.layer, row.motion, row.is_loop);
            if (isSetDurationToActionTimer) actionTimer = row.duration;
        }
        currentAnimName = animName;
        for (var i = 0; row.next_trigger.Length > 0; i++)
        {
            if (i == MaxChain) { Log.Error("[Player] the motion steps after \"" + animName + "\" run in a loop"); break; }
            row = motions.Get(row.next_trigger);
            if (row.motion.Length == 0 || state is null) continue;
            state.AddAnimation(row.layer, row.motion, row.is_loop, 0f);
            currentAnimName = row.next_trigger;
        }
    }

    /// <summary>The idle choice: now and then duck into the burrow or look for a sparring partner.</summary>
    public void ChangeModeRandom()
    {
        var r = GameObject.Engine.Random.Range(0, 1000);
        if (r < HikkomiChance) currentMode = MODE.HIKKOMI;
        else if (r < BattleChance) PlayerManager.Instance.StartBattleIfCan(this);
    }

    /// <summary>A pellet aimed at this pet reached its mouth.</summary>
    public void ExecFoodEat()
    {
        currentMode = MODE.FOOD_EAT_WAIT;
        InitCurrentModeAction();
    }

    protected override void Update(float dt)
    {
        var food = FoodManager.Instance.IsFoodExist();
        if (food && currentMode is MODE.FOOD_WAIT or MODE.FOOD_EAT_WAIT)
        {
            if (CountDown(dt))
            {
                currentMode = MODE.FOOD_WAIT;
                InitCurrentModeAction();
            }
            return;
        }
        if (food && currentMode is MODE.WAIT or MODE.HIKKOMI or MODE.HIKKOMI_WAIT or MODE.HIKKOMI_BACK or MODE.BATTLE)
        {
            currentMode = MODE.FOOD_WAIT;
            InitCurrentModeAction();
        }
        else if (!food && currentMode == MODE.FOOD_WAIT)
        {
            currentMode = MODE.WAIT;
            InitCurrentModeAction();
        }

        switch (currentMode)
        {
            case MODE.WAIT:
                if (!CountDown(dt)) break;
                ChangeModeRandom();
                InitCurrentModeAction();
                break;
            case MODE.FOOD_WAIT:
            case MODE.FOOD_EAT_WAIT:
                if (!CountDown(dt)) break;
                currentMode = MODE.FOOD_WAIT;
                InitCurrentModeAction();
                break;
            case MODE.HIKKOMI:
                if (!CountDown(dt)) break;
                currentMode = MODE.HIKKOMI_WAIT;
                InitCurrentModeAction();
                break;
            case MODE.HIKKOMI_WAIT:
                if (!CountDown(dt)) break;
                if (GameObject.Engine.Random.Range(0, 100) < HikkomiBackChance) currentMode = MODE.HIKKOMI_BACK;
                InitCurrentModeAction();
                break;
            case MODE.HIKKOMI_BACK:
                if (!CountDown(dt)) break;
                currentMode = MODE.WAIT;
                InitCurrentModeAction();
                break;
            case MODE.BATTLE:
                if (!CountDown(dt)) break;
                if (GameObject.Engine.Random.Range(0, 100) < BattleEndChance) currentMode = MODE.WAIT;
                InitCurrentModeAction();
                break;
        }
    }

    // An expired timer stays expired, so its action repeats each frame until an action restarts the timer.
    private bool CountDown(float dt)
    {
        actionTimer -= dt;
        return actionTimer <= 0f;
    }
}
