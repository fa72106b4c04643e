/*
 * Plays clips through backend voices and sets their loudness by mixer groups. A source's gain is
 * its own volume times the gain of its group and that group's parents; it is worked out again when
 * the volume, the group or an exposed parameter changes. Sources join the system's list in Awake
 * and leave it in OnDestroy, and AudioSystem.Update polls that list to notice clips that have
 * ended. Voice 0 means no voice: the source then still counts as playing and ends by the app's
 * clock.
 */
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Audio;

public sealed class AudioMixerGroup
{
    public string Name;
    public AudioMixerGroup Parent;
    /// <summary>
    /// Starts at 0 dB, which leaves the sound unchanged; SetFloat keeps it between -80 and 20.
    /// </summary>
    internal float _decibels;
}

/// <summary>Mixer groups with exposed decibel parameters.</summary>
public sealed class AudioSystem
{
    private readonly App _app;
    private readonly Dictionary<string, AudioMixerGroup> _groups = new();
    /// <summary>
    /// Maps a parameter name to the group whose level it controls; these names are separate from
    /// the group names.
    /// </summary>
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new();
    internal readonly List<AudioSource> _sources = new();

    internal AudioSystem(App app) { _app = app; }

    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup parent = null)
    {
        var g = new AudioMixerGroup { Name = name, Parent = parent };
        // A later group of the same name takes over the lookup. A group without a name works but
        // cannot be found by FindGroup.
        if (name != null) _groups[name] = g;
        return g;
    }

    public AudioMixerGroup FindGroup(string name) => name != null && _groups.TryGetValue(name, out var g) ? g : null;

    public void ExposeParameter(string name, AudioMixerGroup group)
    {
        if (name == null || group == null) return;
        _exposed[name] = group;
    }

    public bool SetFloat(string parameter, float decibels)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var g)) return false;
        // Replaced before the clamp, because Math.Clamp lets NaN through.
        if (float.IsNaN(decibels)) decibels = 0;
        g._decibels = Math.Clamp(decibels, -80f, 20f);
        // The group may be a parent of others, so all sources are refreshed; those whose gain is
        // unchanged make no backend call.
        RefreshGains();
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0;
        if (parameter == null || !_exposed.TryGetValue(parameter, out var g)) return false;
        decibels = g._decibels;
        return true;
    }

    /// <summary>Product of 10^(dB/20) up the chain; a group at -80 dB or lower is silent.</summary>
    public float GroupGain(AudioMixerGroup g)
    {
        float gain = 1f;
        // The guard ends the walk if the parents form a circle. A group at -6 dB (0.501) under one
        // at -20 dB (0.1) gives 0.0501, and a null group gives 1.
        for (int guard = 0; g != null && guard < 64; g = g.Parent, guard++)
        {
            if (g._decibels <= -80f) return 0f;
            gain *= MathF.Pow(10f, g._decibels / 20f);
        }
        return gain;
    }

    internal void RefreshGains()
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].RefreshGain();
    }

    internal void Update()
    {
        // Runs backwards and checks the index again, so that a poll may remove sources from the
        // list.
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            if (i < _sources.Count) _sources[i].Poll();
        }
    }
}

/// <summary>Plays a clip through a mixer group.</summary>
public sealed class AudioSource : Component
{
    private AudioClip _clip;
    private AudioMixerGroup _group;
    private float _volume = 1f;
    private int _voice;
    private bool _playing, _paused;
    /// <summary>
    /// Unscaled app time in seconds; _pausedTotal sums the pauses that have already ended.
    /// </summary>
    private double _startedAt, _pausedAt, _pausedTotal;
    /// <summary>
    /// The gain last sent to the backend; -1 lies outside the range of real gains.
    /// </summary>
    private float _appliedGain = -1;

    public AudioClip Clip { get => _clip; set => _clip = value; }
    public AudioMixerGroup OutputGroup { get => _group; set { _group = value; RefreshGain(); } }
    public float Volume { get => _volume; set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); RefreshGain(); } }
    public bool Loop;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>Seconds played of the clip.</summary>
    public float Time
    {
        get
        {
            if (!_playing || App == null) return 0f;
            double now = _paused ? _pausedAt : App.Time.UnscaledTimeExact;
            // Started at 10, paused from 12 to 15 and read at 16, this gives 16 - 10 - 3 = 3 s.
            // While paused, now stays at the moment of the pause, so the time stands still.
            double t = now - _startedAt - _pausedTotal;
            if (_clip != null && _clip.Length > 0 && Loop) t %= _clip.Length;
            return (float)Math.Max(0, t);
        }
    }

    private float[] _layerGains = Array.Empty<float>();

    /// <summary>Gain (0 to 1) of one of the clip's extra layers; kept across plays, 0 until set.</summary>
    public void SetLayerGain(int layer, float gain)
    {
        if (layer < 0 || layer > 15) return;
        // Grows only as far as the highest layer set; the layers skipped over start at 0.
        if (layer >= _layerGains.Length) Array.Resize(ref _layerGains, layer + 1);
        _layerGains[layer] = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
        // Sent at once only while there is a voice; otherwise the stored value waits for the next
        // Play.
        if (_voice != 0) App?.Backend.SetVoiceLayerGain(_voice, layer, _layerGains[layer]);
    }

    public float LayerGain(int layer) => layer >= 0 && layer < _layerGains.Length ? _layerGains[layer] : 0f;

    public float EffectiveGain => _volume * (App?.Audio.GroupGain(_group) ?? 1f);
    internal int VoiceId => _voice;

    protected override void Awake() => App?.Audio._sources.Add(this);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        App?.Audio._sources.Remove(this);
    }

    public void Play()
    {
        var app = App;
        if (app == null) return;
        if (_clip == null) { Log.Error("AudioSource on \"" + Node?.Name + "\" has no clip"); return; }
        // The old voice is stopped first, so a source holds at most one and a repeated Play starts
        // the clip again.
        StopVoice();
        _appliedGain = EffectiveGain;
        _voice = app.Backend.PlayVoice(_clip.Handle, _appliedGain, Loop);
        // A new voice knows nothing of the stored layer gains, so they are sent again.
        if (_voice != 0)
            for (int i = 0; i < _layerGains.Length; i++) app.Backend.SetVoiceLayerGain(_voice, i, _layerGains[i]);
        // Set even when the backend gave no voice, so that playing without sound takes the same
        // course.
        _playing = true;
        _paused = false;
        _startedAt = app.Time.UnscaledTimeExact;
        _pausedTotal = 0;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _pausedAt = App.Time.UnscaledTimeExact;
        if (_voice != 0) App.Backend.PauseVoice(_voice);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        // Adding the length of this pause lets Time continue from where it stopped.
        _pausedTotal += App.Time.UnscaledTimeExact - _pausedAt;
        if (_voice != 0) App.Backend.ResumeVoice(_voice);
    }

    public void Stop()
    {
        StopVoice();
        _playing = false;
        _paused = false;
    }

    private void StopVoice()
    {
        if (_voice != 0) App?.Backend.StopVoice(_voice);
        _voice = 0;
    }

    internal void RefreshGain()
    {
        if (_voice == 0 || App == null) return;
        float g = EffectiveGain;
        if (g == _appliedGain) return;
        _appliedGain = g;
        App.Backend.SetVoiceGain(_voice, g);
    }

    /// <summary>
    /// Ends a clip that has run out. With a voice the backend decides, and its handle is dropped
    /// without a stop call; without one, the clip ends when Time reaches its length. Looping and
    /// paused sources are left alone.
    /// </summary>
    internal void Poll()
    {
        if (!_playing || _paused || Loop) return;
        if (_voice != 0)
        {
            if (!App.Backend.IsVoicePlaying(_voice)) { _voice = 0; _playing = false; }
        }
        else if (_clip == null || Time >= _clip.Length) _playing = false;
    }
}
