using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules.Replay;
using Zelbrik.Ui.Replay;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Replay;

/// <summary>A recorded match watched on the real gameplay screen, headless, ends where the recording did.</summary>
public class ReplayWatchTests
{
    static MatchReplay Fixture() => ReplayJson.Read(File.ReadAllBytes(
        Path.Combine(AppContext.BaseDirectory, "Replay", "Fixtures", "autoplay-standard-180s.json")));

    [Fact]
    public void WatchingAtFourTimesPlaysEveryMoveThroughTheScreenToTheRecordedScore()
    {
        var replay = Fixture();
        var host = new TestHost(configure: b => { b.RecordDraws = false; b.HasAudioDevice = false; });
        var backend = host.Backend;
        var app = host.App;
        app.RethrowExceptions = true;
        bool closed = false;
        var watch = ReplayWatch.Open(app, replay, PlatformVisualTheme.CreateDefault(app), new ScreenTheme(), null, null, () => closed = true);
        watch.SetSpeed(4f);
        long lastClock = 0;
        bool clockWentBackOnlyAtResume = true;
        backend.RunUntil(() =>
        {
            if (watch.ClockTime < lastClock && watch.ClockTime % MatchReplay.TimePerSecond != 0) clockWentBackOnlyAtResume = false;
            lastClock = watch.ClockTime;
            return watch.IsFinished;
        }, 400f);

        Assert.True(watch.IsFinished, "the replay did not reach its end");
        Assert.True(clockWentBackOnlyAtResume);
        int placements = replay.Moves.Count(m => m.Kind == ReplayActionKind.Place);
        Assert.Equal(placements, watch.Demo.RoundModel.MoveCount);
        Assert.Equal(replay.Score, watch.Score);
        Assert.Equal(4f, app.Time.TimeScale);

        backend.AdvanceSeconds(3f);
        Assert.NotNull(watch.Node.Find("ReplayControls/EndCard"));
        Assert.True(watch.Node.Find("ReplayControls/EndCard").ActiveSelf);
        watch.Close();
        Assert.True(closed);
        Assert.Equal(1f, app.Time.TimeScale);
        Assert.Null(ReplayWatch.Current);
    }

    [Fact]
    public void PauseStopsThePlaybackAndSpeedsChangeTheTimeScale()
    {
        var host = new TestHost(configure: b => { b.RecordDraws = false; b.HasAudioDevice = false; });
        var backend = host.Backend;
        var app = host.App;
        app.RethrowExceptions = true;
        var watch = ReplayWatch.Open(app, Fixture(), PlatformVisualTheme.CreateDefault(app), new ScreenTheme(), null, null, null);
        backend.AdvanceSeconds(6f);
        Assert.True(watch.Demo.RoundModel.MoveCount > 0);
        watch.TogglePause();
        int moves = watch.Demo.RoundModel.MoveCount;
        long clock = watch.ClockTime;
        backend.AdvanceSeconds(3f);
        Assert.Equal((moves, clock), (watch.Demo.RoundModel.MoveCount, watch.ClockTime));
        Assert.Equal(0f, app.Time.TimeScale);
        watch.TogglePause();
        watch.SetSpeed(2f);
        Assert.Equal(2f, app.Time.TimeScale);
        backend.AdvanceSeconds(2f);
        Assert.True(watch.Demo.RoundModel.MoveCount > moves);
        watch.Close();
    }

    [Fact]
    public void The_controls_speak_the_text_table_name_the_deal_and_count_the_pauses()
    {
        var host = new TestHost(configure: b => b.HasAudioDevice = false);
        var app = host.App;
        var replay = Fixture();
        var watch = ReplayWatch.Open(app, replay, PlatformVisualTheme.CreateDefault(app), new ScreenTheme(), null,
            new Zelbrik.Services.LocalizationServiceImpl(Zelbrik.Tests.Flow.ShippedTexts.Load()), null);
        host.Backend.AdvanceSeconds(0.5f);
        Assert.NotNull(host.Backend.FindText("Deal no. " + replay.Seed));
        Assert.NotNull(host.Backend.FindText("REPLAY"));
        var texts = host.Backend.Draws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text).ToList();
        Assert.DoesNotContain(texts, t => t.StartsWith("replay_") || t.Contains("seed"));
        // the pause badge counts the match's pauses, and the recording's pause at 3.1 s takes one
        int allowed = watch.Demo.MatchConfig.MaxPause;
        Assert.Equal(allowed.ToString(), watch.Demo.Hud.PauseCount.Text);
        host.Backend.AdvanceSeconds(6f);
        Assert.Equal((allowed - 1).ToString(), watch.Demo.Hud.PauseCount.Text);
        watch.Close();
    }
}
