namespace Zundle.Foundation;

// The game's fixed data, one record type and one table per CSV file under data/Master/. Property names are the
// files' column names.

/// <summary>A music track.</summary>
public sealed class BgmMaster : MasterBase
{
    public int bgm_id { get; set; }
    public string file { get; set; } = "";
    public string name_key { get; set; } = "";
    public bool is_default_open { get; set; }
}

/// <summary>A decoration the shop sells.</summary>
public sealed class EnvironmentMaster : MasterBase
{
    public int environment_id { get; set; }
    public string name_key { get; set; } = "";
    public string prefab { get; set; } = "";
}

/// <summary>One animation step of a pet, found by its trigger.</summary>
public sealed class MotionMaster : MasterBase
{
    public string trigger { get; set; } = "";
    public int layer { get; set; }
    public string motion { get; set; } = "";
    public bool is_loop { get; set; }
    public float duration { get; set; }
    public string next_trigger { get; set; } = "";
}

/// <summary>One row of the shop.</summary>
public sealed class ShopMaster : MasterBase
{
    public int shop_id { get; set; }
    public string image { get; set; } = "";
    public string category_key { get; set; } = "";
    public string name_key { get; set; } = "";
    public string type { get; set; } = "";
    public int type_id { get; set; }
    public int price { get; set; }
}

/// <summary>A text in the five languages. A cell left out of a file stays null ("absent").</summary>
public sealed class StringMaster : MasterBase
{
    public string? key { get; set; }
    public string? ja { get; set; }
    public string? en { get; set; }
    public string? tc { get; set; }
    public string? sc { get; set; }
    public string? ko { get; set; }
}

/// <summary>A prize of the video roulette.</summary>
public sealed class VideoRewardPointMaster : MasterBase
{
    public int id { get; set; }
    public int reward { get; set; }
    public int weight { get; set; }
    public int force_count { get; set; }
}

public sealed class BgmMasterTable : MasterTableBase<BgmMaster>
{
    public const string FilePath = "Master/BgmMaster";
    public void Load() => Load(FilePath);
}

public sealed class EnvironmentMasterTable : MasterTableBase<EnvironmentMaster>
{
    public const string FilePath = "Master/EnvironmentMaster";
    public void Load() => Load(FilePath);
}

public sealed class MotionMasterTable : MasterTableBase<MotionMaster>
{
    public const string FilePath = "Master/MotionMaster";
    public void Load() => Load(FilePath);
}

public sealed class ShopMasterTable : MasterTableBase<ShopMaster>
{
    public const string FilePath = "Master/ShopMaster";
    public void Load() => Load(FilePath);
}

public sealed class StringMasterTable : MasterTableBase<StringMaster>
{
    public const string FilePath = "Master/StringMaster";
    public void Load() => Load(FilePath);
}

public sealed class VideoRewardPointMasterTable : MasterTableBase<VideoRewardPointMaster>
{
    public const string FilePath = "Master/VideoRewardPointMaster";
    public void Load() => Load(FilePath);
}
