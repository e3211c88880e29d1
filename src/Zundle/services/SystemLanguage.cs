using System.Globalization;

namespace Zundle;

/// <summary>
/// The device's system language as the game sees it, from the current user-interface culture. The in-game
/// language setting plays no part here.
/// </summary>
public static class SystemLanguage
{
    /// <summary>True when the device's language is Japanese.</summary>
    public static bool IsJapanese => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ja";
}
