using System.Collections.Concurrent;

namespace Zelbrik.Services.Sound;

/// <summary>
/// Names and samples of every synthesised clip. A clip is rendered once per process (thread-safe) and
/// then shared: effects peak at -6 dBFS with short edge fades, themes peak at -14 dBFS and loop.
/// </summary>
public static class SoundLibrary
{
    public const float EffectPeakDb = -6f;
    public const float MusicPeakDb = -14f;
    public const double EdgeFadeSeconds = 0.004;
    public const int VariantCount = 3;

    /// <summary>The sounds that come in numbered variants (GrabTile1, GrabTile2, GrabTile3, ...).</summary>
    public static readonly AudioEnum[] VariantSounds = { AudioEnum.GrabTile, AudioEnum.RowCompleted, AudioEnum.TileSettle };
    public static readonly AudioEnum[] MusicSounds = { AudioEnum.BridgeTheme, AudioEnum.AmbientTheme };

    private static readonly Dictionary<string, Func<Mix>> _effects = new(StringComparer.Ordinal)
    {
        ["Click"] = EffectDesigns.Click,
        ["GameOver"] = EffectDesigns.GameOver,
        ["GrabTile1"] = () => EffectDesigns.GrabTile(1),
        ["GrabTile2"] = () => EffectDesigns.GrabTile(2),
        ["GrabTile3"] = () => EffectDesigns.GrabTile(3),
        ["NewTiles"] = EffectDesigns.NewTiles,
        ["Reward"] = EffectDesigns.Reward,
        ["RowCompleted1"] = () => EffectDesigns.RowCompleted(1),
        ["RowCompleted2"] = () => EffectDesigns.RowCompleted(2),
        ["RowCompleted3"] = () => EffectDesigns.RowCompleted(3),
        ["Shuffle"] = EffectDesigns.Shuffle,
        ["ShuffleTileSettle"] = EffectDesigns.ShuffleTileSettle,
        ["TapToStart"] = EffectDesigns.TapToStart,
        ["TileNotFit"] = EffectDesigns.TileNotFit,
        ["TileSettle1"] = () => EffectDesigns.TileSettle(1),
        ["TileSettle2"] = () => EffectDesigns.TileSettle(2),
        ["TileSettle3"] = () => EffectDesigns.TileSettle(3),
        ["Warning"] = EffectDesigns.Warning,
        ["GoldenBlock"] = EffectDesigns.GoldenBlock,
        ["Countdown"] = EffectDesigns.Countdown,
        ["HighScore"] = EffectDesigns.HighScore,
        ["RowsCleared"] = EffectDesigns.RowsCleared,
        ["ScoreCounter"] = EffectDesigns.ScoreCounter,
        ["TimeIsRunningOut"] = EffectDesigns.TimeIsRunningOut,
        ["TimeBeepCountdown"] = EffectDesigns.TimeBeepCountdown,
        ["TimeExpired"] = EffectDesigns.TimeExpired,
    };

    private static readonly Dictionary<string, Func<Mix>> _music = new(StringComparer.Ordinal)
    {
        ["BridgeTheme"] = MusicDesigns.Bridge,
        ["AmbientTheme"] = MusicDesigns.Ambient,
    };

    private static readonly ConcurrentDictionary<string, Lazy<float[]>> _cache = new(StringComparer.Ordinal);

    /// <summary>Clip names of the effects (variants by their numbered names).</summary>
    public static IReadOnlyCollection<string> EffectClipNames => _effects.Keys;

    /// <summary>Clip names of the themes.</summary>
    public static IReadOnlyCollection<string> MusicClipNames => _music.Keys;

    public static bool IsMusic(string clipName) => clipName != null && _music.ContainsKey(clipName);

    public static bool IsMusic(AudioEnum audio) => audio == AudioEnum.BridgeTheme || audio == AudioEnum.AmbientTheme;

    public static bool HasVariants(AudioEnum audio) => Array.IndexOf(VariantSounds, audio) >= 0;

    /// <summary>The clip names that stand for one sound: its own name, or its numbered variants.</summary>
    public static IEnumerable<string> ClipNamesOf(AudioEnum audio)
    {
        string name = audio.ToString();
        if (!HasVariants(audio)) { yield return name; yield break; }
        for (int i = 1; i <= VariantCount; i++) yield return name + i;
    }

    /// <summary>Interleaved stereo samples at 48 kHz; rendered on first use and shared afterwards.</summary>
    public static float[] Samples(string clipName)
    {
        if (clipName == null || (!_effects.ContainsKey(clipName) && !_music.ContainsKey(clipName))) return null;
        return _cache.GetOrAdd(clipName, n => new Lazy<float[]>(() => Render(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Renders a clip afresh (no cache): for checks and measurements.</summary>
    public static float[] Render(string clipName)
    {
        if (_music.TryGetValue(clipName, out var music))
        {
            var m = music();
            m.NormalizeTo(MusicPeakDb);
            return m.Data;
        }
        if (_effects.TryGetValue(clipName, out var effect))
        {
            var m = effect();
            m.FadeEdges(EdgeFadeSeconds);
            m.NormalizeTo(EffectPeakDb);
            return m.Data;
        }
        return null;
    }

    /// <summary>Whether a clip has been rendered already (the themes render in the background).</summary>
    public static bool IsRendered(string clipName) => _cache.TryGetValue(clipName, out var lazy) && lazy.IsValueCreated;
}
