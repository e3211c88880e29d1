namespace Zundle.Platform;

/// <summary>Frame timing of an engine.</summary>
public sealed class FrameTime
{
    /// <summary>Longest frame time the game ever sees; a stalled window does not fling things across the screen.</summary>
    public const float MaxDeltaTime = 0.1f;

    /// <summary>Duration of the current frame in seconds (capped).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Game time since the engine started, in seconds.</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>Number of the current frame (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;
}

/// <summary>Unity-style access to the current engine's frame time.</summary>
public static class Time
{
    public static float deltaTime => Engine.Current.Time.DeltaTime;
    public static double time => Engine.Current.Time.TimeSinceStart;
    public static long frameCount => Engine.Current.Time.FrameCount;
}
