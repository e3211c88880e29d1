using Zundle.Platform.Rendering;
using Zundle.Platform.Text;

namespace Zundle.Platform.Hosting;

/// <summary>The platform services both hosts give a new engine before the game's own set-up runs.</summary>
public static class PlatformServices
{
    public static void Install(Engine engine, IClipboard clipboard)
    {
        SpriteResources.Register(engine.Resources);
        Skeleton.SkeletonResources.Register(engine.Resources);
        engine.SetService<ITextService>(TextService.FromResources(engine.Resources));
        engine.SetService(clipboard);
        PlatformUi.Install(engine);
    }
}
