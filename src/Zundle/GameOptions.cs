namespace Zundle;

/// <summary>What the command line and the environment chose for this run.</summary>
public sealed record GameOptions
{
    /// <summary>The player's folder: save, preferences, screenshot, schedule, logs.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The resources folder ("data" next to the executable).</summary>
    public required string ResourceDirectory { get; init; }

    /// <summary>Overrides the app server's root URL of the settings.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Forces the game's language ("ja", "en", "ko", "sc", "tc").</summary>
    public string? Language { get; init; }

    /// <summary>A development build: debug aids on.</summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>The per-user folder used when neither the command line nor ZUNDLE_DATA_DIR names one.</summary>
    public static string DefaultDataDirectory()
    {
        var env = Environment.GetEnvironmentVariable("ZUNDLE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "zundle");
    }

    /// <summary>The resources shipped next to the executable.</summary>
    public static string DefaultResourceDirectory() => Path.Combine(AppContext.BaseDirectory, "data");
}
