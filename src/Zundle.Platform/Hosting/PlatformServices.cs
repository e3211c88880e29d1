using Zundle.Platform.Audio;
using Zundle.Platform.Rendering;
using Zundle.Platform.Text;

namespace Zundle.Platform.Hosting;

/// <summary>The platform services both hosts give a new engine before the game's own set-up runs.</summary>
public static class PlatformServices
{
    // audioDevice: play through the sound card when one works (the window); otherwise silent audio that keeps time
    // processes: how helper programs start (the window: for real; headless: recorded, nothing starts)
    public static void Install(Engine engine, IClipboard clipboard, bool audioDevice = false, IProcessRunner? processes = null)
    {
        SpriteResources.Register(engine.Resources);
        Skeleton.SkeletonResources.Register(engine.Resources);
        AudioResources.Register(engine.Resources);
        AudioSystem.Install(engine, audioDevice);
        var text = TextService.FromResources(engine.Resources);
        _ = text.WarmUp(text.CurrentLanguage);
        engine.SetService<ITextService>(text);
        engine.SetService(clipboard);
        if (engine.TryGetService<IProcessRunner>() is null) engine.SetService(processes ?? new RecordingProcessRunner());
        PlatformUi.Install(engine);
        if (engine.TryGetService<Share.IShareSheet>() is null) engine.SetService<Share.IShareSheet>(new Share.ShareSheet(engine));
    }
}
