using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;


namespace Zelbrik.Services;

/// <summary>
/// Sound over the engine's audio sources: random or indexed variants, theme fades with pause and resume,
/// and mutes that persist in storage and act on the mixer's exposed volumes. A random variant is never the
/// one played just before, and every effect plays at a slightly different level.
/// </summary>
public sealed class PlatformAudioPlayer : AudioPlayer
{
    public const float MutedDecibels = -80f;
    public const float MusicFadeInSeconds = 0.5f;
    public const float MusicFadeOutSeconds = 3f;
    /// <summary>Each effect plays between this gain and full, at random.</summary>
    public const float EffectGainSpread = 0.84f;   // about -1.5 dB
    /// <summary>Seconds left in the round at which the round's theme adds its first and its second layer.</summary>
    public const float FirstLayerSeconds = 30f, SecondLayerSeconds = 10f;

    private readonly Dictionary<AudioEnum, Tween> _audioTweens;
    private readonly AudioMixerGroup _effects;
    private readonly AudioMixerGroup _music;
    private readonly List<AudioEnum> _pausedAudioSources;
    private readonly Random _random;
    private readonly Storage _soundSettings;
    private readonly Dictionary<AudioEnum, List<AudioSource>> _sources;
    private readonly AudioSystem _mixer;
    // themes asked to play before their clip was ready: they start when it arrives
    private readonly HashSet<AudioSource> _playWhenLoaded = new();
    // room for every sound, so that the first play of one more in a round grows nothing
    private readonly Dictionary<AudioEnum, int> _lastChoice = new(Enum.GetValues<AudioEnum>().Length);

    /// <param name="mixer">The audio system holding the exposed parameters; null: the current app's.</param>
    public PlatformAudioPlayer(Dictionary<AudioEnum, List<AudioSource>> sources, AudioMixerGroup music,
        AudioMixerGroup effects, Storage soundSettings, AudioSystem mixer = null)
    {
        _sources = sources ?? new Dictionary<AudioEnum, List<AudioSource>>();
        _music = music;
        _effects = effects;
        _soundSettings = soundSettings;
        _mixer = mixer ?? App.Current?.Audio;
        _pausedAudioSources = new List<AudioEnum>();
        _audioTweens = new Dictionary<AudioEnum, Tween>();
        if (_soundSettings != null)
        {
            // The stored state goes to the mixer only: writing it back would cost a settings write at start-up.
            _mixer?.SetFloat(AudioTheme.MusicVolumeParameter, _soundSettings.IsMusicMuted ? MutedDecibels : 0f);
            _mixer?.SetFloat(AudioTheme.EffectsVolumeParameter, _soundSettings.IsSFXMuted ? MutedDecibels : 0f);
        }
        _random = new Random(Environment.TickCount);
    }

    public bool IsMusicMuted
    {
        get => _soundSettings != null && _soundSettings.IsMusicMuted;
        set
        {
            if (_soundSettings != null) _soundSettings.IsMusicMuted = value;
            _mixer?.SetFloat(AudioTheme.MusicVolumeParameter, value ? MutedDecibels : 0f);
        }
    }

    public bool IsSFXMuted
    {
        get => _soundSettings != null && _soundSettings.IsSFXMuted;
        set
        {
            if (_soundSettings != null) _soundSettings.IsSFXMuted = value;
            _mixer?.SetFloat(AudioTheme.EffectsVolumeParameter, value ? MutedDecibels : 0f);
        }
    }

    // an effect asked for before its clip exists is dropped: played late it would be out of place
    public void PlayEffect(AudioEnum audio) => PlayEffectSource(Choose(audio));

    public void PlayEffect(AudioEnum audio, int index) => PlayEffectSource(ChooseAt(audio, index));

    private void PlayEffectSource(AudioSource source)
    {
        if (source == null) return;
        source.Volume = EffectGainSpread + (1f - EffectGainSpread) * (float)_random.NextDouble();
        PlayFromStart(source, false);
    }

    public void PlayMusic(AudioEnum audio)
    {
        var source = Choose(audio);
        if (source == null) return;
        if (audio == AudioEnum.BridgeTheme) SetLayers(source, float.PositiveInfinity);
        KillStoredFade(audio);
        source.Volume = 0f;
        var fades = FadesOf(source);
        _audioTweens[audio] = Fade(ref fades.In, source, 1f, MusicFadeInSeconds, false);
        // its fade-out made now, not played, rather than in the frame that ends the round
        if (fades.Out == null)
        {
            fades.Out = NewFade(source, 0f, MusicFadeOutSeconds, true);
            fades.Out.Kill();
        }

        if (_pausedAudioSources.Remove(audio))
        {
            if (source.IsPaused) source.UnPause();
            // still fading out (not yet paused): it simply fades back in; never started: start it
            else if (!source.IsPlaying) PlayFromStart(source, true);
        }
        else
        {
            PlayFromStart(source, true);
        }
    }

    public void PauseMusic(AudioEnum audio)
    {
        var source = Choose(audio);
        if (source == null) return;
        _playWhenLoaded.Remove(source);
        _pausedAudioSources.Add(audio);
        // the last fade of this theme stops before the kept fade-out may be played again
        KillStoredFade(audio);
        _audioTweens[audio] = Fade(ref FadesOf(source).Out, source, 0f, MusicFadeOutSeconds, true);
    }

    public void SetVolume(AudioEnum audio, float volume, float duration)
    {
        var source = Choose(audio);
        if (source == null) return;
        Fade(ref FadesOf(source).Volume, source, Math.Clamp(volume, 0f, 1f), Math.Max(0f, duration), false);
    }

    // Each source's fades in, out and to a volume, kept and played again: a fade still playing when the next of
    // its kind is asked for plays on beside a new one, as separate fades would.
    private sealed class Fades
    {
        public ValueTween<float> In, Out, Volume;
    }

    private readonly Dictionary<AudioSource, Fades> _fades = new();

    private Fades FadesOf(AudioSource source)
    {
        if (!_fades.TryGetValue(source, out var fades)) _fades[source] = fades = new Fades();
        return fades;
    }

    private static ValueTween<float> Fade(ref ValueTween<float> kept, AudioSource source, float end, float seconds, bool pauseAtEnd)
    {
        if (kept != null && !kept.IsPlaying && kept.Target == source) return kept.SetEndValue(end).SetDuration(seconds).PlayAgain();
        var made = NewFade(source, end, seconds, pauseAtEnd);
        kept ??= made;
        return made;
    }

    // apart, as its captures would otherwise be made on every fade
    private static ValueTween<float> NewFade(AudioSource source, float end, float seconds, bool pauseAtEnd)
    {
        var fade = Tweens.To(() => source.Volume, v => source.Volume = v, end, seconds).SetTarget(source);
        if (pauseAtEnd) fade.OnComplete(source.Pause);
        return fade;
    }

    public void SetTimeLeft(float seconds)
    {
        if (!_sources.TryGetValue(AudioEnum.BridgeTheme, out var list)) return;
        foreach (var s in list) SetLayers(s, seconds);
    }

    private static void SetLayers(AudioSource source, float secondsLeft)
    {
        if (source == null || float.IsNaN(secondsLeft)) return;
        source.SetLayerGain(0, secondsLeft <= FirstLayerSeconds ? 1f : 0f);
        source.SetLayerGain(1, secondsLeft <= SecondLayerSeconds ? 1f : 0f);
    }

    public void StopAll()
    {
        _playWhenLoaded.Clear();
        foreach (var list in _sources.Values)
            foreach (var s in list)
                s?.Pause();
    }

    /// <summary>A clip arrived for a source (themes are made in the background).</summary>
    internal void HandleClipAttached(AudioSource source)
    {
        if (source == null || !_playWhenLoaded.Remove(source)) return;
        // a theme that was asked for while its clip was being made starts now, with its own fade-in
        foreach (var pair in _sources)
        {
            if (!pair.Value.Contains(source)) continue;
            KillStoredFade(pair.Key);
            source.Volume = 0f;
            _audioTweens[pair.Key] = Fade(ref FadesOf(source).In, source, 1f, MusicFadeInSeconds, false);
            break;
        }
        source.Play();
    }

    private void KillStoredFade(AudioEnum audio)
    {
        if (_audioTweens.TryGetValue(audio, out var old)) old?.Kill(false);
    }

    private void PlayFromStart(AudioSource source, bool whenLoaded)
    {
        if (source == null) return;
        if (source.Clip == null)
        {
            if (whenLoaded) _playWhenLoaded.Add(source);
            return;
        }
        _playWhenLoaded.Remove(source);
        source.Play();
    }

    private AudioSource Choose(AudioEnum audio)
    {
        if (!_sources.TryGetValue(audio, out var list) || list.Count == 0) return null;
        if (list.Count == 1) return list[0];
        // any variant but the last one chosen
        int i;
        if (_lastChoice.TryGetValue(audio, out int last) && last < list.Count)
        {
            i = _random.Next(list.Count - 1);
            if (i >= last) i++;
        }
        else i = _random.Next(list.Count);
        _lastChoice[audio] = i;
        return list[i];
    }

    private AudioSource ChooseAt(AudioEnum audio, int index)
    {
        if (!_sources.TryGetValue(audio, out var list) || list.Count == 0) return null;
        int i = index % list.Count;
        if (i < 0) i += list.Count;   // a negative index counts from the end instead of failing
        return list[i];
    }
}
