/*
 * Covers views that fade by their CanvasGroup's alpha and node animations played by name through a
 * ClipPlayer. The backend steps whole frames of a sixtieth of a second and lists what was drawn,
 * so the tests can state exact frame numbers and draw counts. The fade tests check when a group is
 * drawn into a layer, when that layer is reused and when it is freed. The clip tests check event
 * timing, replacement of a running clip, and that a kept clip replays like a rebuilt one without
 * allocating.
 */
using System.Numerics;
using System.Collections;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Tests;

[Collection(AllocationCounting.Name)]
public class ClipAndFadeTests
{
    /// <summary>A screen layer that fades in and out by its group alpha, as the game's views do.</summary>
    private sealed class FadingView : Component
    {
        public readonly List<string> Log = new();
        private CanvasGroup _group;
        /// <summary>
        /// Open and Close both use this group, so the component must have woken before either is
        /// called.
        /// </summary>
        protected override void Awake() => _group = Node.AddComponent<CanvasGroup>();

        /// <summary>
        /// Returns at once: the routine logs at the end of a frame, and onOpened runs only when the
        /// fade completes.
        /// </summary>
        public void Open(Action onOpened)
        {
            Node.SetActive(true);
            _group.Alpha = 0;
            _group.TweenAlpha(1, 0.3f).OnComplete(() => onOpened());
            StartRoutine(DelayedOpening());
        }

        public void Close(Action onClosed)
        {
            // The node stays active until the fade has ended, since it has to be drawn while
            // fading; it is already inactive when onClosed runs.
            _group.TweenAlpha(0, 0.3f).OnComplete(() => { Node.SetActive(false); onClosed(); });
        }

        private IEnumerator DelayedOpening()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add("opening@" + App.Time.FrameCount);
        }
    }

    [Fact]
    public void A_group_flattened_while_fading_is_drawn_once_into_a_layer_and_the_layer_faded()
    {
        var t = new TestApp();
        t.Backend.SupportsLayers = true;
        var node = new Node("view", t.Root);
        node.Stretch();
        var group = node.AddComponent<CanvasGroup>();
        group.FlattenWhileFading = true;
        t.Box("a", Vector2.Zero, new Vector2(100, 100), node);
        var label = new Node("text", node).AddComponent<Label>();
        label.Text = "hello";
        group.Alpha = 0f;
        group.TweenAlpha(1, 0.3f);

        // For each frame: draws straight to the screen, draws into a layer, and the alpha the
        // layer was drawn with, or null if none was. SingleOrDefault throws if a frame draws more
        // than one layer.
        var frames = new List<(int direct, int intoLayer, float? layerAlpha)>();
        // The fade takes 18 frames, so 22 also show the return to direct drawing.
        for (int i = 0; i < 22; i++)
        {
            t.Backend.Step();
            var d = t.Backend.Draws;
            var layer = d.Where(r => r.TextureName == "layer").Select(r => (float?)r.Tint.A).SingleOrDefault();
            frames.Add((d.Count(r => r.Layer == 0 && r.TextureName != "layer"), d.Count(r => r.Layer != 0), layer));
        }
        // The first frames of the fade settle directly; then the box and the text go into the layer once.
        int first = frames.FindIndex(f => f.layerAlpha != null);
        Assert.True(first > 0 && frames.Take(first).All(f => f.direct == 2 && f.intoLayer == 0), string.Join(" ", frames));
        // The two draws are the box and the label: both go into the layer in this frame and
        // neither goes straight to the screen.
        Assert.Equal((0, 2), (frames[first].direct, frames[first].intoLayer));
        int last = frames.FindLastIndex(f => f.layerAlpha != null);
        // Makes sure the loop below has at least six frames to check, so it can't pass by being
        // nearly empty.
        Assert.True(last - first > 5);
        for (int i = first + 1; i <= last; i++)
        {
            // No content is drawn again in these frames; only the finished layer is, with an alpha
            // that rises each time.
            Assert.Equal((0, 0), (frames[i].direct, frames[i].intoLayer));
            Assert.True(frames[i].layerAlpha > frames[i - 1].layerAlpha && frames[i].layerAlpha < 1f);
        }
        // Faded in: drawn directly again, the layer freed.
        Assert.Equal((2, 0, (float?)null), frames[^1]);
        Assert.Equal(0, t.Backend.LiveLayers);

        // A fade broken off and begun again draws the layer afresh (what it shows may have changed).
        group.TweenAlpha(0.5f, 0.1f);
        // The 0.1 s fade is over within ten frames, leaving the group standing at 0.5. A partial
        // alpha, not a running tween, is thus what brings the layer back below.
        t.Backend.Step(10);
        node.SetActive(false);
        t.Backend.Step();
        node.SetActive(true);
        // Hiding the node starts the settling count over, so one frame beyond it is the frame that
        // fills the new layer. Stepping further would show no draws into it, as the layer would be
        // reused.
        t.Backend.Step(CanvasGroup.SettlingFrames + 1);
        Assert.Equal(2, t.Backend.Draws.Count(r => r.Layer != 0));
        Assert.Equal(1, t.Backend.LiveLayers);
        node.Destroy();
        t.Backend.Step();
        Assert.Equal(0, t.Backend.LiveLayers);
    }

    /// <summary>
    /// Runs an action once, during its node's next update, and then clears it so later frames do
    /// nothing.
    /// </summary>
    private sealed class Later : Component
    {
        public Action Act;
        protected override void Update()
        {
            Act?.Invoke();
            Act = null;
        }
    }

    [Fact]
    public void A_row_that_gets_a_child_as_the_fade_begins_goes_into_the_layer_laid_out()
    {
        var t = new TestApp();
        t.Backend.SupportsLayers = true;
        var node = new Node("view", t.Root);
        node.Stretch();
        var group = node.AddComponent<CanvasGroup>();
        group.FlattenWhileFading = true;
        var row = UiKit.Row(node, "row", Vector2.Zero, new Vector2(600, 100), 20f);
        var boxes = new[] { "a", "b", "c" }.Select(n => t.Box(n, Vector2.Zero, new Vector2(100, 100), row.Node)).ToArray();
        // Hiding the middle box means that showing it later moves its neighbours, so a layer
        // filled before the row is laid out again would have different bounds.
        boxes[1].SetActive(false);
        group.Alpha = 0f;
        t.Backend.Step();
        // Shown the way a menu shows a button once it knows it has a page for it: as the fade begins, after
        // the row's update in that frame.
        node.AddComponent<Later>().Act = () =>
        {
            boxes[1].SetActive(true);
            group.TweenAlpha(1, 0.3f);
        };

        List<Rect> intoLayer = null;
        // Stops at the first frame that draws into a layer, because later frames reuse it and list
        // no such draws. If 30 frames pass without one, the list stays null and the last assertion
        // fails.
        for (int i = 0; i < 30 && intoLayer == null; i++)
        {
            t.Backend.Step();
            var drawn = t.Backend.Draws.Where(r => r.Layer != 0).Select(r => r.Bounds).ToList();
            if (drawn.Count > 0) intoLayer = drawn;
        }
        // Another 30 frames outlast the 18-frame fade, so the row is drawn directly again and its
        // settled bounds can serve as the reference.
        t.Backend.Step(30);
        var laidOut = t.Backend.Draws.Where(r => r.Layer == 0).Select(r => r.Bounds).ToList();
        Assert.Equal(3, laidOut.Count);
        // Compares the bounds one by one in drawing order, so a box that is misplaced or drawn out
        // of turn fails.
        Assert.Equal(laidOut, intoLayer);
    }

    [Fact]
    public void Without_layers_a_flattened_group_fades_as_any_other()
    {
        var t = new TestApp();
        var node = new Node("view", t.Root);
        var group = node.AddComponent<CanvasGroup>();
        group.FlattenWhileFading = true;
        t.Box("a", Vector2.Zero, new Vector2(100, 100), node);
        group.Alpha = 0.5f;
        t.Backend.Step(5);
        // The box is drawn directly with the group's alpha in its own tint, which is the fallback
        // when no layer is available.
        var box = Assert.Single(t.Backend.Draws);
        Assert.Equal(0.5f, box.Tint.A, 3);
    }

    [Fact]
    public void A_view_opens_after_the_call_returns_and_fades_in_three_tenths_of_a_second()
    {
        var t = new TestApp();
        var node = new Node("view", t.Root);
        node.Stretch();
        var view = node.AddComponent<FadingView>();
        node.SetActive(false);
        // Uses up frame 1, so the view opens from an inactive state and its first frame is number
        // 2.
        t.Backend.Step();

        view.Open(() => view.Log.Add("opened@" + t.App.Time.FrameCount));
        view.Log.Add("returned");
        t.Backend.Step(20);
        // opened in frame 2's end; the fade advances from frame 2, 18 frames = 0.3 s
        Assert.Equal(new[] { "returned", "opening@2", "opened@19" }, view.Log);
        Assert.Equal(1f, node.GetComponent<CanvasGroup>().Alpha);

        view.Close(() => view.Log.Add("closed@" + t.App.Time.FrameCount));
        t.Backend.Step(20);
        // The counter stands at 21 when Close is called, so the 18 frames of the fade are 22 to
        // 39.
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
        // The growing half lasts 0.1 s, or 6 frames, so the callback between the halves comes in
        // frame 6; the whole clip ends after 12, within the 15 stepped.
        Assert.Equal(new[] { "peak@6", "finished pop" }, log);
        Assert.False(clips.IsPlaying);

        clips.Play("spin");
        // 90 frames are one and a half turns of the clip, enough to show that a looping clip
        // carries on past its end.
        t.Backend.Step(90);
        Assert.True(clips.IsPlaying);
        Assert.Equal("spin", clips.CurrentClip);
        clips.Play("pop");
        t.Backend.Step(15);
        Assert.Equal("finished pop", log[^1]);
        // A looping clip that is replaced is dropped silently: it raises no finished event, so
        // listeners can't count on one for each Play.
        Assert.DoesNotContain("finished spin", log);

        // Capturing begins before the call so that the error is caught; playing an unknown name
        // logs it and does not throw.
        using var cap = Log.Capture();
        clips.Play("missing");
        Assert.True(cap.Contains(LogLevel.Error, "missing"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]      // built ahead, stopped: nothing shows until it is played
    public void A_kept_clip_plays_again_as_a_rebuilt_one_would_from_wherever_its_node_stands(bool keep, bool prepare)
    {
        var t = new TestApp();
        var node = new Node("anim", t.Root);
        var clips = node.AddComponent<ClipPlayer>();
        var log = new List<string>();
        int builds = 0;
        int start = 0;
        // Frames are counted from the start set below, which lets the row with 30 preparation
        // frames expect the same numbers as the others.
        clips.OnEvent += e => log.Add(e + "@" + (t.App.Time.FrameCount - start));
        clips.OnClipFinished += c => log.Add("finished " + c);
        clips.AddClip("pop", () =>
        {
            builds++;
            return Tweens.Sequence()
                .Append(node.TweenScale(1.2f, 0.1f))
                .AppendCallback(() => clips.RaiseEvent("peak"))
                .Append(node.TweenScale(1f, 0.1f));
        }, keep: keep);
        clips.AddClip("spin", () => Tweens.Sequence().Append(node.TweenRotation(360, 1f)), loop: true, keep: keep);
        if (prepare)
        {
            clips.Prepare("pop");
            clips.Prepare("spin");
            // Long enough for a 12-frame pop to have run to its end, so an unchanged scale and an
            // empty log show that preparing did not play it.
            t.Backend.Step(30);
            Assert.Equal(Vector3.One, node.LocalScale);
            Assert.False(clips.IsPlaying);
            Assert.Empty(log);
        }
        start = t.App.Time.FrameCount;

        for (int round = 0; round < 2; round++)
        {
            clips.Play("pop");
            t.Backend.Step(3);
            // The first play is cut off after 3 frames, before its peak at 6, so it leaves neither
            // a peak nor a finished entry in the log.
            clips.Play("pop");                     // again while playing: from the start
            t.Backend.Step(15);
            clips.Play("spin");
            t.Backend.Step(90);
            Assert.True(clips.IsPlaying);
            clips.Stop();
            // Moves the scale away between rounds, so the next play has to begin from the node's
            // present scale and not from the one it had when the clip was built.
            node.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        }
        clips.Play("pop");
        t.Backend.Step(15);

        // A round lasts 3 + 15 + 90 = 108 frames. The restart puts the first peak at 3 + 6 = 9,
        // the second round's at 108 + 9 = 117, and the last play's at 216 + 6 = 222.
        Assert.Equal(new[] { "peak@9", "finished pop", "peak@117", "finished pop", "peak@222", "finished pop" }, log);
        Assert.Equal(1f, node.LocalScale.X, 3);
        // Pop is played twice in each of two rounds and once more at the end: five builds when not
        // kept, one when kept, whether built by Prepare or by the first Play.
        Assert.Equal(keep ? 1 : 5, builds);
    }

    [Fact]
    public void A_kept_clip_played_again_allocates_nothing()
    {
        var t = new TestApp();
        var node = new Node("anim", t.Root);
        var clips = node.AddComponent<ClipPlayer>();
        clips.AddClip("pop", () => Tweens.Sequence().Append(node.TweenScale(1.2f, 0.1f)).Append(node.TweenScale(1f, 0.1f)), keep: true);
        clips.AddClip("pulse", () => Tweens.Sequence().Append(node.TweenScale(1.1f, 0.2f)).Append(node.TweenScale(1f, 0.2f)), loop: true, keep: true);
        // Two rounds of warm-up build both clips and replay each once. Pop ends within its 20
        // frames; pulse lasts 24, so 30 take it into its second loop before pop replaces it.
        for (int i = 0; i < 2; i++) { clips.Play("pop"); t.Backend.Step(20); clips.Play("pulse"); t.Backend.Step(30); }

        // The counted step repeats the warm-up's pattern five times, covering a finished clip
        // played again and a looping one interrupted.
        Assert.Equal(0, AllocationCounting.FewestBytes(() =>
        {
            for (int i = 0; i < 5; i++) { clips.Play("pop"); t.Backend.Step(20); clips.Play("pulse"); t.Backend.Step(30); }
        }));
        Assert.True(clips.IsPlaying);
        Assert.Equal("pulse", clips.CurrentClip);
    }
}
