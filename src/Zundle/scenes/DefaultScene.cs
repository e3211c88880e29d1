using Zundle.Platform;

namespace Zundle;

/// <summary>Builds the main scene "default": the tank, its managers and its screen.</summary>
public static class DefaultScene
{
    public static void Build(Scene scene)
    {
        TankScenery.Build();
        new GameObject(nameof(EnvironmentManager)).AddComponent<EnvironmentManager>();
    }
}
