using System.Collections;
using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Audio;

namespace Zundle.Dev;

/// <summary>
/// "--fixture music": the tank with the game's music managers, running a fixed script on the real
/// <see cref="AudioManager"/> so that a window test can record the device's output and measure it. The tank's
/// music starts as a launch starts it, cross-fades to the second track, and the sound setting then mutes it.
/// Each step logs where in its clip the music was, in frames, so the recording can be lined up with the clips.
/// </summary>
public static class MusicFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "music";

    /// <summary>"--fixture audio-debug": the tank with the audio manager's debug panel open over the playing music.</summary>
    public const string DebugPanelName = FixtureScenes.Prefix + "audio-debug";

    /// <summary>How long the first track plays alone.</summary>
    public const float PlaySeconds = 2f;

    /// <summary>The cross-fade's length (both tracks run together all of it).</summary>
    public const float FadeSeconds = 2f;

    /// <summary>How long the second track plays alone after the cross-fade.</summary>
    public const float HoldSeconds = 1f;

    /// <summary>How long the run goes on after the mute.</summary>
    public const float MutedSeconds = 1.5f;

    /// <summary>The track the fixture cross-fades to: the second row of the music table.</summary>
    public const int NextBgmId = 2;

    // the renders of both tracks take a moment; a run that has not got them by then has failed
    private const float ReadySeconds = 30f;

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        new GameObject("BgmManager").AddComponent<BgmManager>();
        new GameObject("ConfigManager").AddComponent<ConfigManager>();
        new GameObject("MusicFixture").AddComponent<MusicFixture>();
    }

    public static void BuildDebugPanel(Scene scene)
    {
        FixtureScenes.BuildTank();
        var audio = AudioManager.Instance;
        foreach (var path in Engine.Current.Resources.ListFolder(AudioManager.BGM_PATH.TrimEnd('/'))) audio.LoadBgm(Path.GetFileName(path));
        foreach (var path in Engine.Current.Resources.ListFolder(AudioManager.SE_PATH.TrimEnd('/'))) audio.LoadSe(Path.GetFileName(path));
        audio.PlayBgm(BgmMasterManager.Instance.Get(BgmManager.DEFAULT_BGM_ID).file);
        audio.DebugMode = true;
    }

    internal static IEnumerator Script(Engine engine)
    {
        var audio = AudioManager.Instance;
        var bgm = BgmManager.Instance;
        var first = BgmMasterManager.Instance.Get(bgm.GetCurrentBgmId()).file;
        var next = BgmMasterManager.Instance.Get(NextBgmId).file;
        audio.LoadBgm(first);
        audio.LoadBgm(next);
        // the script measures the music from its first frame, so it waits until both are rendered
        var waited = 0f;
        while (!(audio.AudioClipDict[first].IsReady && audio.AudioClipDict[next].IsReady))
        {
            waited += Time.deltaTime;
            if (waited > ReadySeconds)
            {
                Log.Error("fixture: the music did not render");
                engine.Quit();
                yield break;
            }
            yield return null;
        }
        Log.Info($"fixture: music on {(AudioSystem.For(engine).Output.IsDevice ? "the device" : "the silent back end")}");

        bgm.PlayCurrentBgm();
        Log.Info("fixture: music play " + first);
        yield return Wait.Seconds(PlaySeconds);

        audio.TimeToFade = FadeSeconds;
        audio.CrossFadeRatio = 1f;
        var playedFrames = Frames(audio.CurrentAudioSource);
        audio.PlayBgmCrossFade(next);
        Log.Info($"fixture: music cross-fade to {next} at frame {playedFrames}");
        yield return Wait.Seconds(FadeSeconds + HoldSeconds);

        var nextFrames = Frames(audio.CurrentAudioSource);
        EngineObject.FindObjectOfType<ConfigManager>()!.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        // what a muted game asks for stays silent
        bgm.PlayCurrentBgm();
        audio.PlaySe("point");
        Log.Info($"fixture: music mute at frame {nextFrames}");
        yield return Wait.Seconds(MutedSeconds);

        Log.Info("fixture: music done");
        engine.Quit();
    }

    private static string Frames(AudioSource? channel) =>
        channel?.Clip is { } clip ? Math.Round(channel.Time * (double)clip.Frequency).ToString(CultureInfo.InvariantCulture) : "-1";
}

/// <summary>Runs the music fixture's script.</summary>
public sealed class MusicFixture : Component
{
    protected override void Start() => StartCoroutine(MusicFixtureScene.Script(GameObject.Engine));
}
