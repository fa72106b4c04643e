using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Core;
using Zelbrik.Services.Sound;


namespace Zelbrik.Services;

/// <summary>
/// The sound theme: one clip per sound (lists for the sounds with variants) and the mixer groups.
/// All clips are read from the sound cache or synthesised on worker threads; each clip is handed to the
/// backend on the main thread by <see cref="PollReadyClips"/> once its samples are ready (nothing is
/// converted there), and announced by <see cref="OnClipReady"/>. Without a sound device nothing is made; the
/// backend is asked for one only when the synthesis starts (opening it is work the first screen does not need).
/// </summary>
public sealed class AudioTheme
{
    public const string MusicVolumeParameter = "MusicVolume";
    public const string EffectsVolumeParameter = "EffectsVolume";
    public const string MasterVolumeParameter = "MasterVolume";

    public AudioClip AmbientTheme, BridgeTheme, Click, Countdown, GameOver, GoldenBlock, HighScore, NewTiles, Reward,
        RowsCleared, ScoreCounter, Shuffle, ShuffleTileSettle, TapToStart, TileNotFit, TimeBeepCountdown, TimeExpired,
        TimeIsRunningOut, Warning;
    public List<AudioClip> GrabTile = new(), RowsCompleted = new(), TileSettle = new();
    public AudioMixerGroup Effects, Master, Music;

    /// <summary>A clip has been created: its name (e.g. "TileSettle2") and the clip.</summary>
    public event Action<string, AudioClip> OnClipReady = delegate { };

    private readonly App _app;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<(string Name, Task<ClipSamples> Samples)> _pending = new();
    private readonly List<string> _held = new();
    private Func<bool> _startWhen;
    private string _cacheDir;

    private AudioTheme(App app)
    {
        _app = app;
    }

    /// <summary>
    /// Builds the mixer (Master with Music and Effects under it, exposing "MasterVolume", "MusicVolume"
    /// and "EffectsVolume"); the synthesis starts at the first <see cref="PollReadyClips"/>. With
    /// <paramref name="synchronous"/> every clip is ready on return (tests, tools). <paramref name="cacheDir"/>
    /// keeps the made sounds between launches.
    /// </summary>
    public static AudioTheme Create(App app, bool synchronous = false, string cacheDir = null)
    {
        var theme = CreateSilent(app);
        if (synchronous && !theme._app.Backend.HasAudioDevice) return theme;
        theme._cacheDir = cacheDir;

        // the menu's theme first, then the round's theme (the longest to make), then the effects
        var order = new List<string> { "AmbientTheme", "BridgeTheme" };
        order.AddRange(SoundLibrary.EffectClipNames);
        // Started by the first poll (each frame), unless held back by StartSynthesisWhen before then.
        if (synchronous)
        {
            theme.StartSynthesis(order, synchronous: true);
            theme.PollReadyClips();
        }
        else theme._held.AddRange(order);
        return theme;
    }

    /// <summary>The mixer groups and parameters only, without clips (for silent runs and checks).</summary>
    public static AudioTheme CreateSilent(App app)
    {
        app ??= App.Current;
        var theme = new AudioTheme(app);
        var audio = app.Audio;
        theme.Master = audio.FindGroup("Master") ?? audio.CreateGroup("Master");
        theme.Music = audio.FindGroup("Music") ?? audio.CreateGroup("Music", theme.Master);
        theme.Effects = audio.FindGroup("Effects") ?? audio.CreateGroup("Effects", theme.Master);
        audio.ExposeParameter(MasterVolumeParameter, theme.Master);
        audio.ExposeParameter(MusicVolumeParameter, theme.Music);
        audio.ExposeParameter(EffectsVolumeParameter, theme.Effects);
        return theme;
    }

    /// <summary>
    /// Holds the synthesis back until <paramref name="condition"/> holds (polled each frame): it is work
    /// for every core, better done once the first screen is up.
    /// </summary>
    public void StartSynthesisWhen(Func<bool> condition) => _startWhen = condition;

    private void StartSynthesis(List<string> names, bool synchronous)
    {
        // the themes are made one after the other, so their large working buffers are never all held at once
        Task<ClipSamples> previousTheme = null;
        foreach (var name in names)
        {
            string n = name, cacheDir = _cacheDir;
            Task<ClipSamples> task;
            if (synchronous) task = Task.FromResult(SoundLibrary.Load(n, cacheDir));
            else if (SoundLibrary.IsMusic(n) && previousTheme != null)
                task = previousTheme.ContinueWith(_ => SoundLibrary.Load(n, cacheDir), TaskScheduler.Default);
            else task = Task.Run(() => SoundLibrary.Load(n, cacheDir));
            if (SoundLibrary.IsMusic(n)) previousTheme = task;
            _pending.Add((n, task));
        }
        names.Clear();
    }

    /// <summary>Whether every clip has been created.</summary>
    public bool IsComplete => _pending.Count == 0 && _held.Count == 0;

    /// <summary>The clip of that name, or null while it is still being made.</summary>
    public AudioClip Clip(string name) => name != null && _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Creates the clips whose samples are ready (main thread); cheap when nothing is.</summary>
    public void PollReadyClips()
    {
        if (_held.Count > 0 && (_startWhen == null || _startWhen()))
        {
            if (_app.Backend.HasAudioDevice) StartSynthesis(_held, synchronous: false);
            else _held.Clear();
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var (name, task) = _pending[i];
            if (!task.IsCompleted) continue;
            _pending.RemoveAt(i--);
            ClipSamples samples = null;
            if (task.IsCompletedSuccessfully) samples = task.Result;
            else Log.Error("Sound \"" + name + "\" could not be made: " + task.Exception?.GetBaseException().Message);
            if (samples == null) continue;
            var clip = _app.CreateAudioClip(name, samples);
            _clips[name] = clip;
            Assign(name, clip);
            OnClipReady(name, clip);
        }
        // making the sounds left large buffers behind (only on a first launch or a new design): hand them back
        if (_pending.Count == 0 && _held.Count == 0 && SoundLibrary.TakeMadeAny())
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Log.Info("Sounds made; their working memory handed back in "
                     + System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }
    }

    private void Assign(string name, AudioClip clip)
    {
        switch (name)
        {
            case "AmbientTheme": AmbientTheme = clip; break;
            case "BridgeTheme": BridgeTheme = clip; break;
            case "Click": Click = clip; break;
            case "Countdown": Countdown = clip; break;
            case "GameOver": GameOver = clip; break;
            case "GoldenBlock": GoldenBlock = clip; break;
            case "HighScore": HighScore = clip; break;
            case "NewTiles": NewTiles = clip; break;
            case "Reward": Reward = clip; break;
            case "RowsCleared": RowsCleared = clip; break;
            case "ScoreCounter": ScoreCounter = clip; break;
            case "Shuffle": Shuffle = clip; break;
            case "ShuffleTileSettle": ShuffleTileSettle = clip; break;
            case "TapToStart": TapToStart = clip; break;
            case "TileNotFit": TileNotFit = clip; break;
            case "TimeBeepCountdown": TimeBeepCountdown = clip; break;
            case "TimeExpired": TimeExpired = clip; break;
            case "TimeIsRunningOut": TimeIsRunningOut = clip; break;
            case "Warning": Warning = clip; break;
            default:
                if (name.StartsWith("GrabTile", StringComparison.Ordinal)) GrabTile.Add(clip);
                else if (name.StartsWith("RowCompleted", StringComparison.Ordinal)) RowsCompleted.Add(clip);
                else if (name.StartsWith("TimeIsRunningOut", StringComparison.Ordinal)) TimeIsRunningOut ??= clip;
                else if (name.StartsWith("TimeBeepCountdown", StringComparison.Ordinal)) TimeBeepCountdown ??= clip;
                else if (name.StartsWith("TileSettle", StringComparison.Ordinal)) TileSettle.Add(clip);
                break;
        }
    }
}
