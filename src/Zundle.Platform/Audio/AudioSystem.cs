using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Zundle.Platform.Audio;

/// <summary>Where the mix goes: the sound card, or nowhere (time still passes).</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsDevice { get; }

    /// <summary>Runs once a frame after the game's updates: moves the channels on and hands the device what it needs.</summary>
    void Pump(AudioSystem mixer, float dt);
}

/// <summary>
/// The platform's audio step: it knows every channel and listener of its engine and drives them through the
/// output once per frame. Installed by both hosts; a channel created on an engine without one installs a
/// silent one.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    /// <summary>Sample rate of the mix.</summary>
    public const int MixRate = 44100;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private float[] _mix = [];
    private bool _warnedNoListener;

    public AudioSystem(IAudioOutput output) => Output = output;

    public IAudioOutput Output { get; private set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Puts an audio step on the engine: through the sound card when <paramref name="useDevice"/> and one works, else silent.</summary>
    public static AudioSystem Install(Engine engine, bool useDevice)
    {
        IAudioOutput? output = useDevice ? DeviceAudioOutput.TryOpen() : null;
        var system = new AudioSystem(output ?? new SilentAudioOutput());
        engine.AddSystem(system);
        engine.ShuttingDown += system.Output.Dispose;
        return system;
    }

    /// <summary>The engine's audio step, made silent when the host installed none.</summary>
    public static AudioSystem For(Engine engine) => engine.GetSystem<AudioSystem>() ?? Install(engine, useDevice: false);

    internal void Add(AudioSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    internal void Remove(AudioSource source) => _sources.Remove(source);
    internal void AddListener(AudioListener listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>True when some listener is enabled on an active object.</summary>
    public bool HasEnabledListener => _listeners.Exists(l => !l.IsDestroyed && l.IsActiveAndEnabled);

    void IFrameSystem.AfterUpdate(Engine engine, float dt)
    {
        try { Output.Pump(this, dt); }
        catch (Exception e) when (Output.IsDevice)
        {
            // a device that fails mid-run must not take the game with it
            Log.Warning($"audio device failed, going on silently: {e.Message}");
            Output.Dispose();
            Output = new SilentAudioOutput();
        }
    }

    /// <summary>Moves every channel on by <paramref name="seconds"/> without sound.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        for (var i = _sources.Count - 1; i >= 0; i--) _sources[i].Advance(seconds);
    }

    /// <summary>The next <paramref name="frames"/> frames of the mix, interleaved stereo in -1..1 (the channels move on).</summary>
    public ReadOnlySpan<float> Mix(int frames)
    {
        if (_mix.Length < frames * 2) _mix = new float[frames * 2];
        Array.Clear(_mix, 0, frames * 2);
        var gain = HasEnabledListener ? Math.Clamp(AudioListener.Volume, 0f, 1f) : 0f;
        if (gain == 0 && !HasEnabledListener && !_warnedNoListener && _sources.Exists(s => s.IsPlaying || s.OneShotCount > 0))
        {
            _warnedNoListener = true;
            Log.Warning("audio: no enabled AudioListener in the scene; nothing is heard");
        }
        // mixing runs no game code, so the list cannot change under it
        for (var i = 0; i < _sources.Count; i++) _sources[i].MixInto(_mix, frames, MixRate, gain);
        // a gentle knee instead of hard clipping when many sounds pile up
        for (var i = 0; i < frames * 2; i++)
        {
            var v = _mix[i];
            var a = Math.Abs(v);
            if (a > 0.8f) _mix[i] = Math.Sign(v) * (0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
        }
        return _mix.AsSpan(0, frames * 2);
    }
}

/// <summary>No sound card (or tests): the channels keep exact time from the frame times.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsDevice => false;
    public void Pump(AudioSystem mixer, float dt) => mixer.Advance(dt);
    public void Dispose() { }
}

/// <summary>
/// The sound card through MonoGame: one streaming instance fed with our own mix in short buffers, a few
/// ahead (about 70 ms), so volume, pitch and overlapping one-shots are all ours. The channels move on as
/// their samples are handed over.
/// </summary>
public sealed class DeviceAudioOutput : IAudioOutput
{
    private const int BufferFrames = 1024; // about 23 ms
    private const int BuffersAhead = 3;

    private readonly DynamicSoundEffectInstance _instance;
    private readonly byte[] _bytes = new byte[BufferFrames * 4];

    private DeviceAudioOutput(DynamicSoundEffectInstance instance) => _instance = instance;

    public bool IsDevice => true;

    /// <summary>
    /// The device output, or null when there is no sound card: then one warning says the game runs silent, and
    /// what the sound libraries printed on the way to failing is kept to one information line.
    /// </summary>
    public static DeviceAudioOutput? TryOpen()
    {
        var capture = NativeErrorCapture.Start();
        try
        {
            var instance = new DynamicSoundEffectInstance(AudioSystem.MixRate, AudioChannels.Stereo);
            capture?.Release();
            return new DeviceAudioOutput(instance);
        }
        catch (Exception e)
        {
            var said = capture?.Stop() ?? "";
            Log.Warning("no sound device could be opened; the game runs silent");
            Log.Info($"audio device: {e.GetType().Name}: {e.Message}" +
                     (said.Length > 0 ? " The sound library said: " + string.Join(" / ", said.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) : ""));
            return null;
        }
        finally
        {
            capture?.Dispose();
        }
    }

    public void Pump(AudioSystem mixer, float dt)
    {
        // the instance learns which buffers have played only when the dispatcher is pumped
        FrameworkDispatcher.Update();
        while (_instance.PendingBufferCount < BuffersAhead)
        {
            var mix = mixer.Mix(BufferFrames);
            for (var i = 0; i < mix.Length; i++)
            {
                var v = AudioClip.ToShort(mix[i]);
                _bytes[i * 2] = (byte)v;
                _bytes[i * 2 + 1] = (byte)(v >> 8);
            }
            _instance.SubmitBuffer(_bytes);
        }
        if (_instance.State != SoundState.Playing) _instance.Play();
    }

    public void Dispose()
    {
        try
        {
            _instance.Stop();
            _instance.Dispose();
        }
        catch (Exception e) { Log.Warning($"audio device did not close cleanly: {e.Message}"); }
    }
}
