using Zundle.Platform;

namespace Zundle;

/// <summary>Builds the scene "push": a splash with the title while its controller waits 0.1 s.</summary>
public static class PushSceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("PushSceneManager").AddComponent<PushSceneManager>();
    }
}
