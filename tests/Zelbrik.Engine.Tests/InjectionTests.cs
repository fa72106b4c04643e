/*
 * Checks input put into the app by code rather than by the backend. Injected events wait in a
 * queue until the next Step, then go through the normal dispatch to handlers and key listeners.
 * BlockBackendInput drops what the backend delivers but lets the queue through, so a script can
 * drive the app alone.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tests;

public class InjectionTests
{
    /// <summary>
    /// Does not handle the begin or end of a drag, so those never appear in its list.
    /// </summary>
    private sealed class Recorder : Component, PointerDownHandler, DragHandler, PointerUpHandler, PointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnDrag(PointerEvent e) => Events.Add("drag");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the backend blocked: injected events still pass
    public void Injected_pointer_events_dispatch_on_the_next_frame(bool block)
    {
        var t = new TestApp();
        var rec = t.Box("target", Vector2.Zero, new(200, 200)).AddComponent<Recorder>();
        t.App.BlockBackendInput = block;
        var c = TestApp.Centre();
        t.App.InjectPointer(BackendEventKind.PointerDown, c);
        Assert.Empty(rec.Events);                      // queued, not dispatched at once
        t.Backend.Step();
        t.App.InjectPointer(BackendEventKind.PointerMove, c + new Vector2(10, 0));
        t.Backend.Step();
        t.App.InjectPointer(BackendEventKind.PointerUp, c + new Vector2(10, 0));
        t.Backend.Step();
        // The pointer moved 10 units but stayed on the target, so the release still counts as a
        // click.
        Assert.Equal("down,drag,up,click", string.Join(",", rec.Events));
        // The queue is emptied by the frames that dispatched it.
        Assert.Equal(0, t.App.InjectedCount);
    }

    [Fact]
    public void Blocking_drops_the_backends_pointer_and_keys_but_not_injected_keys()
    {
        var t = new TestApp();
        var rec = t.Box("target", Vector2.Zero, new(200, 200)).AddComponent<Recorder>();
        var keys = new List<Key>();
        t.App.Input.OnKeyDown += keys.Add;
        t.App.BlockBackendInput = true;

        t.Backend.Tap(TestApp.Centre());
        t.Backend.PressKey(Key.Escape);
        // Several frames pass, so blocked input that was merely delayed would be noticed too.
        t.Backend.Step(3);
        Assert.Empty(rec.Events);
        Assert.Empty(keys);

        t.App.InjectKey(Key.Enter);
        t.Backend.Step();
        Assert.Equal(new[] { Key.Enter }, keys);
        // An injected key also sets the polled state, not only the event.
        Assert.True(t.App.Input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void Only_pointer_kinds_can_be_injected_as_pointer_events()
    {
        var t = new TestApp();
        // A resize has no pointer to act on, so it is refused at the call and not later in the
        // frame.
        Assert.Throws<ArgumentException>(() => t.App.InjectPointer(BackendEventKind.Resize, Vector2.Zero));
    }
}
