namespace Zundle;

/// <summary>The application's constants.</summary>
public static class Define
{
    /// <summary>Debug aids of a debug build (fixed user id, video shown as watched, ...). Off in a release.</summary>
    public const bool DEBUG_MODE = false;

    /// <summary>The application version.</summary>
    public const string BUNDLE_VERSION = "1.7";
}
