using System.Collections;
using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Audio;

namespace Zundle.Presentation;

/// <summary>
/// The game's music and sound effects. Two music channels let one track fade out while the next fades in; one
/// effects channel fires short clips that may overlap. Clips are loaded by name from "Audio/BGM/" and
/// "Audio/SE/" on first use and kept in one cache keyed by the clip's own name, so a music and an effect file of
/// the same name share an entry. While muted, every start of music or effects is dropped (not remembered). The
/// manager is created on first use and kept across scenes; with no sound device it runs on the engine's silent
/// back end, which keeps the same time.
/// </summary>
public sealed class AudioManager : Component
{
    public const string BGM_PATH = "Audio/BGM/";
    public const string SE_PATH = "Audio/SE/";

    private const string BGM_NOT_FOUND = "BGM名[{0}]が見つかりません。";
    private const string SE_NOT_FOUND = "SE名[{0}]が見つかりません。";

    /// <summary>Shows the developer's panel of cached clips.</summary>
    public bool DebugMode;

    /// <summary>When true, PlayBgm, PlayBgmCrossFade and PlaySe do nothing.</summary>
    public bool MuteMode;

    /// <summary>Volume of music once started or faded in, 0 to 1.</summary>
    public float TargetVolume = 1f;

    /// <summary>Length of every fade, in seconds.</summary>
    public float TimeToFade = 1f;

    /// <summary>
    /// Overlap of a cross-fade: the fade-in starts TimeToFade × (1 − CrossFadeRatio) seconds after the fade-out
    /// begins, so 1 runs both together.
    /// </summary>
    public float CrossFadeRatio = 1f;

    /// <summary>The channel that plays (or last played) the current track; null when silent.</summary>
    public AudioSource? CurrentAudioSource;

    /// <summary>The one channel for effects.</summary>
    public AudioSource SeAudioSource = null!;

    /// <summary>Both music channels, in creation order.</summary>
    public List<AudioSource> AudioSources = new();

    /// <summary>Every clip loaded so far, music and effects together, by the clip's own name.</summary>
    public Dictionary<string, AudioClip> AudioClipDict = new();

    private Coroutine? fadeOutStep;
    private Coroutine? fadeInStep;

    // At most one fade acts on a channel. A fade whose handle was dropped must not go on to stop or start a
    // channel that has since been given a new track, so every fade is also known by its channel.
    private readonly Dictionary<AudioSource, Coroutine> channelFades = new();

    private readonly HashSet<string> effectNames = new(StringComparer.Ordinal);

    /// <summary>The manager, created (and kept across scenes) on first use.</summary>
    public static AudioManager Instance
    {
        get
        {
            var manager = ClassInstance<AudioManager>.Get(persistent: true);
            if (!IsAlive(manager)) Log.Error(nameof(AudioManager) + "is nothing");
            return manager;
        }
    }

    /// <summary>True while a fade-out started by StopBgm or a cross-fade runs.</summary>
    public bool IsFadingOut => fadeOutStep is not null;

    /// <summary>True while a fade-in of a cross-fade runs (or waits for its delay).</summary>
    public bool IsFadingIn => fadeInStep is not null;

    protected override void Awake()
    {
        ClassInstance<AudioManager>.Register(this);
        for (var i = 0; i < 2; i++)
        {
            var music = AddComponent<AudioSource>();
            music.PlayOnAwake = false;
            music.Volume = 0f;
            music.Loop = true;
            AudioSources.Add(music);
        }
        SeAudioSource = AddComponent<AudioSource>();
        SeAudioSource.PlayOnAwake = false;
        SeAudioSource.Volume = 1f;
        SeAudioSource.Loop = false;
        // Nothing is heard without an enabled listener; a scene that brings its own keeps it.
        if (!AudioSystem.For(GameObject.Engine).HasEnabledListener) AddComponent<AudioListener>();
    }

    protected override void OnDestroy() => ClassInstance<AudioManager>.Unregister(this);

    private AudioDebugPanel? debugPanel;

    protected override void Update(float dt)
    {
        if (DebugMode == IsAlive(debugPanel)) return;
        if (DebugMode) debugPanel = AudioDebugPanel.Open(this);
        else
        {
            Destroy(debugPanel!.GameObject);
            debugPanel = null;
        }
    }

    // ---- music -------------------------------------------------------------------------------------------

    /// <summary>Starts a track at once, without fading; the track already current keeps playing.</summary>
    public void PlayBgm(string bgmName)
    {
        if (MuteMode) return;
        if (FindBgm(bgmName) is not { } clip) return;
        if (CurrentAudioSource is not null && ReferenceEquals(CurrentAudioSource.Clip, clip)) return;
        stopFadeOut();
        stopFadeIn();
        StopBgmImmediately();
        var channel = SubAudioSource!;
        CurrentAudioSource = channel;
        channel.Clip = clip;
        channel.Volume = TargetVolume;
        channel.Play();
    }

    /// <summary>Changes track with a cross-fade: the current one fades out, the next fades in on the other channel.</summary>
    public void PlayBgmCrossFade(string bgmName)
    {
        if (MuteMode) return;
        if (FindBgm(bgmName) is not { } clip) return;
        if (CurrentAudioSource is not null && ReferenceEquals(CurrentAudioSource.Clip, clip)) return;
        stopFadeOut();
        stopFadeIn();
        StopBgm();
        var channel = SubAudioSource!;
        CurrentAudioSource = channel;
        channel.Clip = clip;
        fadeInStep = StartFade(channel, fadeIn(channel, TimeToFade, channel.Volume, TargetVolume, TimeToFade * (1f - CrossFadeRatio)));
    }

    /// <summary>Fades the current track out over TimeToFade; it stays the current channel until something else starts.</summary>
    public void StopBgm()
    {
        if (CurrentAudioSource is not { } channel) return;
        fadeOutStep = StartFade(channel, fadeOut(channel, TimeToFade, channel.Volume, 0f));
    }

    /// <summary>Stops both music channels at once; the music side is silent afterwards.</summary>
    public void StopBgmImmediately()
    {
        // The fades are ended, not only forgotten: a delayed fade-in left running would start a channel again
        // after this stop (music while muted), and a fade-out would later stop the next track on its channel.
        foreach (var step in channelFades.Values) step.Stop();
        channelFades.Clear();
        fadeOutStep = null;
        fadeInStep = null;
        foreach (var channel in AudioSources) channel.Stop();
        CurrentAudioSource = null;
    }

    /// <summary>Stops the running fade-out, if any; its channel keeps the volume it had reached.</summary>
    public void stopFadeOut()
    {
        if (fadeOutStep is null) return;
        StopFade(fadeOutStep);
        fadeOutStep = null;
    }

    /// <summary>Stops the running fade-in, if any; its channel keeps the volume it had reached.</summary>
    public void stopFadeIn()
    {
        if (fadeInStep is null) return;
        StopFade(fadeInStep);
        fadeInStep = null;
    }

    public void PauseBgm() => CurrentAudioSource?.Pause();

    public void ResumeBgm() => CurrentAudioSource?.UnPause();

    /// <summary>The first music channel that is not the current one.</summary>
    public AudioSource? SubAudioSource => AudioSources.FirstOrDefault(s => !ReferenceEquals(s, CurrentAudioSource));

    // ---- effects -----------------------------------------------------------------------------------------

    /// <summary>Fires an effect once at <paramref name="volume"/>, with the effects channel at <paramref name="pitch"/>.</summary>
    public void PlaySe(string seName, float pitch = 1f, float volume = 1f)
    {
        if (MuteMode) return;
        if (!isExistSe(seName) || !AudioClipDict.TryGetValue(seName, out var clip))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, SE_NOT_FOUND, seName));
            return;
        }
        SeAudioSource.Pitch = pitch;
        SeAudioSource.PlayOneShot(clip, volume);
    }

    // ---- the clip cache ----------------------------------------------------------------------------------

    /// <summary>True when the clip is cached or can be loaded from "Audio/BGM/" (it is cached then).</summary>
    public bool isExistBgm(string fileName) => IsExist(BGM_PATH, fileName, isEffect: false);

    /// <summary>True when the clip is cached or can be loaded from "Audio/SE/" (it is cached then).</summary>
    public bool isExistSe(string fileName) => IsExist(SE_PATH, fileName, isEffect: true);

    /// <summary>Loads a music clip into the cache ahead of its first use.</summary>
    public void LoadBgm(string fileName) => isExistBgm(fileName);

    /// <summary>Loads an effect clip into the cache ahead of its first use.</summary>
    public void LoadSe(string fileName) => isExistSe(fileName);

    /// <summary>True when the cached clip of that name came from "Audio/SE/" (the debug panel fires those as effects).</summary>
    public bool IsEffectClip(string name) => effectNames.Contains(name);

    private bool IsExist(string folder, string fileName, bool isEffect)
    {
        if (AudioClipDict.ContainsKey(fileName)) return true;
        var resources = GameObject.Engine.Resources;
        // asked first so that a missing clip gives the caller's one error line, not the loader's as well
        if (!resources.Exists(folder + fileName, AudioResources.Extensions)) return false;
        if (resources.Load<AudioClip>(folder + fileName) is not { } clip) return false;
        AudioClipDict[clip.Name] = clip;
        if (isEffect) effectNames.Add(clip.Name);
        return true;
    }

    // the cached music clip, or null with the error line
    private AudioClip? FindBgm(string bgmName)
    {
        if (isExistBgm(bgmName) && AudioClipDict.TryGetValue(bgmName, out var clip)) return clip;
        Log.Error(string.Format(CultureInfo.InvariantCulture, BGM_NOT_FOUND, bgmName));
        return null;
    }

    // ---- fades -------------------------------------------------------------------------------------------

    private Coroutine? StartFade(AudioSource channel, IEnumerator routine)
    {
        if (channelFades.TryGetValue(channel, out var previous)) StopFade(previous);
        var step = StartCoroutine(routine);
        // a fade may end in its first part (a fade time of 0 or less): then there is nothing to keep
        if (!step.IsRunning) return null;
        channelFades[channel] = step;
        return step;
    }

    private void StopFade(Coroutine step)
    {
        step.Stop();
        foreach (var (channel, s) in channelFades)
            if (ReferenceEquals(s, step)) { channelFades.Remove(channel); break; }
        if (ReferenceEquals(fadeInStep, step)) fadeInStep = null;
        if (ReferenceEquals(fadeOutStep, step)) fadeOutStep = null;
    }

    // the fade on this channel has ended by itself
    private void FadeEnded(AudioSource channel)
    {
        if (!channelFades.Remove(channel, out var step)) return;
        if (ReferenceEquals(fadeInStep, step)) fadeInStep = null;
        if (ReferenceEquals(fadeOutStep, step)) fadeOutStep = null;
    }

    private static float Lerp(float from, float to, double elapsed, float timeToFade) =>
        from + (to - from) * (float)Math.Clamp(timeToFade > 0 ? elapsed / timeToFade : 1, 0, 1);

    // Time-based and linear; the end test is strictly greater, so the last volume is set on the first frame
    // after timeToFade has passed.
    private IEnumerator fadeIn(AudioSource bgm, float timeToFade, float fromVolume, float toVolume, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var start = Time.time;
        bgm.Play();
        while (true)
        {
            var elapsed = Time.time - start;
            if (elapsed > timeToFade)
            {
                bgm.Volume = toVolume;
                FadeEnded(bgm);
                yield break;
            }
            bgm.Volume = Lerp(fromVolume, toVolume, elapsed, timeToFade);
            yield return null;
        }
    }

    private IEnumerator fadeOut(AudioSource bgm, float timeToFade, float fromVolume, float toVolume)
    {
        var start = Time.time;
        while (true)
        {
            var elapsed = Time.time - start;
            if (elapsed > timeToFade)
            {
                bgm.Volume = toVolume;
                bgm.Stop();
                bgm.Clip = null;
                FadeEnded(bgm);
                yield break;
            }
            bgm.Volume = Lerp(fromVolume, toVolume, elapsed, timeToFade);
            yield return null;
        }
    }
}
