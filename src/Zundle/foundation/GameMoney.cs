using Zundle.Platform;

namespace Zundle.Foundation;

/// <summary>
/// The only door to the player's points: one saved whole number. Every change stamps <see cref="lastChangeDate"/>,
/// so that balance labels notice it without being told.
/// </summary>
public static class GameMoney
{
    public const string SAVE_KEY = "GAME_MONEY_SAVE_KEY";

    /// <summary>Time of the last Set or Add in this run (not saved).</summary>
    public static DateTime lastChangeDate = DateTime.MinValue;

    static GameMoney() => Engine.OnNewProcess(() => lastChangeDate = DateTime.MinValue);

    public static int Get() => SaveWrapper.GetInt(SAVE_KEY, 0);

    /// <summary>Stores the balance, never below 0.</summary>
    public static void Set(int num)
    {
        SaveWrapper.SetInt(SAVE_KEY, Math.Max(num, 0), false);
        lastChangeDate = Engine.Current.Clock.Now;
    }

    /// <summary>Adds to the stored balance (no bound: a negative amount may take it below 0).</summary>
    public static void Add(int addNum)
    {
        SaveWrapper.AttachInt(SAVE_KEY, addNum);
        lastChangeDate = Engine.Current.Clock.Now;
    }

    /// <summary>Spends <paramref name="useNum"/> points if the balance covers them; false (and no change) otherwise.</summary>
    public static bool Use(int useNum)
    {
        var balance = Get();
        if (balance - useNum < 0) return false;
        Set(balance - useNum);
        return true;
    }

    public static DateTime GetLastChangeDate() => lastChangeDate;
}
