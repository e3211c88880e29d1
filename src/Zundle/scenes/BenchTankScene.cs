using Zundle.Platform;

namespace Zundle;

/// <summary>
/// The full tank the benchmarks measure ("--fixture full-tank"): the main scene as its own builder makes it,
/// then everything a busy tank shows at once, so bench/ prices what a player with a full colony pays.
/// </summary>
public static class BenchTankScene
{
    public const string Name = FixtureScenes.Prefix + "full-tank";

    public static void Build(Scene scene)
    {
        DefaultScene.Build(scene);
        Fill(scene);
    }

    /// <summary>
    /// THE place to extend as the tank grows: add here what the full tank holds beyond the main scene's own
    /// build: 12 pets, the decorations, 40 pellets, the status bar and an open dialog. Today the main scene is
    /// the scenery (water, shafts, bubbles, sand, plants and rocks), and the rest has not landed yet.
    /// </summary>
    private static void Fill(Scene scene)
    {
    }
}
