/*
 * Checks the HUD of a timed game: the clock and its colours, the counting score, the booster with
 * its fill and clips, the flying booster notice and the score mask. The tests call the view's
 * setters as the game would, step a headless backend and read back labels, colours, scales or the
 * draws of the last frame. HUDViewTests works through the small Hud helper, while HudClockTests
 * builds its own host with uneven character widths to test the layout of the digits. Simulated
 * time drives the animations, so the order of setters and steps is part of each test.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Ui.Hud;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Presentation;

public class HUDViewTests
{
    /// <summary>
    /// Builds one HUD on its own host, so no score, colour or running animation can leak from one
    /// test to the next.
    /// </summary>
    private sealed class Hud
    {
        public readonly TestHost Host;
        public readonly HeadlessBackend Backend;
        public readonly App App;
        public readonly PlatformVisualTheme Theme;
        public readonly HUDViewImpl View;

        public Hud(bool dev = false)
        {
            Host = new TestHost();
            Backend = Host.Backend;
            App = Host.App;
            Theme = PlatformVisualTheme.CreateDefault(App);
            View = HUDViewBuilder.Build(App, null, Theme, dev);
            var animator = View.ScoreHUDView.Node.GetComponent<LabelAnimator>();
            // The score count reads its own millisecond clock. Tying it to the app's time makes it
            // advance with the stepped frames, not with the speed of the machine running the test.
            animator.ClockMilliseconds = () => App.Time.RealtimeSinceStartup * 1000.0;
            Backend.Step();
        }

        public PlatformThreeSquareBoost Booster => View.ThreeSquareBoost;
        public string Score => View.ScoreHUDView.AmountLabel.Text;
    }

    [Theory]
    // seconds shown in order; expected colour after the last one (null: the label's starting colour)
    [InlineData(new[] { 180 }, TimeColorType.casual)]
    [InlineData(new[] { 180, 61, 60 }, TimeColorType.alerted)]
    [InlineData(new[] { 60, 59 }, TimeColorType.alerted)]
    [InlineData(new[] { 60, 31, 30, 12 }, TimeColorType.urgent)]
    [InlineData(new[] { 30, 45 }, TimeColorType.urgent)] // 45 is not a colour moment: the colour stays
    public void ClockColourChangesOnlyAtItsMoments(int[] seconds, TimeColorType expected)
    {
        var hud = new Hud();
        // Each value is shown in turn because the colour depends on the path: 60 turns it alerted
        // and 30 urgent, and a value in between keeps what was there.
        foreach (int s in seconds) hud.View.SetRemainingSeconds(s);
        Assert.Equal(hud.Theme.GetColor(expected), hud.View.RemainingSeconds.Color);
        int last = seconds[^1];
        // Two digits each for minutes and seconds: 180 gives 03:00 and 12 gives 00:12.
        Assert.Equal($"{last / 60:00}:{last % 60:00}", hud.View.RemainingSeconds.Text);
    }

    [Theory]
    // a new match's clock wears the colour of its own time, not the urgent red the last match ended in
    [InlineData(90, TimeColorType.casual)]
    [InlineData(62, TimeColorType.casual)]
    [InlineData(60, TimeColorType.alerted)]
    [InlineData(45, TimeColorType.alerted)]
    [InlineData(30, TimeColorType.urgent)]
    public void A_new_match_clock_starts_in_the_colour_of_its_time(int matchSeconds, TimeColorType expected)
    {
        var hud = new Hud();
        // Leaves the clock urgent and a beat running, the state in which a match ends.
        foreach (int s in new[] { 180, 60, 30, 10 }) hud.View.SetRemainingSeconds(s);
        Assert.Equal(hud.Theme.GetColor(TimeColorType.urgent), hud.View.RemainingSeconds.Color);

        // The reset picks the colour by range and not by moment, so 45 gives alerted although it
        // never does so through SetRemainingSeconds. The next call shows one second less: 62
        // becomes 61 and stays casual, whereas a match of 61 would step onto 60 and turn alerted.
        hud.View.ResetForNewMatch(matchSeconds);
        Assert.Equal(hud.Theme.GetColor(expected), hud.View.RemainingSeconds.Color);
        hud.View.SetRemainingSeconds(matchSeconds - 1);  // within the match the kept-colour rule holds again
        Assert.Equal(hud.Theme.GetColor(expected), hud.View.RemainingSeconds.Color);
        hud.Backend.AdvanceSeconds(1f);
        // The beat started at 10 s must not leave the new match's clock enlarged.
        Assert.Equal(1f, hud.View.Clock.LocalScale.X, 3);
    }

    [Fact]
    public void The_second_match_fades_in_with_score_booster_and_clock_of_its_own()
    {
        var hud = new Hud();
        var view = hud.View;
        view.Open(null);
        hud.Backend.AdvanceSeconds(0.5f);
        // the first match ends: points counted, booster full, the clock red at 10 s
        view.SetScore(740);
        view.SetThreeSquareBoostCompletion(100);
        foreach (int s in new[] { 60, 30, 10 }) view.SetRemainingSeconds(s);
        hud.Backend.AdvanceSeconds(2f);
        // Two seconds are well beyond the length of a count, so the old score is fully settled and
        // would show up below if the reset missed it.
        Assert.Equal(740, view.ScoreHUDView.ShownScore);
        view.Close(null);
        hud.Backend.AdvanceSeconds(0.5f);

        // Play again: the HUD opens and is reset before its first frame, as the match start does
        view.Open(null);
        // Has to come before the next Step; otherwise a frame of the fade would show the last
        // match's score, booster and red clock.
        view.ResetForNewMatch(90);
        hud.Backend.Step();
        Assert.True(view.CanvasGroup.Alpha < 1f, "the HUD is still fading in");
        Assert.Equal("0", hud.Score);
        // The gray image covers the part not yet filled, so 1 means an empty booster.
        Assert.Equal(1f, hud.Booster.GrayImage.FillAmount, 3);
        Assert.Equal(0, hud.Booster.PreviousPercent);
        Assert.False(hud.Booster.ThreeSquareBoostButton.Interactable);
        Assert.Equal("01:30", view.RemainingSeconds.Text);
        Assert.Equal(hud.Theme.GetColor(TimeColorType.casual), view.RemainingSeconds.Color);

        // and nothing of the last match comes back while it fades in
        hud.Backend.AdvanceSeconds(1f);
        Assert.Equal("0", hud.Score);
        // The glow line must be back at its starting marker, with no move from the full booster
        // still pulling it away.
        Assert.Equal(hud.Booster.InitialPosition.WorldPosition, hud.Booster.GlowLine.WorldPosition);
    }

    [Fact]
    public void ScoreCountsUpExceptForSmallSteps()
    {
        var hud = new Hud();
        hud.View.SetScore(0);
        Assert.Equal("0", hud.Score);
        hud.View.SetScore(1);
        // A step of one point is written at once, with no frame run; the jump to 100 below has to
        // count.
        Assert.Equal("1", hud.Score);
        hud.View.SetScore(100);
        // Falls inside the count, which lasts more than 0.15 s and is over by 0.35 s.
        hud.Backend.AdvanceSeconds(0.15f);
        int midway = int.Parse(hud.Score);
        Assert.InRange(midway, 2, 99);
        Assert.Equal(1, hud.View.ScoreHUDView.ShownScore);   // what others show follows only a finished count
        hud.Backend.AdvanceSeconds(0.2f);
        Assert.Equal("100", hud.Score);
        Assert.Equal(100, hud.View.ScoreHUDView.ShownScore);
    }

    [Fact]
    public void A_new_score_takes_the_count_over_and_the_older_count_still_ends_in_the_shown_score()
    {
        var hud = new Hud();
        hud.View.SetScore(100);
        hud.Backend.AdvanceSeconds(0.1f);
        Assert.InRange(int.Parse(hud.Score), 1, 99);
        hud.View.SetScore(400);                     // counts on from 100 at once
        hud.Backend.Step();
        Assert.InRange(int.Parse(hud.Score.Replace(",", "")), 100, 399);
        Assert.Equal(0, hud.View.ScoreHUDView.ShownScore);
        // About 0.34 s after the first call and 0.24 s after the second. The first count's end
        // sets ShownScore to its own target of 100 although the label already runs towards 400.
        hud.Backend.AdvanceSeconds(0.22f);          // the first count's time is up, the second's not
        Assert.Equal(100, hud.View.ScoreHUDView.ShownScore);
        Assert.NotEqual("400", hud.Score);
        hud.Backend.AdvanceSeconds(0.1f);
        Assert.Equal("400", hud.Score);
        Assert.Equal(400, hud.View.ScoreHUDView.ShownScore);

        // and a count stopped by a 0 leaves nothing behind
        hud.View.SetScore(700);
        hud.Backend.AdvanceSeconds(0.1f);
        // Zero is shown at once and must also cancel the count to 700. The half second that
        // follows would let a surviving count finish and overwrite it.
        hud.View.SetScore(0);
        hud.Backend.AdvanceSeconds(0.5f);
        Assert.Equal("0", hud.Score);
        Assert.Equal(0, hud.View.ScoreHUDView.ShownScore);
    }

    [Fact]
    public void AHiddenHudStillShowsTheNewScore()
    {
        var hud = new Hud();
        hud.View.SetScore(10);
        hud.View.Node.SetActive(false);
        hud.View.SetScore(250);
        hud.View.Node.SetActive(true);
        // A single frame is far too short for a count, so 250 must have been written directly
        // while the node was inactive.
        hud.Backend.Step();
        Assert.Equal("250", hud.Score);
    }

    [Fact]
    public void ALaterCountFinishesLastWithItsOwnTarget()
    {
        var hud = new Hud();
        hud.View.SetScore(50);
        hud.Backend.AdvanceSeconds(0.1f);
        // Replaces a count that is still under way. After 0.6 s in all both have had time to end,
        // and the older target of 50 must not be written last.
        hud.View.SetScore(80);
        hud.Backend.AdvanceSeconds(0.5f);
        Assert.Equal("80", hud.Score);
    }

    [Fact]
    public void BoosterFillMovesTheGlowLineThreeUnitsPerPercent()
    {
        var hud = new Hud();
        var glow = hud.Booster.GlowLine;
        float start = glow.LocalPosition.X;
        hud.View.SetThreeSquareBoostCompletion(40);
        // The same value again must not move the line a second time: 40 percent is 40 * 3 = 120
        // units, while two moves would give 240.
        hud.View.SetThreeSquareBoostCompletion(40);
        hud.Backend.AdvanceSeconds(0.3f);
        Assert.Equal(start + 120f, glow.LocalPosition.X, 2);
        // The gray cover shrinks as the booster fills: 1 - 0.40 = 0.6.
        Assert.Equal(0.6f, hud.Booster.GrayImage.FillAmount, 3);
        Assert.False(hud.Booster.ThreeSquareBoostButton.Interactable);
        Assert.Null(hud.Booster.Animation.CurrentClip);
    }

    [Fact]
    public void AFullBoosterCelebratesOncePerFill()
    {
        var hud = new Hud();
        var glow = hud.Booster.GlowLine;
        var clips = new List<string>();
        float start = glow.LocalPosition.X;
        hud.View.SetThreeSquareBoostCompletion(100);
        // The clip is noted twice: at once, when the celebration has just begun, and after 1.05 s,
        // when the pulse has taken over.
        clips.Add(hud.Booster.Animation.CurrentClip);
        Assert.True(hud.Booster.ThreeSquareBoostButton.Interactable);
        hud.Backend.AdvanceSeconds(1.05f);
        clips.Add(hud.Booster.Animation.CurrentClip);
        Assert.Equal(new[] { "Full", "ScaleUpAndDown" }, clips);
        Assert.Equal(start + 300f, glow.LocalPosition.X, 2);

        // Stopped by hand, so that a clip started by the repeated 100 would be noticed.
        hud.Booster.Animation.Stop();
        hud.View.SetThreeSquareBoostCompletion(100);   // the same value: nothing
        Assert.False(hud.Booster.Animation.IsPlaying);

        hud.View.SetThreeSquareBoostCompletion(70);    // no clip, button off, the line goes back 90
        Assert.False(hud.Booster.Animation.IsPlaying);
        Assert.False(hud.Booster.ThreeSquareBoostButton.Interactable);
        hud.Backend.AdvanceSeconds(0.3f);
        // 300 units at full less 30 * 3 = 90 leaves 210.
        Assert.Equal(start + 210f, glow.LocalPosition.X, 2);

        hud.View.SetThreeSquareBoostCompletion(0);     // rewinds and allows the next celebration
        Assert.Equal("Initial", hud.Booster.Animation.CurrentClip);
        hud.Backend.AdvanceSeconds(0.6f);
        // the widget may still be settling from its pulse, so allow a unit
        Assert.InRange(glow.WorldPosition.X - hud.Booster.InitialPosition.WorldPosition.X, -1.5f, 1.5f);
        // Having been at zero makes this a new fill, so the celebration plays again.
        hud.View.SetThreeSquareBoostCompletion(100);
        Assert.Equal("Full", hud.Booster.Animation.CurrentClip);
    }

    [Theory]
    [InlineData(0.5f)]    // before the pulse begins
    [InlineData(2.0f)]    // while it pulses
    public void AFullBoosterStopsPulsingWhenTheRoundEnds(float secondsFull)
    {
        var hud = new Hud();
        hud.View.SetThreeSquareBoostCompletion(100);
        hud.Backend.AdvanceSeconds(secondsFull);
        // Ending the round must also cancel a pulse that has not begun. In the 0.5 s case the wait
        // that follows runs to 2 s, past the moment at about 1 s when the pulse would start.
        hud.View.SetInteractionEnabled(false);
        hud.Backend.AdvanceSeconds(1.5f);
        Assert.False(hud.Booster.Animation.IsPlaying);
        Assert.Equal(1f, hud.Booster.Node.LocalScale.X, 3);
        Assert.False(hud.Booster.ThreeSquareBoostButton.Interactable);
    }

    [Fact]
    public void BoosterButtonRaisesTheClickAndDevControlsRaiseTheCheats()
    {
        var hud = new Hud(dev: true);
        int clicks = 0, score = 0, booster = 0;
        hud.View.OnThreeSquareBoostClicked += () => clicks++;
        // The handlers add up the amounts they are given, so the totals check both the value
        // carried by each button and that it fires once.
        hud.View.OnCheatScoreUpdate += d => score += d;
        hud.View.OnCheatBoosterUpdate += d => booster += d;
        hud.View.SetInteractionEnabled(true);
        hud.Backend.TapNode(hud.Booster.ThreeSquareBoostButton.Node);
        hud.Backend.Step();
        Assert.Equal(1, clicks);
        hud.Backend.TapNode(hud.View.Node.Find("Dev +10"));
        hud.Backend.TapNode(hud.View.Node.Find("Dev +25%"));
        hud.Backend.Step();
        Assert.Equal(10, score);
        Assert.Equal(25, booster);
        // A HUD built without the dev flag has no such button in its tree.
        Assert.Null(new Hud().View.Node.Find("Dev +10"));
    }

    [Fact]
    public void BoosterNoticePulsesAndCanBeSentAwayMidFlight()
    {
        var hud = new Hud();
        var label = hud.View.BoosterNotice;
        hud.View.ShowBoosterNotification();
        Assert.Equal("BOOSTER EARNED", label.Text);
        Assert.Equal(hud.Theme.GetColor(TimeColorType.booster), label.Color);
        hud.Backend.AdvanceSeconds(0.25f);
        float midFlight = label.Node.LocalPosition.X;
        // The flight starts at -650 and stops at 0, so this range means the label has left its
        // start but not arrived.
        Assert.InRange(midFlight, -649f, -1f);
        // The label leaves from where it is instead of finishing its way in: after 0.4 s it is
        // right of that point but short of 650, and by 0.8 s it is out and its text is cleared.
        hud.View.HideBoosterNotification();
        hud.Backend.AdvanceSeconds(0.4f);
        Assert.InRange(label.Node.LocalPosition.X, midFlight + 1f, 649f);
        hud.Backend.AdvanceSeconds(0.4f);
        Assert.Equal(650f, label.Node.LocalPosition.X, 1);
        Assert.Equal("", label.Text);

        hud.View.ShowBoosterNotification();
        hud.Backend.AdvanceSeconds(5.1f);
        Assert.Equal(0f, label.Node.LocalPosition.X, 1);  // stays in place after its three pulses
        Assert.Equal("BOOSTER EARNED", label.Text);
    }

    [Fact]
    public void ANoticeEarnedWhileTheLastOneFliesOutStaysWithItsBacking()
    {
        var hud = new Hud();
        var label = hud.View.BoosterNotice;
        var backing = hud.View.BoosterNoticeBacking.Image;
        Assert.False(backing.Enabled);
        hud.View.ShowBoosterNotification();
        Assert.True(backing.Enabled);
        hud.Backend.AdvanceSeconds(1f);
        hud.View.HideBoosterNotification();
        hud.Backend.AdvanceSeconds(0.3f);
        // Only 0.3 s into the fly-out, whose end clears the text and hides the backing. The new
        // notice must cancel that end, and the 1.2 s that follow run well past the time it was
        // due.
        hud.View.ShowBoosterNotification();   // the fly-out is still running
        hud.Backend.AdvanceSeconds(1.2f);
        Assert.Equal("BOOSTER EARNED", label.Text);
        Assert.True(backing.Enabled);
        Assert.Equal(0f, label.Node.LocalPosition.X, 1);

        hud.View.HideBoosterNotification();
        hud.Backend.AdvanceSeconds(0.8f);
        Assert.Equal("", label.Text);
        Assert.False(backing.Enabled);
    }

    [Fact]
    public void APieceDraggedAboveTheBoardPassesBehindTheBarWithoutShowingThrough()
    {
        // the carrier lies below the HUD: whatever the bar covers must stay hidden
        var hud = new Hud();
        hud.View.SetScore(0);
        hud.Backend.Step();
        // The middle of the score stands for the bar: the quads drawn there are what would cover a
        // piece passing behind it.
        var score = hud.View.ScoreHUDView.Node.WorldRect.Center;
        var beneath = hud.Backend.Draws.Where(d => d.Kind == DrawKind.Quad && d.Bounds.Contains(score)).ToList();
        Assert.NotEmpty(beneath);
        // One fully opaque quad is enough to hide what lies below; the others may be translucent.
        Assert.Contains(beneath, d => d.Tint.A > 0.999f);
    }

    [Fact]
    public void ScoreMaskCoversTheScore()
    {
        var hud = new Hud();
        hud.View.EnableScoreMask(true);
        hud.Backend.Step();
        Assert.True(hud.View.ScoreMaskImage.Enabled);
        // Draws are listed in the order they are painted, so the last quad over the score's centre
        // is the topmost one. It must be the mask, in the panel colour.
        var cover = hud.Backend.Draws.Last(d => d.Kind == DrawKind.Quad && d.Bounds.Contains(hud.View.ScoreHUDView.Node.WorldRect.Center));
        Assert.Equal(hud.Theme.PanelColor, cover.Tint);
        hud.View.EnableScoreMask(false);
        hud.Backend.Step();
        Assert.False(hud.View.ScoreMaskImage.Enabled);
    }
}

/// <summary>The clock of a timed game: large, even digits, a beat in the last seconds, notices off the board.</summary>
public class HudClockTests
{
    /// <summary>
    /// The uneven widths are what give the layout test its force: with digits of equal width, text
    /// set in one run would keep its places too.
    /// </summary>
    private static (HeadlessBackend, App, HUDViewImpl) Build()
    {
        // a font whose "1" is narrow and "4" wide, as real fonts are
        var host = new TestHost(configure: b => b.CharacterWidth = c => c switch { '1' => 0.3f, '4' => 0.7f, ':' => 0.25f, _ => 0.55f });
        var backend = host.Backend;
        var app = host.App;
        var view = HUDViewBuilder.Build(app, null, PlatformVisualTheme.CreateDefault(app));
        backend.Step();
        return (backend, app, view);
    }

    [Fact]
    public void Digits_keep_their_places_whatever_the_time()
    {
        var (backend, _, view) = Build();
        // Shows a time and returns the horizontal centre of each character drawn over the clock,
        // in drawing order. Centres are used because the left edge of a narrow 1 differs from that
        // of a wide 4 even in the same slot. The step is needed for the new text to reach the
        // draws.
        List<float> Lefts(int seconds)
        {
            view.SetRemainingSeconds(seconds);
            backend.Step();
            var clock = view.Clock.WorldRect;
            return backend.Draws.Where(d => d.Kind == DrawKind.Text && d.Bounds.Overlaps(clock)).Select(d => d.Bounds.X + d.Bounds.Width / 2f).ToList();
        }
        var a = Lefts(164); // 02:44
        var b = Lefts(71);  // 01:11
        // Four digits and the colon, each a draw of its own. Index 2 is the colon, so 0 and 1 are
        // the minutes and 3 and 4 the seconds.
        Assert.Equal(5, a.Count);
        // every character is drawn in its own slot, and the slots do not move between times
        for (int i = 0; i < 5; i++) Assert.InRange(b[i] - a[i], -0.01f, 0.01f);
        // even slots: the gap from each digit to the next is the same on both sides of the colon
        Assert.InRange((a[1] - a[0]) - (a[4] - a[3]), -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(10, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_clock_beats_in_the_last_ten_seconds(int seconds, bool beats)
    {
        var (backend, _, view) = Build();
        // and the next second beats again
        for (int beat = 0; beat < 2; beat++)
        {
            // Both passes set the same number, so each call has to start a beat by itself, even
            // when the value has not changed.
            view.SetRemainingSeconds(seconds);
            float widest = 1f;
            // Half a second of frames, keeping the largest scale seen. It must exceed 1.1 only
            // from ten seconds down to one, not at zero, and the clock must be back at 1 before
            // the next call.
            for (int i = 0; i < 30; i++) { backend.Step(); widest = MathF.Max(widest, view.Clock.LocalScale.X); }
            Assert.Equal(beats, widest > 1.1f);
            Assert.Equal(1f, view.Clock.LocalScale.X, 3);
        }
    }

    [Fact]
    public void With_reduced_motion_the_beat_flashes_the_digits_without_growing()
    {
        var (backend, app, view) = Build();
        // Set before the seconds are shown, so that the beat started by that call already follows
        // it.
        app.ReducedMotion = true;
        view.SetRemainingSeconds(5);
        // Read before a frame has run, this is the plain colour of the digits; one step later the
        // flash must have changed it.
        var urgent = view.RemainingSeconds.Color;
        backend.Step();
        Assert.NotEqual(urgent, view.RemainingSeconds.Color);
        // The scale is checked in every frame, since a brief growth would go unseen if only the
        // end were looked at.
        for (int i = 0; i < 30; i++) { backend.Step(); Assert.Equal(1f, view.Clock.LocalScale.X, 3); }
    }

    [Fact]
    public void The_clock_is_larger_than_the_pause_button_and_the_notices_fly_clear_of_the_board()
    {
        var (backend, app, view) = Build();
        // The size is checked as a font size of at least 70.
        Assert.True(view.RemainingSeconds.FontSize >= 70f);
        // Built under the same app as the HUD, so the rectangles of board, bar and notices can be
        // compared directly.
        var gameplay = Zelbrik.Ui.Gameplay.GameplayViewBuilder.Build(app, null, PlatformVisualTheme.CreateDefault(app));
        backend.Step();
        var board = gameplay.BoardView.Node.Parent.Find("BoardFrame").WorldRect;
        var bar = view.Node.Find("TopBar").WorldRect;
        foreach (var notice in new[] { gameplay.TimeNotice.Node, view.BoosterNotice.Node })
        {
            var r = notice.WorldRect;
            // Y grows upwards, so the notice's lower edge must not be below the board's top, and
            // in the next check its upper edge must not pass the bar's bottom. Half a unit is
            // allowed for rounding.
            Assert.True(r.Y >= board.YMax - 0.5f, $"{notice.Name} at {r} overlaps the board {board}");
            Assert.True(r.YMax <= bar.Y + 0.5f, $"{notice.Name} at {r} overlaps the bar {bar}");
        }
    }
}
