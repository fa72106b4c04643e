/*
 * Tests the audio player against a headless backend that records each sound it starts. A test
 * first hangs named AudioSource nodes under the shared audio node with Source, then calls Player,
 * which builds the player through its factory, so the sources are in place when it looks for them.
 * Commands to the player are followed by simulated seconds, after which the tests read the
 * source's volume, position and state, the mixer values, or the list of started clips. That list
 * tells a resumed theme, which adds no entry, from a restarted one, which does.
 */
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Services;


namespace Zelbrik.Tests.Services;

/// <summary>
/// xUnit makes a new instance for each test, so backend, storage folder, theme and nodes are not
/// shared between tests, and Dispose removes the folder afterwards.
/// </summary>
public class AudioPlayerTests : IDisposable
{
    private readonly Headless _h = new();
    private readonly TempFolder _dir = new();
    private readonly PlatformStorage _storage;
    private readonly AudioTheme _theme;
    /// <summary>
    /// Parent of the source nodes and also the node that carries the player's factory. The names of
    /// its children decide which sound a source belongs to.
    /// </summary>
    private readonly Node _audio;

    public AudioPlayerTests()
    {
        _storage = new PlatformStorage(_dir.Path);
        _theme = AudioTheme.CreateSilent(_h.App);
        _audio = new Node("Audio", _h.Scene);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Without a node in under, a new one is made with the given name. With one, a further source
    /// is added to it and the name goes to the clip only. The clip is silent stereo: 0.2 s at 48000
    /// Hz is 9600 frames, so 19200 samples. Music differs from effects in looping and in its mixer
    /// group.
    /// </summary>
    private AudioSource Source(string name, float seconds = 0.2f, bool music = false, Node under = null)
    {
        var node = under ?? new Node(name, _audio);
        var s = node.AddComponent<AudioSource>();
        s.Clip = _h.App.CreateAudioClip(name, new float[(int)(seconds * 48000) * 2], 2, 48000);
        s.OutputGroup = music ? _theme.Music : _theme.Effects;
        s.Loop = music;
        return s;
    }

    /// <summary>
    /// Call it after the sources exist. The cast gives the tests the concrete type with its extra
    /// members.
    /// </summary>
    private PlatformAudioPlayer Player() =>
        (PlatformAudioPlayer)_audio.AddComponent(new PlatformAudioPlayerFactory(_theme, _storage, null)).Create(null);

    /// <summary>
    /// Clip names in the order the backend started them.
    /// </summary>
    private List<string> Played() => _h.Backend.Sounds.Select(s => s.ClipName).ToList();

    [Fact]
    public void Numbered_variants_are_chosen_at_random()
    {
        foreach (var n in new[] { "TileSettle1", "TileSettle2", "TileSettle3" }) Source(n);
        var player = Player();

        for (int i = 0; i < 90; i++) player.PlayEffect(AudioEnum.TileSettle);

        var played = Played();
        Assert.Equal(new[] { "TileSettle1", "TileSettle2", "TileSettle3" }, played.Distinct().OrderBy(n => n));
        // never the same one twice in a row, and each at its own level
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        var gains = _h.Backend.Sounds.Select(s => s.Gain).ToList();
        Assert.All(gains, g => Assert.InRange(g, PlatformAudioPlayer.EffectGainSpread, 1f));
        // 90 plays must give more than 45 different levels. A level fixed per variant would give
        // only three, so it has to be drawn anew at each play.
        Assert.True(gains.Distinct().Count() > 45);
    }

    /// <summary>
    /// The search counts up from 1 and stops at the missing 2, so GrabTile3 is not found. If it
    /// were, the rule against repeats would make the two alternate and 20 plays would show it.
    /// </summary>
    [Fact]
    public void A_gap_in_the_numbering_ends_the_variants()
    {
        Source("GrabTile1");
        Source("GrabTile3");
        var player = Player();

        for (int i = 0; i < 20; i++) player.PlayEffect(AudioEnum.GrabTile);

        Assert.All(Played(), n => Assert.Equal("GrabTile1", n));
    }

    [Fact]
    public void A_child_with_the_plain_name_supplies_all_its_sources()
    {
        // The node is named exactly like the sound and holds two sources. It takes precedence over
        // numbered names, so Click1 is left out. With two sources, index 1 picks ClickB, and index
        // 2 wraps to 0 and picks ClickA.
        var node = new Node("Click", _audio);
        Source("ClickA", under: node);
        Source("ClickB", under: node);
        Source("Click1");
        var player = Player();

        player.PlayEffect(AudioEnum.Click, 1);
        player.PlayEffect(AudioEnum.Click, 2);

        Assert.Equal(new[] { "ClickB", "ClickA" }, Played());
    }

    /// <summary>
    /// With three variants, index 4 leaves 1 and picks the second. Index -1 must pick the last: the
    /// % operator of C# gives -1 there, so the remainder has to be brought into the range 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(0, "RowCompleted1")]
    [InlineData(1, "RowCompleted2")]
    [InlineData(2, "RowCompleted3")]
    [InlineData(4, "RowCompleted2")]
    [InlineData(-1, "RowCompleted3")]
    public void An_index_picks_the_variant_modulo_the_count(int index, string expected)
    {
        foreach (var n in new[] { "RowCompleted1", "RowCompleted2", "RowCompleted3" }) Source(n);
        Player().PlayEffect(AudioEnum.RowCompleted, index);
        Assert.Equal(new[] { expected }, Played());
    }

    [Fact]
    public void A_sound_without_sources_is_logged_once_at_build_and_plays_nothing()
    {
        Source("Click");
        using var log = Log.Capture();
        var player = Player();

        player.PlayEffect(AudioEnum.Warning);
        player.PlayEffect(AudioEnum.Warning, 3);
        player.PlayMusic(AudioEnum.BridgeTheme);
        player.PauseMusic(AudioEnum.BridgeTheme);
        player.SetVolume(AudioEnum.Warning, 0.5f, 1f);

        // Warning was asked for twice and given a volume, yet there is one line: the search
        // happens when the player is built, and later calls for a sound without sources do
        // nothing.
        Assert.Single(log.Lines, l => l.Text == "No audio is found for Warning");
        Assert.Single(log.Lines, l => l.Text == "No audio is found for BridgeTheme");
        Assert.Empty(Played());
    }

    /// <summary>
    /// Both limits are inclusive: at 30 s left the first layer is in, at 10 s the second joins it.
    /// 12 s still has the first one only.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f, 0f)]
    [InlineData(30f, 1f, 0f)]
    [InlineData(12f, 1f, 0f)]
    [InlineData(10f, 1f, 1f)]
    public void The_round_theme_adds_layers_as_the_time_runs_out(float secondsLeft, float first, float second)
    {
        var bridge = Source("BridgeTheme", 60, music: true);
        var player = Player();
        player.PlayMusic(AudioEnum.BridgeTheme);
        player.SetTimeLeft(secondsLeft);

        // Layer gains are read from the backend's voice of the sound started last, so the check
        // covers what is really mixed and not just what the source was told.
        var voice = _h.Backend.Voice(_h.Backend.Sounds[^1].Voice);
        Assert.Equal(first, voice.LayerGains.GetValueOrDefault(0));
        Assert.Equal(second, voice.LayerGains.GetValueOrDefault(1));

        // a new round starts without them
        player.PauseMusic(AudioEnum.BridgeTheme);
        // Longer than the fade-out, so the theme is truly paused before it is played again.
        _h.Seconds(3.2f);
        player.PlayMusic(AudioEnum.BridgeTheme);
        Assert.Equal(0f, bridge.LayerGain(0));
        Assert.Equal(0f, voice.LayerGains.GetValueOrDefault(1));
    }

    [Fact]
    public void A_paused_theme_resumes_where_it_stopped_with_a_fade_in()
    {
        var bridge = Source("BridgeTheme", 60, music: true);
        var player = Player();
        player.PlayMusic(AudioEnum.BridgeTheme);
        _h.Seconds(5);
        player.PauseMusic(AudioEnum.BridgeTheme);
        _h.Seconds(3.2f);
        Assert.True(bridge.IsPaused);
        float pausedAt = bridge.Time;

        _h.Seconds(10);
        player.PlayMusic(AudioEnum.BridgeTheme);
        _h.Seconds(0.25f);

        Assert.True(bridge.IsPlaying);
        // The ten seconds spent paused must not count: 0.25 s after resuming, the position is 0.25
        // s past the stored one, give or take 0.05 s.
        Assert.InRange(bridge.Time, pausedAt + 0.2f, pausedAt + 0.3f);
        Assert.InRange(bridge.Volume, 0.05f, 0.95f);   // still fading in
        // Makes 0.6 s since the theme was resumed, by which time the fade-in is over.
        _h.Seconds(0.35f);
        Assert.Equal(1f, bridge.Volume);
        Assert.Single(Played());   // resumed, not restarted
    }

    [Fact]
    public void A_theme_paused_and_played_again_round_after_round_fades_the_same_each_time()
    {
        var bridge = Source("BridgeTheme", 60, music: true);
        var player = Player();
        player.PlayMusic(AudioEnum.BridgeTheme);
        for (int round = 0; round < 3; round++)
        {
            _h.Seconds(2);
            // From the second round on this also shows that playing a theme brings back full
            // volume, although the round before had lowered it to 0.5.
            Assert.Equal(1f, bridge.Volume);
            player.SetVolume(AudioEnum.BridgeTheme, 0.5f, 0.5f);
            _h.Seconds(0.6f);
            Assert.Equal(0.5f, bridge.Volume, 3);
            player.PauseMusic(AudioEnum.BridgeTheme);
            // About half-way through the fade-out, which starts from 0.5 here. The source still
            // runs at this point and is paused only when the fade has ended, as the check at 3.2 s
            // shows.
            _h.Seconds(1.5f);
            Assert.InRange(bridge.Volume, 0.05f, 0.45f);    // fading out
            Assert.False(bridge.IsPaused);
            _h.Seconds(1.7f);
            Assert.True(bridge.IsPaused);
            player.PlayMusic(AudioEnum.BridgeTheme);
            _h.Seconds(0.25f);
            Assert.True(bridge.IsPlaying);
            Assert.InRange(bridge.Volume, 0.05f, 0.95f);    // fading in
        }
        _h.Seconds(0.5f);
        Assert.Equal(1f, bridge.Volume);
        // Three pauses and three resumes, but only one started sound.
        Assert.Single(Played());
    }

    [Fact]
    public void Playing_a_theme_that_plays_restarts_it()
    {
        var ambient = Source("AmbientTheme", 60, music: true);
        var player = Player();
        player.PlayMusic(AudioEnum.AmbientTheme);
        _h.Seconds(4);

        player.PlayMusic(AudioEnum.AmbientTheme);
        _h.Seconds(0.1f);

        // A restart puts the position back near 0 after four seconds of play, and it counts as a
        // second started sound. This is where a playing theme differs from a paused one.
        Assert.InRange(ambient.Time, 0f, 0.2f);
        Assert.Equal(2, Played().Count);
    }

    [Fact]
    public void Playing_again_during_the_fade_out_cancels_the_pause()
    {
        var bridge = Source("BridgeTheme", 60, music: true);
        var player = Player();
        player.PlayMusic(AudioEnum.BridgeTheme);
        _h.Seconds(2);
        player.PauseMusic(AudioEnum.BridgeTheme);
        _h.Seconds(1);

        player.PlayMusic(AudioEnum.BridgeTheme);
        // Runs past the moment at which the cancelled pause would have taken hold, so a fade-out
        // still active in the background would stop the theme and fail the test.
        _h.Seconds(4);

        Assert.True(bridge.IsPlaying);
        Assert.Equal(1f, bridge.Volume);
        Assert.Single(Played());
    }

    [Fact]
    public void A_theme_paused_before_it_ever_played_starts_from_the_top_when_played()
    {
        var ambient = Source("AmbientTheme", 60, music: true);
        var player = Player();
        player.PauseMusic(AudioEnum.AmbientTheme);
        // Gives a fade-out time to run to its end on a source that was not playing, so that the
        // later play meets whatever state it leaves.
        _h.Seconds(3.5f);

        player.PlayMusic(AudioEnum.AmbientTheme);
        _h.Seconds(1);

        Assert.True(ambient.IsPlaying);
    }

    [Fact]
    public void Mutes_are_stored_and_reach_the_mixer_parameters()
    {
        var click = Source("Click");
        var player = Player();
        Assert.True(_h.App.Audio.GetFloat("MusicVolume", out float music));
        Assert.Equal(0f, music);

        player.IsSFXMuted = true;
        player.PlayEffect(AudioEnum.Click);

        Assert.True(_storage.IsSFXMuted);
        Assert.True(player.IsSFXMuted);
        _h.App.Audio.GetFloat("EffectsVolume", out float effects);
        // Muting sets the mixer parameter to -80 and leaves the source's own volume alone. That is
        // why the effective gain is back at the source's volume as soon as the mute is lifted.
        Assert.Equal(-80f, effects);
        Assert.Equal(0f, click.EffectiveGain);
        Assert.Single(Played());   // still played, silent in the mix

        player.IsSFXMuted = false;
        Assert.Equal(click.Volume, click.EffectiveGain);
        Assert.InRange(click.Volume, PlatformAudioPlayer.EffectGainSpread, 1f);
    }

    [Fact]
    public void Stored_mutes_apply_from_construction()
    {
        // Stored before the player is built, so the player has to read it and pass it to the mixer
        // itself. Only the music is muted, so the effects must stay at 0.
        _storage.IsMusicMuted = true;
        Source("AmbientTheme", 10, music: true);

        var player = Player();

        _h.App.Audio.GetFloat("MusicVolume", out float music);
        _h.App.Audio.GetFloat("EffectsVolume", out float effects);
        Assert.Equal(-80f, music);
        Assert.Equal(0f, effects);
        Assert.True(player.IsMusicMuted);
    }

    [Fact]
    public void A_first_start_writes_no_settings()
    {
        Player();

        // Building the player reads the mutes but must not write the defaults back: neither file
        // nor keys may appear until something is changed.
        Assert.False(File.Exists(_storage.FilePath));
        Assert.False(_storage.HasKey("IsMusicMuted") || _storage.HasKey("IsSFXMuted"));
    }

    [Fact]
    public void SetVolume_fades_the_source_to_the_level()
    {
        var ambient = Source("AmbientTheme", 60, music: true);
        var player = Player();
        player.PlayMusic(AudioEnum.AmbientTheme);
        _h.Seconds(1);

        player.SetVolume(AudioEnum.AmbientTheme, 0.3f, 0.5f);
        _h.Seconds(0.6f);

        Assert.Equal(0.3f, ambient.Volume, 3);
    }

    [Fact]
    public void A_theme_asked_for_before_its_clip_exists_fades_in_when_it_arrives()
    {
        var ambient = Source("AmbientTheme", 60, music: true);
        var clip = ambient.Clip;
        // Takes the clip away again to stand for one that is still loading. The test puts it back
        // later and calls HandleClipAttached itself.
        ambient.Clip = null;
        var click = Source("Click");
        var clickClip = click.Clip;
        click.Clip = null;
        var player = Player();
        player.PlayMusic(AudioEnum.AmbientTheme);
        player.PlayEffect(AudioEnum.Click);
        _h.Seconds(2);

        ambient.Clip = clip;
        player.HandleClipAttached(ambient);
        click.Clip = clickClip;
        player.HandleClipAttached(click);
        _h.Seconds(0.1f);

        Assert.Equal(new[] { "AmbientTheme" }, Played());   // the stale click is not played late
        // The fade starts when the clip arrives, not when the theme was asked for. Counted from
        // the request two seconds earlier, the volume would already be 1.
        Assert.InRange(ambient.Volume, 0.05f, 0.9f);
        _h.Seconds(0.5f);
        Assert.Equal(1f, ambient.Volume);
    }

    [Fact]
    public void A_theme_paused_before_its_clip_arrives_stays_silent()
    {
        var bridge = Source("BridgeTheme", 60, music: true);
        var clip = bridge.Clip;
        bridge.Clip = null;
        var player = Player();
        player.PlayMusic(AudioEnum.BridgeTheme);
        // The pause withdraws the waiting request, so the arrival of the clip starts nothing. A
        // later PlayMusic starts the theme at once.
        player.PauseMusic(AudioEnum.BridgeTheme);

        bridge.Clip = clip;
        player.HandleClipAttached(bridge);
        _h.Seconds(1);

        Assert.Empty(Played());
        player.PlayMusic(AudioEnum.BridgeTheme);
        Assert.True(bridge.IsPlaying);
    }

    [Fact]
    public void The_factory_builds_one_player()
    {
        Source("Click");
        var factory = _audio.AddComponent(new PlatformAudioPlayerFactory(_theme, _storage, null));
        // A second Create returns the player made by the first, so callers share one set of mutes
        // and fades.
        Assert.Same(factory.Create(null), factory.Create(null));
    }
}
