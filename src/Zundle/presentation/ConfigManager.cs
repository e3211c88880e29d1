using Zundle.Platform;

namespace Zundle.Presentation;

/// <summary>
/// The options menu's persistent settings, each a flag in the save store ("CONFIG_SAVE_KEY" + the setting's
/// name, 1 = on). The only one is the sound setting, where on means muted. Every setting is applied on the
/// first frame, so a saved mute holds from the start. One object in the main scene, found by its type.
/// </summary>
public sealed class ConfigManager : Component
{
    public enum TYPE
    {
        SOUND = 0,
    }

    public const string CONFIG_SAVE_KEY = "CONFIG_SAVE_KEY";

    protected override void Start()
    {
        foreach (var type in Enum.GetValues<TYPE>()) OnConfigFlagChange(type);
    }

    /// <summary>"CONFIG_SAVE_KEY" followed by the setting's name ("CONFIG_SAVE_KEYSOUND").</summary>
    public static string GetConfigSaveKey(TYPE type) => CONFIG_SAVE_KEY + type.ToString();

    public bool GetConfigFlag(TYPE type) => SaveWrapper.GetInt(GetConfigSaveKey(type), 0) == 1;

    /// <summary>Switches the setting, writes it at once and applies it.</summary>
    public void ToggleConfigFlag(TYPE type)
    {
        SaveWrapper.SetInt(GetConfigSaveKey(type), GetConfigFlag(type) ? 0 : 1, false);
        SaveWrapper.Save();
        OnConfigFlagChange(type);
    }

    /// <summary>
    /// Applies the stored setting. Muting stops the music at once; unmuting only lifts the mute, and the music
    /// comes back with the next PlayCurrentBgm (the next start of the tank or press of the music button).
    /// </summary>
    public void OnConfigFlagChange(TYPE type)
    {
        switch (type)
        {
            case TYPE.SOUND:
                var audio = AudioManager.Instance;
                if (GetConfigFlag(type))
                {
                    audio.MuteMode = true;
                    audio.StopBgmImmediately();
                }
                else
                {
                    audio.MuteMode = false;
                }
                break;
        }
    }
}
