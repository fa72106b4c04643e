using System.Collections;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Tests;

public class ClipAndFadeTests
{
    /// <summary>A screen layer that fades in and out by its group alpha, as the game's views do.</summary>
    private sealed class FadingView : Component
    {
        public readonly List<string> Log = new();
        private CanvasGroup _group;
        protected override void Awake() => _group = Node.AddComponent<CanvasGroup>();

        public void Open(Action onOpened)
        {
            Node.SetActive(true);
            _group.Alpha = 0;
            _group.TweenAlpha(1, 0.3f).OnComplete(() => onOpened());
            StartRoutine(DelayedOpening());
        }

        public void Close(Action onClosed)
        {
            _group.TweenAlpha(0, 0.3f).OnComplete(() => { Node.SetActive(false); onClosed(); });
        }

        private IEnumerator DelayedOpening()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add("opening@" + App.Time.FrameCount);
        }
    }

    [Fact]
    public void A_view_opens_after_the_call_returns_and_fades_in_three_tenths_of_a_second()
    {
        var t = new TestApp();
        var node = new Node("view", t.Root);
        node.Stretch();
        var view = node.AddComponent<FadingView>();
        node.SetActive(false);
        t.Backend.Step();

        view.Open(() => view.Log.Add("opened@" + t.App.Time.FrameCount));
        view.Log.Add("returned");
        t.Backend.Step(20);
        // opened in frame 2's end; the fade advances from frame 2, 18 frames = 0.3 s
        Assert.Equal(new[] { "returned", "opening@2", "opened@19" }, view.Log);
        Assert.Equal(1f, node.GetComponent<CanvasGroup>().Alpha);

        view.Close(() => view.Log.Add("closed@" + t.App.Time.FrameCount));
        t.Backend.Step(20);
        Assert.Equal("closed@39", view.Log[^1]);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void Clip_player_raises_events_and_finishes_and_a_new_play_kills_the_old_clip()
    {
        var t = new TestApp();
        var node = new Node("anim", t.Root);
        var clips = node.AddComponent<ClipPlayer>();
        var log = new List<string>();
        clips.OnEvent += e => log.Add(e + "@" + t.App.Time.FrameCount);
        clips.OnClipFinished += c => log.Add("finished " + c);
        clips.AddClip("pop", () => Tweens.Sequence()
            .Append(node.TweenScale(1.2f, 0.1f))
            .AppendCallback(() => clips.RaiseEvent("peak"))
            .Append(node.TweenScale(1f, 0.1f)));
        clips.AddClip("spin", () => Tweens.Sequence().Append(node.TweenRotation(360, 1f)), loop: true);

        clips.Play("pop");
        t.Backend.Step(15);
        Assert.Equal(new[] { "peak@6", "finished pop" }, log);
        Assert.False(clips.IsPlaying);

        clips.Play("spin");
        t.Backend.Step(90);
        Assert.True(clips.IsPlaying);
        Assert.Equal("spin", clips.CurrentClip);
        clips.Play("pop");
        t.Backend.Step(15);
        Assert.Equal("finished pop", log[^1]);
        Assert.DoesNotContain("finished spin", log);

        using var cap = Log.Capture();
        clips.Play("missing");
        Assert.True(cap.Contains(LogLevel.Error, "missing"));
    }
}
