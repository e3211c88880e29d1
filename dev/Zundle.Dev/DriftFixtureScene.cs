using System.Numerics;
using Zundle.Platform;

namespace Zundle.Dev;

/// <summary>
/// The fixture tank with a piece of scenery that slides across the sand for a moment and rests again
/// ("--fixture tank-drift"), for the window test that compares the cached drawing with the direct one while a
/// still layer's member moves and after it has settled.
/// </summary>
public static class DriftFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "tank-drift";

    public static void Build(Scene scene)
    {
        var root = FixtureScenes.BuildTank();
        root.Transform.Find("Starfish")!.GameObject.AddComponent<FixtureDrift>();
    }
}

/// <summary>Slides its object <see cref="Distance"/> to the right between <see cref="From"/> and <see cref="To"/> seconds of game time.</summary>
public sealed class FixtureDrift : Component
{
    public const float From = 2f, To = 2.8f, Distance = 2f;
    private Vector3 _start;

    protected override void Start() => _start = Transform.LocalPosition;

    protected override void Update(float dt)
    {
        var t = Math.Clamp(((float)GameObject.Engine.Time.TimeSinceStart - From) / (To - From), 0f, 1f);
        Transform.LocalPosition = _start + new Vector3(Distance * t, 0, 0);
    }
}
