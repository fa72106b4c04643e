/*
 * Pins down the order and timing of the frame loop: component callbacks, routines, tweens,
 * drawing, the clock, and the focus and quit events. The tests step a headless backend by whole
 * frames of 1/60 s and compare logs written by small components and routines. A routine runs to
 * its first yield inside StartRoutine, so marks made there carry the frame count from before the
 * next Step. The expected lists are exact traces, so a change in phase order or a shift of one
 * frame fails them.
 */
using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>Logs the frame-loop phases it sees.</summary>
    private sealed class Probe : Graphic
    {
        public readonly List<string> Log = new();
        public bool Started;
        public override bool IsRaycastTarget => false;
        protected override void Awake() => Log.Add("awake");
        protected override void OnEnable() => Log.Add("enable");
        /// <summary>
        /// Started lets a test ask whether Start ran without searching the log.
        /// </summary>
        protected override void Start() { Started = true; Log.Add("start"); }
        protected override void Update() => Log.Add("update");
        protected override void OnDisable() => Log.Add("disable");
        protected override void OnDestroy() => Log.Add("destroy");
        internal override void Draw(Renderer r, float groupAlpha) => Log.Add("draw");
    }

    private sealed class Plain : Component { }

    [Fact]
    public void One_frame_runs_update_routines_tweens_draw_then_end_of_frame()
    {
        var t = new TestApp();
        var probe = new Node("probe", t.Root).AddComponent<Probe>();
        t.Backend.Step();
        // The first frame logged awake, enable and start; clearing drops them, so only one plain
        // frame is compared.
        probe.Log.Clear();

        IEnumerator FrameWaiter() { yield return null; probe.Log.Add("routine"); }
        IEnumerator EndWaiter() { yield return WaitForEndOfFrame.Instance; probe.Log.Add("end-of-frame"); }
        // Both routines run to their first yield right here and log nothing yet, which is why the
        // "|" added below still comes first.
        probe.StartRoutine(FrameWaiter());
        probe.StartRoutine(EndWaiter());
        float x = 0;
        // The callback stops logging once the log holds eight entries, so a tween that updated too
        // often would fail the comparison without growing the log further.
        Tweens.To(() => x, v => x = v, 1, 1).OnUpdate(() => { if (probe.Log.Count < 8) probe.Log.Add("tween"); });
        probe.Log.Add("|");
        t.Backend.Step();

        // the end-of-frame routine was started before this frame's drawing, so it resumes after it
        Assert.Equal(new[] { "|", "update", "routine", "tween", "draw", "end-of-frame" }, probe.Log);
    }

    [Fact]
    public void Lifecycle_follows_activation_and_destruction()
    {
        var t = new TestApp();
        var parent = new Node("parent", t.Root);
        // Deactivated before the child exists: Awake still runs when the component is added, while
        // enable, start and drawing wait until the parent is active.
        parent.SetActive(false);
        var probe = new Node("child", parent).AddComponent<Probe>();
        Assert.Equal(new[] { "awake" }, probe.Log);
        t.Backend.Step();
        Assert.Equal(new[] { "awake" }, probe.Log);

        parent.SetActive(true);
        t.Backend.Step();
        probe.Enabled = false;
        t.Backend.Step();
        probe.Enabled = true;
        t.Backend.Step();
        parent.Destroy();
        t.Backend.Step();

        // Start appears once although the component is enabled twice, and the frame stepped while
        // it was disabled adds neither update nor draw. Destroying the parent gives disable first,
        // then destroy.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "draw", "disable", "enable", "update", "draw", "disable", "destroy" }, probe.Log);
        // Only the root is left.
        Assert.Equal(1, t.App.LiveNodeCount);
    }

    private sealed class SelfDestroyer : Component
    {
        public Node Victim;
        public int Updates;
        protected override void Update()
        {
            Updates++;
            // Changes the tree from inside the update pass: it removes another node, then its own,
            // then adds a new one. App must still be reachable after Node.Destroy for the last
            // line to work.
            Victim?.Destroy();
            Node.Destroy();
            new Node("spawned", App.Root).AddComponent<Probe>();
        }
    }

    [Fact]
    public void Destroying_nodes_and_adding_components_inside_update_is_safe()
    {
        var t = new TestApp();
        var victim = new Node("victim", t.Root);
        var victimProbe = victim.AddComponent<Probe>();
        var first = new Node("first", t.Root).AddComponent<SelfDestroyer>();
        first.Victim = victim;
        // Puts the victim behind the destroyer in sibling order.
        victim.SetAsLastSibling();
        t.Backend.Step(3);
        // Three frames ran, but the destroyer removed itself in its first update, so it must not
        // be called again.
        Assert.Equal(1, first.Updates);
        Assert.True(victim.IsDestroyed);
        // the victim updated before or not at all, but never after its destruction
        Assert.Equal("destroy", victimProbe.Log[^1]);
        var spawned = t.Root.Find("spawned").GetComponent<Probe>();
        // A component added in the middle of the update pass must still get its Start within the
        // remaining frames.
        Assert.True(spawned.Started);
    }

    /// <summary>
    /// Calls Destroy again while a destruction is already under way: upward to the parent from
    /// OnDisable, and on its own node from OnDestroy.
    /// </summary>
    private sealed class DestroyOnDisable : Component
    {
        protected override void OnDisable() => Node.Parent?.Destroy();
        protected override void OnDestroy() => Node.Destroy();
    }

    [Fact]
    public void Destroy_called_again_from_disable_and_destroy_callbacks_counts_nodes_once()
    {
        var t = new TestApp();
        var parent = new Node("parent", t.Root);
        var child = new Node("child", parent);
        child.AddComponent<DestroyOnDisable>();
        new Node("grandchild", child).AddComponent<DestroyOnDisable>();
        // The root, parent, child and grandchild.
        Assert.Equal(4, t.App.LiveNodeCount);
        child.Destroy();
        t.Backend.Step();
        Assert.True(parent.IsDestroyed);
        // Destroying child also destroys parent, which reaches child a second time. Were a node
        // counted off twice, the number would fall below the one remaining root.
        Assert.Equal(1, t.App.LiveNodeCount);
        Assert.Equal(0, t.Root.ChildCount);
    }

    [Fact]
    public void Routines_run_to_their_first_yield_at_once_and_wait_as_asked()
    {
        var t = new TestApp();
        var owner = new Node("owner", t.Root).AddComponent<Plain>();
        var marks = new List<string>();
        // One wait object is yielded twice, so its countdown must start afresh with each yield. At
        // 60 frames a second, 0.5 s is 30 frames.
        var wait = new WaitForSeconds(0.5f);
        IEnumerator Nested()
        {
            yield return new WaitFrames(3);
            marks.Add("nested@" + t.App.Time.FrameCount);
        }
        IEnumerator Main()
        {
            marks.Add("begin@" + t.App.Time.FrameCount);
            yield return wait;
            marks.Add("half@" + t.App.Time.FrameCount);
            yield return wait; // the same wait object, yielded again
            marks.Add("one@" + t.App.Time.FrameCount);
            yield return Nested();
            marks.Add("after@" + t.App.Time.FrameCount);
            bool flag = false;
            Tweens.DelayedCall(0.1f, () => flag = true);
            yield return new WaitUntil(() => flag);
            marks.Add("until@" + t.App.Time.FrameCount);
        }
        t.Backend.Step(); // frame 1
        var r = owner.StartRoutine(Main());
        Assert.Equal(new[] { "begin@1" }, marks);
        t.Backend.Step(100);
        // frame 1 + 30 + 30; nested waits three frames; the routine resumes the frame after it ends;
        // the delayed call, made before frame 65's tween step, is advanced in it and fires in frame 70;
        // the routine sees it the frame after
        Assert.Equal(new[] { "begin@1", "half@31", "one@61", "nested@64", "after@65", "until@71" }, marks);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Realtime_waits_ignore_time_scale_and_scaled_waits_follow_it()
    {
        var t = new TestApp();
        var owner = new Node("owner", t.Root).AddComponent<Plain>();
        // With a scale of 0 scaled time stands still, so only the realtime wait can end within the
        // second.
        t.App.Time.TimeScale = 0;
        IEnumerator Wait(RoutineWait w) { yield return w; }
        var real = owner.StartRoutine(Wait(new WaitForSecondsRealtime(1)));
        var scaled = owner.StartRoutine(Wait(new WaitForSeconds(1)));
        t.Backend.AdvanceSeconds(1);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routines_stop_when_their_node_is_deactivated_or_destroyed(bool destroy)
    {
        var t = new TestApp();
        var node = new Node("owner", t.Root);
        var owner = node.AddComponent<Plain>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = owner.StartRoutine(Tick());
        t.Backend.Step(2);
        if (destroy) node.Destroy(); else node.SetActive(false);
        t.Backend.Step(5);
        // One tick when the routine starts and one in each of the two frames; the five frames
        // after the stop add none.
        Assert.Equal(3, ticks);
        // A stopped routine counts as done even though its loop never ends by itself.
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_object_is_reused_only_once_it_has_ended_and_left_the_scheduler()
    {
        var t = new TestApp();
        var owner = new Node("owner", t.Root).AddComponent<Plain>();
        var other = new Node("other", t.Root).AddComponent<Plain>();
        var marks = new List<string>();
        IEnumerator Twice(string name) { marks.Add(name + "@" + t.App.Time.FrameCount); yield return null; marks.Add(name + "@" + t.App.Time.FrameCount); }

        var first = owner.StartRoutine(Twice("a"));
        // The second argument offers an old routine object for reuse. Here it is refused because
        // the routine is still running, and a new object is returned.
        Assert.NotSame(first, owner.StartRoutine(Twice("b"), first));   // still running
        t.Backend.Step(2);
        Assert.True(first.IsDone);
        Assert.NotSame(first, other.StartRoutine(Twice("c"), first));   // another component's
        // The offer is accepted: the routine has ended, has left the scheduler and belongs to the
        // same component.
        var again = owner.StartRoutine(Twice("d"), first);
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        again.Stop();
        // Stop alone does not free the object. It could still be in the scheduler's list, so
        // reusing it now is refused until a later frame.
        Assert.NotSame(first, owner.StartRoutine(Twice("e"), first));   // stopped, but not yet left the list
        t.Backend.Step(2);

        // d has no second mark because it was stopped at its first yield, while c and e go on in
        // frame 3.
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1", "c@2", "d@2", "e@2", "c@3", "e@3" }, marks);
    }

    [Fact]
    public void A_routine_may_destroy_its_own_node()
    {
        var t = new TestApp();
        var node = new Node("owner", t.Root);
        var owner = node.AddComponent<Plain>();
        bool after = false;
        // The first resume destroys the owner and still runs on to the next yield; after that the
        // routine must not be resumed.
        IEnumerator Suicide() { yield return null; node.Destroy(); yield return null; after = true; }
        owner.StartRoutine(Suicide());
        t.Backend.Step(4);
        Assert.True(node.IsDestroyed);
        Assert.False(after);
    }

    [Fact]
    public void Clock_advances_whole_frames_and_fixed_time_tracks_steps()
    {
        var t = new TestApp();
        t.Backend.AdvanceSeconds(1);
        var c = t.App.Time;
        // One second is 60 frames of 1/60 s.
        Assert.Equal(60, c.FrameCount);
        Assert.Equal(1f, c.Time, 4);
        Assert.Equal(1f / 60f, c.DeltaTime, 6);
        Assert.Equal(1.0, c.RealtimeSinceStartup, 4);
        Assert.Equal(1f, c.FixedTime, 3);
        c.TimeScale = 0.5f;
        t.Backend.AdvanceSeconds(1);
        // The second second runs at half speed: 1 + 0.5 = 1.5 scaled, while unscaled time reaches
        // 2.
        Assert.Equal(1.5f, c.Time, 3);
        Assert.Equal(2f, c.UnscaledTime, 3);
    }

    [Fact]
    public void Focus_close_and_run_loop_events()
    {
        var t = new TestApp();
        var pauses = new List<bool>();
        int quits = 0;
        t.App.OnApplicationPause += pauses.Add;
        t.App.OnApplicationQuit += () => quits++;
        t.Backend.SetFocus(false);
        // Losing focus twice must report one pause only; true stands for paused and false for
        // resumed.
        t.Backend.SetFocus(false);
        t.Backend.Step();
        t.Backend.SetFocus(true);
        t.Backend.Step();
        Assert.Equal(new[] { true, false }, pauses);

        t.Backend.RequestClose();
        t.App.Run(); // returns after the frame that handled the close
        Assert.True(t.App.IsQuitting);
        t.App.Quit();
        // Quitting again after the close was handled must not raise the quit event a second time.
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Several_apps_coexist_on_one_thread()
    {
        var a = new TestApp();
        var b = new TestApp();
        var na = new Node("a", a.Root);
        // Creating b made it the current app. A node made without a parent belongs to the current
        // app, so this step decides where "later" goes.
        a.Backend.Step();          // makes a current again
        var n = new Node("later");
        Assert.Same(a.App, n.App);
        // A node keeps the app it was created in, whichever app is current.
        Assert.Same(a.App, na.App);
        b.Backend.Step();
        Assert.Same(b.App, App.Current);
    }
}
