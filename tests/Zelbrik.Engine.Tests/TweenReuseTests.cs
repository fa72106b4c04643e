/*
 * Checks that PlayAgain lets one tween or sequence object be used many times. Each replay must
 * wait out its delay again, read its start value afresh, take a changed EndValue and fire its
 * callbacks once more. The tests also cover a replay from inside the completion callback, the
 * memory a replay allocates, and the refusal to replay a tween that a sequence owns. Time moves
 * only through Backend.Step, at 60 frames per second.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Tests;

/// <summary>A tween or sequence kept by its owner and played again, as pooled effects do.</summary>
[Collection(AllocationCounting.Name)]
public class TweenReuseTests
{
    private sealed class Box { public float X, Y; }

    /// <summary>
    /// The state the tween is in when PlayAgain is called; the replay must look the same from each.
    /// </summary>
    public enum Before { Finished, Killed, StillPlaying }

    [Theory]
    [InlineData(Before.Finished)]
    [InlineData(Before.Killed)]
    [InlineData(Before.StillPlaying)]
    public void A_tween_played_again_starts_clean_from_the_value_it_finds(Before state)
    {
        var t = new TestApp();
        var b = new Box();
        int completes = 0;
        var tween = Tweens.To(() => b.X, v => b.X = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => completes++);
        // Delay and motion last 0.75 s, or 45 frames. 60 frames finish the tween, while 30 leave
        // it half way through its motion.
        t.Backend.Step(state == Before.Finished ? 60 : 30);
        if (state == Before.Killed) tween.Kill();
        // One after a finished run and zero otherwise, so the later checks count the replay's
        // completion alone.
        int completesBefore = completes;

        // Neither the old start 0 nor the old end 10 may show up in the replay: half way from 4 to
        // 6 is 5.
        b.X = 4f;
        tween.EndValue = 6f;
        tween.PlayAgain();
        Assert.True(tween.IsPlaying);
        t.Backend.Step(15);                 // still in its delay: nothing moves
        Assert.Equal(4f, b.X);
        t.Backend.Step(15);                 // half way from the value found at its start
        Assert.Equal(5f, b.X, 3);
        Assert.Equal(completesBefore, completes);
        t.Backend.Step(30);
        Assert.Equal(6f, b.X);
        Assert.Equal(completesBefore + 1, completes);
        Assert.False(tween.IsActive);
        Assert.Equal(0, t.App.Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_played_again_rereads_its_children_and_fires_its_callbacks_again()
    {
        var t = new TestApp();
        var b = new Box();
        var calls = new List<string>();
        var move = Tweens.To(() => b.X, v => b.X = v, 10f, 0.5f).SetEase(Ease.Linear);
        var s = Tweens.Sequence()
            .Append(move)
            .AppendCallback(() => calls.Add("middle"))
            .Append(Tweens.To(() => b.Y, v => b.Y = v, 1f, 0.25f))
            .OnComplete(() => calls.Add("end"));
        // The timeline is 0.5 s plus 0.25 s, or 45 frames, so 60 frames play it to its end.
        t.Backend.Step(60);
        Assert.Equal(new[] { "middle", "end" }, calls);

        // Both values are moved away from where the first play left them, so a start value kept
        // from that play would show.
        b.X = 20f;
        b.Y = 0f;
        move.EndValue = 30f;
        s.PlayAgain();
        t.Backend.Step(15);
        Assert.Equal(25f, b.X, 3);          // from 20, not from the first play's 0
        t.Backend.Step(45);
        Assert.Equal((30f, 1f), (b.X, b.Y));
        Assert.Equal(new[] { "middle", "end", "middle", "end" }, calls);
    }

    [Fact]
    public void A_tween_played_again_from_its_own_completion_keeps_running()
    {
        var t = new TestApp();
        var b = new Box();
        int rounds = 0;
        ValueTween<float> tween = null;
        // The variable is declared first so that the callback can capture the tween it belongs to.
        // Three rounds of 15 frames fit in the 60 stepped, and the third round does not replay.
        tween = Tweens.To(() => 0f, v => b.X = v, 1f, 0.25f).OnComplete(() => { if (++rounds < 3) tween.PlayAgain(); });
        t.Backend.Step(60);
        Assert.Equal(3, rounds);
        Assert.False(tween.IsActive);

        // Without the reset the callback would find the three rounds used up and would not replay
        // the tween when it is killed.
        rounds = 0;
        tween.PlayAgain();
        tween.Kill(complete: true);         // the completion plays it again: it stays alive
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Playing_a_reused_tween_and_sequence_again_allocates_nothing()
    {
        var t = new TestApp();
        var node = new Node("n", t.Root);
        var scale = node.TweenScale(1.2f, 0.1f);
        var s = Tweens.Sequence().Append(node.TweenLocalMoveX(50f, 0.1f)).AppendInterval(0.05f).Append(node.TweenLocalMoveX(0f, 0.1f)).SetTarget(node);
        // Warm-up rounds take the one-time allocations before anything is counted. The sequence
        // lasts 0.25 s, or 15 frames, so 20 frames let each replay finish.
        for (int i = 0; i < 3; i++) { scale.PlayAgain(); s.PlayAgain(); t.Backend.Step(20); }

        Assert.Equal(0, AllocationCounting.FewestBytes(() =>
        {
            for (int i = 0; i < 10; i++) { scale.PlayAgain(); s.PlayAgain(); t.Backend.Step(20); }
        }));
    }

    [Fact]
    public void A_nested_tween_is_not_played_on_its_own()
    {
        var t = new TestApp();
        var b = new Box();
        var child = Tweens.To(() => b.X, v => b.X = v, 1f, 0.5f);
        Tweens.Sequence().Append(child);
        using var cap = Log.Capture();
        child.PlayAgain();
        // The refusal is logged rather than thrown, and the sequence remains the one active tween
        // because it drives its child itself.
        Assert.True(cap.Contains(LogLevel.Error, "sequence"));
        Assert.Equal(1, t.App.Tweens.ActiveCount);
    }
}
