using Zundle.Platform;

namespace Zundle.Foundation;

/// <summary>The per-install user id that the broken-data report carries.</summary>
public static class GlobalSaveDataManager
{
    public const string USER_ID_SAVE_KEY = "USER_ID_SAVE_KEY";

    private const int DEBUG_USER_ID = 777777777;

    // Read through a property so that the build's constant does not make one branch dead code.
    private static bool DebugMode => Define.DEBUG_MODE;

    /// <summary>The user id, drawn and stored on first use (nine digits, or the fixed debug id).</summary>
    public static int GetUserId()
    {
        if (!SaveWrapper.HasKey(USER_ID_SAVE_KEY))
        {
            var id = DebugMode ? DEBUG_USER_ID : Engine.Current.Random.Range(100000000, 1000000000);
            SaveWrapper.SetInt(USER_ID_SAVE_KEY, id, false);
        }
        return SaveWrapper.GetInt(USER_ID_SAVE_KEY, 0);
    }

    /// <summary>Sets the user id in a debug build; does nothing otherwise.</summary>
    public static void DebugSetUserId(int userId)
    {
        if (DebugMode) SaveWrapper.SetInt(USER_ID_SAVE_KEY, userId, false);
    }
}
