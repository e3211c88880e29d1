using Zundle.Platform.Audio;
using Zundle.Platform.Rendering;
using Zundle.Platform.Text;

namespace Zundle.Platform.Hosting;

/// <summary>The platform services both hosts give a new engine before the game's own set-up runs.</summary>
public static class PlatformServices
{
    // audioDevice: play through the sound card when one works (the window); otherwise silent audio that keeps time
    public static void Install(Engine engine, IClipboard clipboard, bool audioDevice = false)
    {
        SpriteResources.Register(engine.Resources);
        Skeleton.SkeletonResources.Register(engine.Resources);
        AudioResources.Register(engine.Resources);
        AudioSystem.Install(engine, audioDevice);
        engine.SetService<ITextService>(TextService.FromResources(engine.Resources));
        engine.SetService(clipboard);
        PlatformUi.Install(engine);
    }
}
