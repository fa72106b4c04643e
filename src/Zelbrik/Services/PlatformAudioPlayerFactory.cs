/*
 * Lays out one node per clip with an audio source on it, then finds those nodes again by name to
 * build the player. BuildSources must therefore run before Create, and node names must agree with
 * the AudioEnum names. Clips may arrive after the player exists: Update polls the theme, the theme
 * raises OnClipReady, and the handler fills the waiting source and tells the player.
 */
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services.Sound;


namespace Zelbrik.Services;


/// <summary>
/// Collects the audio sources placed under its node (a child per sound, named like the sound, or
/// numbered children for variants) and builds the one player. It also attaches clips that finish
/// synthesising after start-up.
/// </summary>
public sealed class PlatformAudioPlayerFactory : Component, AudioPlayerFactory
{
    /// <summary>The order in which sounds are collected.</summary>
    public static readonly AudioEnum[] CollectionOrder =
    {
        AudioEnum.BridgeTheme, AudioEnum.AmbientTheme, AudioEnum.Click, AudioEnum.GameOver, AudioEnum.GoldenBlock,
        AudioEnum.GrabTile, AudioEnum.NewTiles, AudioEnum.Reward, AudioEnum.RowCompleted, AudioEnum.Shuffle,
        AudioEnum.ShuffleTileSettle, AudioEnum.TapToStart, AudioEnum.TileSettle, AudioEnum.Warning, AudioEnum.Countdown,
        AudioEnum.TileNotFit, AudioEnum.HighScore, AudioEnum.RowsCleared, AudioEnum.ScoreCounter,
        AudioEnum.TimeBeepCountdown, AudioEnum.TimeIsRunningOut, AudioEnum.TimeExpired,
    };

    /// <summary>
    /// Highest number tried after a sound's name, so a tenth variant would not be collected.
    /// </summary>
    private const int MaxVariants = 9;

    private AudioPlayer _cached;
    public AudioTheme AudioTheme;
    public Storage Storage;
    public TimeUtil TimeUtil;

    public PlatformAudioPlayerFactory(AudioTheme audioTheme, Storage storage, TimeUtil timeUtil)
    {
        AudioTheme = audioTheme;
        Storage = storage;
        TimeUtil = timeUtil;
    }

    /// <summary>
    /// Builds the audio node under <paramref name="parent"/>: the synthesised theme, one child with an
    /// AudioSource per sound (GrabTile1..3, RowCompleted1..3 and TileSettle1..3 for the variants) and
    /// the factory on it.
    /// </summary>
    public static PlatformAudioPlayerFactory CreateInScene(Node parent, Storage storage, TimeUtil timeUtil,
        AudioTheme theme = null, string nodeName = "Audio", string cacheDir = null)
    {
        theme ??= AudioTheme.Create(parent?.App ?? App.Current, cacheDir: cacheDir);
        var node = new Node(nodeName, parent);
        BuildSources(node, theme);
        return node.AddComponent(new PlatformAudioPlayerFactory(theme, storage, timeUtil));
    }

    /// <summary>The layout of sound sources the factory expects, built under <paramref name="node"/>.</summary>
    public static void BuildSources(Node node, AudioTheme theme)
    {
        foreach (var audio in CollectionOrder)
        {
            bool music = SoundLibrary.IsMusic(audio);
            foreach (var clipName in SoundLibrary.ClipNamesOf(audio))
            {
                var child = new Node(clipName, node);
                var source = child.AddComponent<AudioSource>();
                // Null while the clip is still being made; HandleClipReady fills it in later.
                source.Clip = theme?.Clip(clipName);
                source.OutputGroup = music ? theme?.Music : theme?.Effects;
                source.Loop = music;
            }
        }
    }

    protected override void Awake()
    {
        // Subscribed before Update does any polling, so clips that this component's polls finish
        // reach their sources.
        if (AudioTheme != null) AudioTheme.OnClipReady += HandleClipReady;
    }

    protected override void OnDestroy()
    {
        if (AudioTheme != null) AudioTheme.OnClipReady -= HandleClipReady;
    }

    protected override void Update()
    {
        // IsComplete stays false while names are held back, so these polls also start the
        // synthesis, not just collect its results.
        if (AudioTheme == null || AudioTheme.IsComplete) return;
        AudioTheme.PollReadyClips();
    }

    public AudioPlayer Create(RandomNumberGenerator randomNumberGenerator)
    {
        // Sources are collected once; nodes added after the first call are not picked up.
        if (_cached != null) return _cached;
        var sources = new Dictionary<AudioEnum, List<AudioSource>>();
        foreach (var audio in CollectionOrder) sources[audio] = GetAudioSource(audio.ToString());
        _cached = new PlatformAudioPlayer(sources, AudioTheme?.Music, AudioTheme?.Effects, Storage, App?.Audio);
        return _cached;
    }

    private List<AudioSource> GetAudioSource(string name)
    {
        var found = new List<AudioSource>();
        // A node with the plain name wins: numbered variants are looked for only when there is
        // none.
        var own = Node.Find(name);
        if (own != null)
        {
            var all = new List<AudioSource>();
            own.GetComponentsInChildren(all, includeInactive: true);
            // The search also returns sources on descendants; only those on the node itself belong
            // to this sound.
            foreach (var s in all) if (s.Node == own) found.Add(s);
        }
        else
        {
            for (int i = 1; i <= MaxVariants; i++)
            {
                var child = Node.Find(name + i);
                // Numbering must have no gaps: with GrabTile1 and GrabTile3 but no GrabTile2, only
                // the first is found.
                if (child == null) break;
                var s = child.GetComponent<AudioSource>();
                if (s != null) found.Add(s);
            }
        }
        // The empty list is still returned, and the player then treats requests for this sound as
        // nothing to play.
        if (found.Count == 0) Log.Error("No audio is found for " + name);
        return found;
    }

    private void HandleClipReady(string clipName, AudioClip clip)
    {
        var child = Node?.Find(clipName);
        var source = child?.GetComponent<AudioSource>();
        // A source that already has a clip keeps it.
        if (source == null || source.Clip != null) return;
        // Set before the player is told, because it may start a waiting theme at once. If Create
        // has not run yet, attaching the clip is all that is needed.
        source.Clip = clip;
        (_cached as PlatformAudioPlayer)?.HandleClipAttached(source);
    }
}
