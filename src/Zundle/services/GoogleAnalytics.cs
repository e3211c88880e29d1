using Zundle.Platform;

namespace Zundle;

/// <summary>The one scene object that reports screen paths to Google Analytics.</summary>
public sealed class GoogleAnalytics : Component
{
    private static GoogleAnalytics? instance;

    static GoogleAnalytics() => Engine.OnNewProcess(() => instance = null);

    /// <summary>Reports a screen path when a GoogleAnalytics object exists; otherwise nothing.</summary>
    public static void Send(string screenTitle)
    {
        if (!IsAlive(instance)) return;
        Log.Info(screenTitle);
    }
}
