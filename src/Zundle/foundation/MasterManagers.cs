using Zundle.Platform;

namespace Zundle.Foundation;

// One manager per master table, all on the shared MasterManager base: created (and kept across scenes) on first
// use, when it loads its table. Lookups by an unknown id answer with the table's first row, so a stale id in a
// save never stops the game.

public sealed class BgmMasterManager : MasterManager<BgmMasterManager, BgmMasterTable, BgmMaster>
{
    protected override void Load(BgmMasterTable t) => t.Load();

    public List<BgmMaster> GetAll() => table.All;

    public BgmMaster Get(int id) => FirstOrFirstRow(m => m.bgm_id == id, "bgmId", id);

    public bool IsExist(int id) => table.All.Any(m => m.bgm_id == id);
}

public sealed class EnvironmentMasterManager : MasterManager<EnvironmentMasterManager, EnvironmentMasterTable, EnvironmentMaster>
{
    protected override void Load(EnvironmentMasterTable t) => t.Load();

    public List<EnvironmentMaster> GetAll() => table.All;

    public EnvironmentMaster Get(int id) => FirstOrFirstRow(m => m.environment_id == id, "environmentId", id);
}

public sealed class MotionMasterManager : MasterManager<MotionMasterManager, MotionMasterTable, MotionMaster>
{
    protected override void Load(MotionMasterTable t) => t.Load();

    public List<MotionMaster> GetAll() => table.All;

    /// <summary>The step of <paramref name="trigger"/>; an unknown trigger gets an empty step (it plays nothing).</summary>
    public MotionMaster Get(string trigger) => table.All.FirstOrDefault(m => m.trigger == trigger) ?? new MotionMaster();
}

public sealed class ShopMasterManager : MasterManager<ShopMasterManager, ShopMasterTable, ShopMaster>
{
    protected override void Load(ShopMasterTable t) => t.Load();

    public List<ShopMaster> GetAll() => table.All;

    public ShopMaster Get(int id) => FirstOrFirstRow(m => m.shop_id == id, "shopId", id);
}

public sealed class VideoRewardPointMasterManager : MasterManager<VideoRewardPointMasterManager, VideoRewardPointMasterTable, VideoRewardPointMaster>
{
    protected override void Load(VideoRewardPointMasterTable t) => t.Load();

    public List<VideoRewardPointMaster> GetAll() => table.All;

    /// <summary>
    /// The prize of the <paramref name="count"/>-th video: a row fixed for that count if there is one, otherwise a
    /// draw by weight (the first row when every weight is 0; an empty prize when the table could not be loaded).
    /// </summary>
    public VideoRewardPointMaster GetRandomResult(int count)
    {
        var all = table.All;
        if (all.Count == 0) return new VideoRewardPointMaster();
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
