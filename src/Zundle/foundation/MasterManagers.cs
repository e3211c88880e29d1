using System.Globalization;
using Zundle.Platform;

namespace Zundle.Foundation;

// One manager per master table: created (and kept across scenes) on first use, when it loads its table.
// Lookups by an unknown id answer with the table's first row, so a stale id in a save never stops the game.

public sealed class BgmMasterManager : Component
{
    public BgmMasterTable table = new();

    public static BgmMasterManager Instance => ClassInstance<BgmMasterManager>.Get(persistent: true);

    protected override void Awake()
    {
        ClassInstance<BgmMasterManager>.Register(this);
        table.Load();
    }

    protected override void OnDestroy() => ClassInstance<BgmMasterManager>.Unregister(this);

    public List<BgmMaster> GetAll() => table.All;

    public BgmMaster Get(int id) =>
        table.All.FirstOrDefault(m => m.bgm_id == id) ?? NotFound("bgmId", id, table.All);

    public bool IsExist(int id) => table.All.Any(m => m.bgm_id == id);

    internal static T NotFound<T>(string what, int id, List<T> all)
    {
        Log.Info(what + " " + id.ToString(CultureInfo.InvariantCulture) + " is not found!!!");
        return all[0];
    }
}

public sealed class EnvironmentMasterManager : Component
{
    public EnvironmentMasterTable table = new();

    public static EnvironmentMasterManager Instance => ClassInstance<EnvironmentMasterManager>.Get(persistent: true);

    protected override void Awake()
    {
        ClassInstance<EnvironmentMasterManager>.Register(this);
        table.Load();
    }

    protected override void OnDestroy() => ClassInstance<EnvironmentMasterManager>.Unregister(this);

    public List<EnvironmentMaster> GetAll() => table.All;

    public EnvironmentMaster Get(int id) =>
        table.All.FirstOrDefault(m => m.environment_id == id) ?? BgmMasterManager.NotFound("environmentId", id, table.All);
}

public sealed class MotionMasterManager : MasterManager
{
    public MotionMasterTable table = new();

    public static MotionMasterManager Instance => ClassInstance<MotionMasterManager>.Get(persistent: true);

    protected override void Awake()
    {
        ClassInstance<MotionMasterManager>.Register(this);
        table.Load();
    }

    protected override void OnDestroy() => ClassInstance<MotionMasterManager>.Unregister(this);

    public List<MotionMaster> GetAll() => table.All;

    /// <summary>The step of <paramref name="trigger"/>; an unknown trigger gets an empty step (it plays nothing).</summary>
    public MotionMaster Get(string trigger) => table.All.FirstOrDefault(m => m.trigger == trigger) ?? new MotionMaster();
}

public sealed class ShopMasterManager : Component
{
    public ShopMasterTable table = new();

    public static ShopMasterManager Instance => ClassInstance<ShopMasterManager>.Get(persistent: true);

    protected override void Awake()
    {
        ClassInstance<ShopMasterManager>.Register(this);
        table.Load();
    }

    protected override void OnDestroy() => ClassInstance<ShopMasterManager>.Unregister(this);

    public List<ShopMaster> GetAll() => table.All;

    public ShopMaster Get(int id) =>
        table.All.FirstOrDefault(m => m.shop_id == id) ?? BgmMasterManager.NotFound("shopId", id, table.All);
}

public sealed class VideoRewardPointMasterManager : Component
{
    public VideoRewardPointMasterTable table = new();

    public static VideoRewardPointMasterManager Instance => ClassInstance<VideoRewardPointMasterManager>.Get(persistent: true);

    protected override void Awake()
    {
        ClassInstance<VideoRewardPointMasterManager>.Register(this);
        table.Load();
    }

    protected override void OnDestroy() => ClassInstance<VideoRewardPointMasterManager>.Unregister(this);

    public List<VideoRewardPointMaster> GetAll() => table.All;

    /// <summary>
    /// The prize of the <paramref name="count"/>-th video: a row fixed for that count if there is one, otherwise a
    /// draw by weight (the first row when every weight is 0).
    /// </summary>
    public VideoRewardPointMaster GetRandomResult(int count)
    {
        var all = table.All;
        foreach (var m in all) if (m.force_count == count) return m;
        var total = 0;
        foreach (var m in all) total += m.weight;
        var x = total > 0 ? Engine.Current.Random.Range(0, total) : 0;
        var sum = 0;
        foreach (var m in all)
        {
            sum += m.weight;
            if (x < sum) return m;
        }
        return all[0];
    }
}
