using Zundle.Platform;
using Zundle.Platform.Audio;

namespace Zundle.Dev;

/// <summary>
/// "fixture/audio": plays two of the game's effects over a moment of music through the real audio back end,
/// then quits, so a window test can record what reached the device.
/// </summary>
public static class AudioFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "audio";

    public static void Build(Scene scene)
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var go = new GameObject("AudioFixture");
        go.AddComponent<AudioListener>();
        go.AddComponent<AudioFixture>();
    }
}

/// <summary>Fires "buy" at once and "point" a little later over quiet music; ends the run after a few seconds.</summary>
public sealed class AudioFixture : Component
{
    private const float RunSeconds = 3f;
    private AudioSource? _effects;
    private float _elapsed;
    private bool _pointPlayed;

    protected override void Start()
    {
        var engine = GameObject.Engine;
        var music = AddComponent<AudioSource>();
        music.Clip = engine.Resources.Load<AudioClip>("Audio/BGM/bgm_tidepool");
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        _effects = AddComponent<AudioSource>();
        _effects.PlayOneShot(engine.Resources.Load<AudioClip>("Audio/SE/buy"));
        Log.Info($"fixture: audio on {(AudioSystem.For(engine).Output.IsDevice ? "the device" : "the silent back end")}");
    }

    protected override void Update(float dt)
    {
        _elapsed += dt;
        if (!_pointPlayed && _elapsed >= 1f)
        {
            _pointPlayed = true;
            _effects!.PlayOneShot(GameObject.Engine.Resources.Load<AudioClip>("Audio/SE/point"), 0.8f);
        }
        if (_elapsed >= RunSeconds)
        {
            Log.Info("fixture: audio done");
            GameObject.Engine.Quit();
        }
    }
}
