using Zundle.Platform;

namespace Zundle.Scenes;

/// <summary>
/// Registers the game's templates, the objects that are created by resource path ("Prefab/DefaultDialog",
/// "Prefab/Environment/…"). Each family has its own builder class beside this one.
/// </summary>
public static class GameTemplates
{
    public static void Register(Engine engine)
    {
        TankTemplates.Register(engine);
        DialogTemplates.Register(engine);
        EnvironmentTemplates.Register(engine);
        MenuTemplates.Register(engine);
        AdScene.Register(engine);
    }
}
