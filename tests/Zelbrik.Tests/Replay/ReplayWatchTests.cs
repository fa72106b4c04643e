/*
 * Plays a recorded match through ReplayWatch on a headless host and checks that the screen arrives
 * at the recorded score, timing and end. A test builds a TestHost, opens the watch on the fixture,
 * advances the backend's frames and reads the state from the watch, its Demo and the node tree.
 * The watch drives the app's TimeScale and registers itself as ReplayWatch.Current, so a test
 * closes it when done.
 */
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
    /// <summary>
    /// Parses the file anew on each call, so no test sees another's changes. The file has to lie
    /// under the test binaries' folder, and it is the same recording that the verifier tests check.
    /// </summary>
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
            // The clock may step back only to a whole second, which is where a resume restarts it:
            // a pause at 3.1 s continues from 3.0 s.
            if (watch.ClockTime < lastClock && watch.ClockTime % MatchReplay.TimePerSecond != 0) clockWentBackOnlyAtResume = false;
            lastClock = watch.ClockTime;
            return watch.IsFinished;
        }, 400f);

        Assert.True(watch.IsFinished, "the replay did not reach its end");
        Assert.True(clockWentBackOnlyAtResume);
        int placements = replay.Moves.Count(m => m.Kind == ReplayActionKind.Place);
        // MoveCount counts placements only, so boosters, pauses and resumes are left out of the
        // expected number.
        Assert.Equal(placements, watch.Demo.RoundModel.MoveCount);
        Assert.Equal(replay.Score, watch.Score);
        // Reaching the end leaves the chosen speed in force. It is Close that sets the scale back
        // to 1, as checked at the end of this test.
        Assert.Equal(4f, app.Time.TimeScale);

        backend.AdvanceSeconds(3f);
        var endCard = watch.Node.Find("ReplayControls/EndCard");
        Assert.NotNull(endCard);
        Assert.True(endCard.ActiveSelf);
        // the whole screen goes under one dim, the replay bar and the feed included; only the card is above it
        backend.RecordDraws = true;
        backend.Step();
        var draws = backend.Draws.Where(d => d.Layer == 0).ToList();
        // Draws come in painting order, so whatever follows the dim in the list is painted over
        // it.
        var dim = draws.FindIndex(d => d.Kind == DrawKind.Quad && d.Tint == new ScreenTheme().Dim);
        Assert.True(dim >= 0, "no dim under the end card");
        Assert.Equal(new Rect(0, 0, backend.ScreenSize.X, backend.ScreenSize.Y), draws[dim].Bounds);
        var card = endCard.Find("Panel").WorldRect;
        // A draw belongs to the card if its centre lies inside the panel. The rest are kept by
        // texture name or text, so that a failure tells what was painted above the dim.
        var aboveDim = draws.Skip(dim + 1).Where(d => !card.Contains(d.Bounds.Center)).Select(d => d.TextureName ?? d.Text).ToList();
        Assert.Empty(aboveDim);
        watch.Close();
        Assert.True(closed);
        Assert.Equal(1f, app.Time.TimeScale);
        Assert.Null(ReplayWatch.Current);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void AtOnceTheWatchKeepsTheRecordedTimeAndEndsOnTheRoundsOwnTimeIsUpScreen(float fps)
    {
        var replay = Fixture();
        Assert.Equal(ReplayEndReason.TimeUp, replay.EndReason);
        // what the match clock ran: its length, plus the parts of a second given back at each resume
        long ran = replay.EndTime, before = 0;
        foreach (var m in replay.Moves)
        {
            if (m.Kind == ReplayActionKind.Resume) ran += before - m.Time;
            before = m.Time;
        }

        var host = new TestHost(frameSeconds: 1f / fps, configure: b => { b.RecordDraws = false; b.HasAudioDevice = false; });
        var app = host.App;
        app.RethrowExceptions = true;
        var watch = ReplayWatch.Open(app, replay, PlatformVisualTheme.CreateDefault(app), new ScreenTheme(), null, null, null);
        var timeIsUp = watch.Node.Find("TimeIsUpView");
        var status = watch.Node.Find("ReplayControls/StatusBox/Status").GetComponent<Zelbrik.Engine.Components.Label>();
        // -1 stands for a moment not seen yet. One that never comes keeps this value and fails the
        // comparisons below.
        double started = -1, reachedEnd = -1, upFrom = -1, upUntil = -1, endedAt = -1;
        bool statusSaidTimeUp = false;
        host.Backend.RunUntil(() =>
        {
            double now = app.Time.UnscaledTime;
            // The clock is first seen above zero at the end of a frame that it has already run
            // through, so one frame is taken off to get the real start. Unscaled time is used
            // because it does not follow the playback speed.
            if (started < 0 && watch.ClockTime > 0) started = now - app.Time.UnscaledDeltaTime;
            if (reachedEnd < 0 && watch.ClockTime >= replay.EndTime) reachedEnd = now;
            // Counts the view as up only at full opacity, so the fades are left out of the 1.9 to
            // 2.3 s measured below.
            bool up = timeIsUp.ActiveSelf && timeIsUp.GetComponent<Zelbrik.Engine.Components.CanvasGroup>().Alpha >= 1f;
            if (up && upFrom < 0) upFrom = now;
            if (up) upUntil = now;
            if (endedAt < 0 && watch.Demo.IsGameOver) endedAt = now;
            statusSaidTimeUp |= status.Text.Contains("time", StringComparison.OrdinalIgnoreCase);
            return watch.IsFinished;
        }, 400f);

        Assert.True(watch.IsFinished);
        // one frame either side, whatever the frame rate
        Assert.InRange(reachedEnd - started, ran / 1e6 - 1.5 / fps, ran / 1e6 + 1.5 / fps);
        Assert.True(upFrom >= reachedEnd && upFrom - reachedEnd < 0.5, $"the time-is-up screen came up {upFrom - reachedEnd:F2} s after the end");
        Assert.InRange(upUntil - upFrom, 1.9, 2.3);
        Assert.True(endedAt >= upUntil, "the round ended before its time-is-up screen went");
        Assert.False(statusSaidTimeUp, "a notice stood in for the time-is-up screen");
        // the clock's last notice, as the player saw it 10 s before the end
        Assert.Equal(Zelbrik.Services.LocalizationKeys.KEY_GAMEPLAY_TEN_SECONDS_LEFT, watch.Demo.Gameplay.TimeNotice.Text);
        Assert.Equal(replay.Score, watch.Score);
        watch.Close();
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
        // Both values are taken after pausing, and the backend then runs on for 3 s. Equal values
        // afterwards show that playback stood still while frames went on.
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
        // Draw recording is left on here, because FindText and Draws look at what was painted.
        var host = new TestHost(configure: b => b.HasAudioDevice = false);
        var app = host.App;
        var replay = Fixture();
        var watch = ReplayWatch.Open(app, replay, PlatformVisualTheme.CreateDefault(app), new ScreenTheme(), null,
            new Zelbrik.Services.LocalizationServiceImpl(Zelbrik.Tests.Flow.ShippedTexts.Load()), null);
        host.Backend.AdvanceSeconds(0.5f);
        Assert.NotNull(host.Backend.FindText("Deal no. " + replay.Seed));
        Assert.NotNull(host.Backend.FindText("REPLAY"));
        var texts = host.Backend.Draws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text).ToList();
        // A text starting with "replay_" would be a key that found no entry in the text table.
        Assert.DoesNotContain(texts, t => t.StartsWith("replay_") || t.Contains("seed"));
        // the pause badge counts the match's pauses, and the recording's pause at 3.1 s takes one
        int allowed = watch.Demo.MatchConfig.MaxPause;
        Assert.Equal(allowed.ToString(), watch.Demo.Hud.PauseCount.Text);
        // The first check, at 0.5 s, comes before the recorded pause. Another 6 s takes the
        // playback past it, so the badge must have dropped by exactly one.
        host.Backend.AdvanceSeconds(6f);
        Assert.Equal((allowed - 1).ToString(), watch.Demo.Hud.PauseCount.Text);
        watch.Close();
    }
}
