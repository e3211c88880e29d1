using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests;

/// <summary>Every scene and every template of the game builds and runs a few frames, so a broken resource path fails fast.</summary>
public class GameBuildsTests
{
    [Fact]
    public void Every_scene_and_template_builds_without_errors()
    {
        using var game = new TestGame();
        game.Step(3);
        var scenes = game.Engine.Scenes.RegisteredNames.ToList();
        Assert.Contains(GameSetup.BootScene, scenes);
        foreach (var name in scenes)
        {
            game.Engine.Scenes.LoadScene(name);
            game.Step(3);
        }
        foreach (var template in game.Engine.Templates.All.ToList())
        {
            var go = template.Create();
            game.Step(2);
            EngineObject.Destroy(go);
            game.Step();
        }
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
