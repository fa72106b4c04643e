/*
 * Checks tweens and sequences by stepping a headless app a fixed number of frames and reading the
 * value they write. Sixty frames make one second, so each expected value follows from the frame
 * count, the duration and the ease. Most tests animate a plain Box through a getter and a setter,
 * while the node tests check that tweens end with the node they act on. The static Tweens calls
 * run on the app the test has just made, so TestApp has to be created first.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// A class rather than a struct, so the getter, the setter and the test all see the same X.
    /// </summary>
    private sealed class Box { public float X; }

    /// <summary>
    /// Half way through, InQuad gives 0.5 squared, 0.25, and OutQuad gives 1 - 0.25 = 0.75. The
    /// back and bounce eases are checked at the end, where they must land on the target.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 30, 0.5f)]
    [InlineData(Ease.OutQuad, 30, 0.75f)]
    [InlineData(Ease.InQuad, 30, 0.25f)]
    [InlineData(Ease.InOutSine, 30, 0.5f)]
    [InlineData(Ease.OutBack, 60, 1f)]
    [InlineData(Ease.OutBounce, 60, 1f)]
    public void A_one_second_tween_follows_its_ease(Ease ease, int frames, float expected)
    {
        var t = new TestApp();
        var b = new Box();
        Tweens.To(() => b.X, v => b.X = v, 1f, 1f).SetEase(ease);
        t.Backend.Step(frames);
        Assert.Equal(expected, b.X, 3);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_completion_fires_once()
    {
        var t = new TestApp();
        var b = new Box();
        int completes = 0, kills = 0;
        var tw = Tweens.To(() => b.X, v => b.X = v, 10f, 0.5f).OnComplete(() => completes++).OnKill(() => kills++);
        t.Backend.Step(15);
        // Half way, out-quad has covered 0.75 of the 10 units; a linear ease would give 5.
        Assert.Equal(7.5f, b.X, 3);
        Assert.True(tw.IsPlaying);
        t.Backend.Step(15);
        Assert.Equal(10f, b.X);
        t.Backend.Step(30);
        // OnKill also fires when a tween ends by itself, once, and the extra 30 frames show that
        // neither callback repeats. IsComplete stays true after the tween is no longer active.
        Assert.Equal((1, 1), (completes, kills));
        Assert.False(tw.IsActive);
        Assert.True(tw.IsComplete);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        var t = new TestApp();
        var b = new Box();
        Tweens.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        t.Backend.Step(15);
        Assert.Equal(0f, b.X);
        b.X = 6f;                  // changed while the tween waits
        t.Backend.Step(15 + 30);   // delay over, then half of the tween
        // Half way from 6 to 10. A start value read when the tween was created would give 5.
        Assert.Equal(8f, b.X, 3);
    }

    [Fact]
    public void Yoyo_loop_of_two_goes_there_and_back_then_completes()
    {
        var t = new TestApp();
        var b = new Box();
        int completes = 0;
        var values = new List<float>();
        // Each loop lasts one second, so the way there and the way back take 120 frames together.
        Tweens.To(() => b.X, v => b.X = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => values.Add(b.X)).OnComplete(() => completes++);
        t.Backend.Step(60);
        Assert.Equal(1f, b.X, 3);
        Assert.Equal(0, completes);
        t.Backend.Step(30);
        Assert.Equal(0.5f, b.X, 3);
        t.Backend.Step(30);
        Assert.Equal(0f, b.X, 3);
        Assert.Equal(1, completes);
        // OnUpdate runs once per frame, the completing frame included.
        Assert.Equal(120, values.Count);
    }

    /// <summary>
    /// After 90 frames the second round is half done: Restart is back at 0.5, while Incremental
    /// adds the first round's 1 and reaches 1.5. After 150 frames Yoyo is half way through its
    /// third leg, which runs forward again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 90, 0.5f)]
    [InlineData(LoopType.Incremental, 90, 1.5f)]
    [InlineData(LoopType.Yoyo, 150, 0.5f)]
    public void Endless_loops_keep_going(LoopType type, int frames, float expected)
    {
        var t = new TestApp();
        var b = new Box();
        var tw = Tweens.To(() => b.X, v => b.X = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type);
        t.Backend.Step(frames);
        Assert.Equal(expected, b.X, 3);
        Assert.True(tw.IsActive);
    }

    [Theory]
    [InlineData(false, 1, 0.75f, 0)]
    [InlineData(true, 1, 10f, 1)]
    [InlineData(true, -1, 0.75f, 0)] // endless: only killed
    public void Kill_with_and_without_completing(bool complete, int loops, float expected, int completes)
    {
        var t = new TestApp();
        var b = new Box();
        int done = 0, kills = 0;
        var tw = Tweens.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops)
            .OnComplete(() => done++).OnKill(() => kills++);
        t.Backend.Step(3); // 0.05 s: 0.5
        b.X = 0.75f;       // so the kill value is visible
        // A plain kill leaves the 0.75 in place, while a completing kill writes the end value 10.
        // An endless tween has no end to jump to, so it keeps 0.75 and fires no completion.
        tw.Kill(complete);
        // More frames after the kill show that nothing writes the value again and that OnKill does
        // not fire twice.
        t.Backend.Step(60);
        Assert.Equal(expected, b.X, 3);
        Assert.Equal(completes, done);
        Assert.Equal(1, kills);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Goto_sets_the_value_without_callbacks()
    {
        var t = new TestApp();
        var b = new Box();
        int calls = 0;
        var tw = Tweens.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(2f)
            .OnComplete(() => calls++).OnUpdate(() => calls++);
        // The position is counted without the delay: 0.25 s into a one-second tween gives 2.5,
        // even though the 2 s delay has not passed.
        tw.Goto(0.25f);
        Assert.Equal(2.5f, b.X, 3);
        t.Backend.Step(30);
        Assert.Equal(2.5f, b.X, 3); // paused by Goto
        tw.Goto(1f);
        Assert.Equal(10f, b.X, 3);
        // Not even reaching the end through Goto fires OnComplete. The count is read here, before
        // the tween is set playing again.
        Assert.Equal(0, calls);
        tw.Goto(0.5f, andPlay: true);
        t.Backend.Step(30);
        Assert.Equal(10f, b.X, 3);
        Assert.Equal(1, tw.IsComplete ? 1 : 0);
    }

    [Fact]
    public void A_tween_kept_alive_can_restart_from_its_first_start_value()
    {
        var t = new TestApp();
        var b = new Box();
        int completes = 0;
        var tw = Tweens.To(() => b.X, v => b.X = v, 1f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        t.Backend.Step(40);
        Assert.True(tw.IsActive);
        // With auto-kill off, a tween can be complete and still active, and that is what allows
        // the restart.
        Assert.True(tw.IsComplete);
        tw.Restart();
        // Restart writes the first start value at once, without waiting for the next step.
        Assert.Equal(0f, b.X);
        t.Backend.Step(15);
        Assert.Equal(0.5f, b.X, 3);
        t.Backend.Step(15);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Sequence_places_append_join_insert_interval_and_callbacks_on_its_timeline()
    {
        var t = new TestApp();
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        // Join starts together with the tween appended before it, and Append continues from the
        // end of the timeline. Insert takes an absolute time and may leave a gap, here from 1.0 to
        // 1.5.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a.X, v => a.X = v, 1f, 0.5f).SetEase(Ease.Linear))      // 0 - 0.5
            .Join(Tweens.To(() => b.X, v => b.X = v, 2f, 0.25f).SetEase(Ease.Linear))       // 0 - 0.25
            .AppendInterval(0.5f)                                                             // to 1.0
            .AppendCallback(() => log.Add("at1@" + t.App.Time.FrameCount))
            .Insert(1.5f, Tweens.To(() => a.X, v => a.X = v, 5f, 0.5f).SetEase(Ease.Linear)) // 1.5 - 2.0
            .InsertCallback(0.25f, () => log.Add("at0.25@" + t.App.Time.FrameCount));
        seq.OnComplete(() => log.Add("done@" + t.App.Time.FrameCount));
        // The last thing on the timeline is the inserted tween, which ends at 1.5 + 0.5.
        Assert.Equal(2f, seq.Duration, 4);

        t.Backend.Step(15);
        Assert.Equal(0.5f, a.X, 3);
        Assert.Equal(2f, b.X, 3);
        t.Backend.Step(75); // 1.5 s: the inserted tween starts from a's value then
        Assert.Equal(1f, a.X, 3);
        t.Backend.Step(15);
        // Half way from 1, the value found when the inserted tween began, to 5.
        Assert.Equal(3f, a.X, 3);
        t.Backend.Step(15);
        Assert.Equal(5f, a.X, 3);
        // Callbacks fire by their place on the timeline, not in the order they were added: the one
        // at 0.25 s was added last and comes first, at frame 15.
        Assert.Equal(new[] { "at0.25@15", "at1@60", "done@120" }, log);
    }

    [Fact]
    public void Sequence_yoyo_plays_back_and_restart_loops_replay_callbacks()
    {
        var t = new TestApp();
        var a = new Box();
        int calls = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => a.X, v => a.X = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => a.X, v => a.X = v, 3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        t.Backend.Step(60);
        Assert.Equal(3f, a.X, 3);
        // 45 frames back from the end leave the timeline at 0.25 s, half way through the first
        // child, so the value is 0.5.
        t.Backend.Step(45);
        Assert.Equal(0.5f, a.X, 3);
        t.Backend.Step(15);
        Assert.Equal(0f, a.X, 3);

        // The callback sits at the very start of the timeline, where a wrap could skip it or fire
        // it twice. Three rounds of 0.5 s take 90 of the 120 frames, and each must call it once.
        var s = Tweens.Sequence().AppendCallback(() => calls++).AppendInterval(0.5f).SetLoops(3);
        t.Backend.Step(120);
        Assert.Equal(3, calls);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Node_tweens_die_with_their_node()
    {
        var t = new TestApp();
        var n = t.Box("n", Vector2.Zero, new(10, 10));
        var image = n.GetComponent<Image>();
        int completes = 0;
        var move = n.TweenLocalMoveX(100, 1f).OnComplete(() => completes++);
        var fade = image.TweenAlpha(0, 1f).OnComplete(() => completes++);
        // The node is the target of the child only, so the sequence outlives it and runs to the
        // end of its timeline, 60 frames in.
        var seq = Tweens.Sequence().Append(n.TweenScale(2f, 1f));
        t.Backend.Step(10);
        n.Destroy();
        // Destroying the node kills the tweens of the node and of its components at once, and
        // their completion callbacks do not run.
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        t.Backend.Step(70);
        Assert.Equal(0, completes);
        Assert.False(seq.IsActive); // finished without touching the dead node
    }

    [Fact]
    public void Callbacks_may_destroy_nodes_and_start_tweens_during_the_step()
    {
        var t = new TestApp();
        var n = t.Box("n", Vector2.Zero, new(10, 10));
        var other = t.Box("other", Vector2.Zero, new(10, 10));
        var otherTween = other.TweenScale(3f, 1f);
        Tween chained = null;
        // This callback runs while the app is stepping its tweens. It kills another running tween
        // and adds a new one, so both changes must be survived in the middle of the step.
        n.TweenLocalMoveX(100, 0.1f).OnComplete(() =>
        {
            n.Destroy();
            other.Destroy();
            chained = Tweens.DelayedCall(0.1f, () => { });
        });
        t.Backend.Step(7);
        Assert.True(n.IsDestroyed);
        Assert.False(otherTween.IsActive);
        // The move ends after about 6 frames, so the delayed call has hardly begun; the next 7
        // frames finish it.
        Assert.True(chained.IsActive);
        t.Backend.Step(7);
        Assert.False(chained.IsActive);
    }

    [Fact]
    public void Node_KillTweens_completes_when_asked_and_counts_component_targets()
    {
        var t = new TestApp();
        var n = t.Box("n", Vector2.Zero, new(10, 10));
        n.TweenLocalMoveX(100, 1f);
        // The target of this tween is the Image, not the node, yet KillTweens on the node must
        // reach it.
        n.GetComponent<Image>().TweenColor(Color.Black, 1f);
        t.Backend.Step(1);
        n.KillTweens(complete: true);
        Assert.Equal(100f, n.LocalPosition.X, 3);
        Assert.Equal(Color.Black, n.GetComponent<Image>().Color);
        // Kill returns how many tweens it ended, so zero shows that none were left.
        Assert.Equal(0, Tweens.Kill(n));
    }

    [Fact]
    public void Unscaled_tweens_ignore_time_scale()
    {
        var t = new TestApp();
        var a = new Box();
        var b = new Box();
        t.App.Time.TimeScale = 0;
        Tweens.To(() => a.X, v => a.X = v, 1f, 0.5f);
        // SetUpdate(true) puts this tween on unscaled time, so it finishes while the other stands
        // still at time scale 0.
        Tweens.To(() => b.X, v => b.X = v, 1f, 0.5f).SetUpdate(true);
        t.Backend.Step(30);
        Assert.Equal((0f, 1f), (a.X, b.X));
    }

    [Fact]
    public void A_restarted_sequence_does_not_let_a_later_child_undo_an_earlier_one()
    {
        // Shrink then grow the same value, looped: right after the wrap the value is back at its start.
        var t = new TestApp();
        var b = new Box { X = 1f };
        var s = Tweens.Sequence();
        s.Insert(0f, Tweens.To(() => b.X, v => b.X = v, 0.5f, 0.5f).SetEase(Ease.Linear));
        s.Insert(0.5f, Tweens.To(() => b.X, v => b.X = v, 1f, 0.5f).SetEase(Ease.Linear));
        s.SetLoops(-1);
        t.Backend.Step(30);
        Assert.Equal(0.5f, b.X, 3);
        // 66 frames are 1.1 s, so the first child is 0.1 s into its second run: 1 - 0.5 * 0.2 =
        // 0.9. If rewinding ended with the second child's start value, the round would begin at
        // 0.5 instead of 1.
        t.Backend.Step(36);                 // 0.1 s into the second round
        Assert.Equal(0.9f, b.X, 2);
    }
}
