using System.Globalization;
using Zundle.Platform;

namespace Zundle.Rewards;

/// <summary>
/// The music choice: one of the open tracks of the music table, or OFF. The main screen's music button steps
/// through the open tracks in id order and then to OFF. The choice and the purchases live in the save store;
/// the manager itself keeps nothing between calls. OFF also silences a few announcement sounds (IsCanPlayBgm).
/// </summary>
public sealed class BgmManager : Component
{
    public const string CURRENT_BGM_ID_SAVE_KEY = "CURRENT_BGM_ID_SAVE_KEY";
    public const string AVAILABLE_BGM_ID_SAVE_KEY = "AVAILABLE_BGM_ID_SAVE_KEY";

    /// <summary>The choice that plays no music.</summary>
    public const int OFF_BGM_ID = 0;

    /// <summary>A new game starts with the first track.</summary>
    public const int DEFAULT_BGM_ID = 1;

    /// <summary>What the music button shows for OFF, the same in every language.</summary>
    public const string OFF_NAME = "OFF";

    public static BgmManager Instance => ClassInstance<BgmManager>.Get();

    protected override void Awake() => ClassInstance<BgmManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<BgmManager>.Unregister(this);

    /// <summary>The saved choice; OFF is 0.</summary>
    public int GetCurrentBgmId() => SaveWrapper.GetInt(CURRENT_BGM_ID_SAVE_KEY, DEFAULT_BGM_ID);

    /// <summary>True unless the choice is OFF; also gates the reward dialog's and the water change's sounds.</summary>
    public bool IsCanPlayBgm() => GetCurrentBgmId() != OFF_BGM_ID;

    /// <summary>Plays the chosen track (a repeated call leaves it undisturbed), or stops the music at once for OFF.</summary>
    public void PlayCurrentBgm()
    {
        var id = GetCurrentBgmId();
        if (id <= OFF_BGM_ID) AudioManager.Instance.StopBgmImmediately();
        else AudioManager.Instance.PlayBgm(BgmMasterManager.Instance.Get(id).file);
    }

    /// <summary>
    /// Loads the chosen track while the boot scene hands over, so that its render runs in the background and the
    /// music is ready when the tank starts it, instead of starting late. Only the score is read on this thread.
    /// </summary>
    public static void WarmUpCurrentBgm()
    {
        var id = SaveWrapper.GetInt(CURRENT_BGM_ID_SAVE_KEY, DEFAULT_BGM_ID);
        if (id > OFF_BGM_ID) AudioManager.Instance.LoadBgm(BgmMasterManager.Instance.Get(id).file);
    }

    /// <summary>Steps to the next open track with a higher id, or to OFF after the last (or at a gap in the ids), and saves it.</summary>
    public void ProgressCurrentBgmId()
    {
        var master = BgmMasterManager.Instance;
        var id = GetCurrentBgmId();
        while (true)
        {
            id++;
            if (!master.IsExist(id)) { id = OFF_BGM_ID; break; }
            if (IsAvailableBgmId(id)) break;
        }
        SaveWrapper.SetInt(CURRENT_BGM_ID_SAVE_KEY, id, false);
    }

    /// <summary>"OFF", or the chosen track's name in the current language.</summary>
    public string GetCurrentBgmName()
    {
        var id = GetCurrentBgmId();
        if (id == OFF_BGM_ID) return OFF_NAME;
        return StringMasterManager.Instance.Get(BgmMasterManager.Instance.Get(id).name_key);
    }

    /// <summary>True when the track is open from the start or has been bought.</summary>
    public bool IsAvailableBgmId(int bgmId) =>
        BgmMasterManager.Instance.Get(bgmId).is_default_open || SaveWrapper.GetInt(AvailableSaveKey(bgmId), 0) == 1;

    /// <summary>Marks a track as bought, written at once; the choice stays as it is.</summary>
    public void SetBgmIdAvailable(int bgmId)
    {
        SaveWrapper.SetInt(AvailableSaveKey(bgmId), 1, false);
        SaveWrapper.Save();
    }

    public static string AvailableSaveKey(int bgmId) =>
        AVAILABLE_BGM_ID_SAVE_KEY + "_" + bgmId.ToString(CultureInfo.InvariantCulture);
}
