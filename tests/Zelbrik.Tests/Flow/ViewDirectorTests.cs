/*
 * Checks in which order ViewDirectorImpl raises its events and runs callbacks, and what it does
 * with requests that clash with a running fade. A test asks the director to open or close a view,
 * then ends the fade by hand through the view's FinishOpen or FinishClose, so the state in
 * mid-fade can be examined. The constructor's listeners and the helpers' callbacks write to one
 * shared log, and comparing that list proves the sequence. xUnit builds a new instance for each
 * test, so director, view and log start fresh.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;

namespace Zelbrik.Tests.Flow
{
    public class ViewDirectorTests
    {
        /// <summary>A view whose fades finish only when the test says so.</summary>
        private sealed class ManualView : View
        {
            public event Action OnViewOpening;
            public event Action OnViewClosing;
            public event Action OnCloseClicked;
            public Action PendingOpen;
            public Action PendingClose;
            public int Opens;
            public int Closes;

            public ManualView(ViewEnum type) { ViewType = type; }
            public ViewEnum ViewType { get; }
            public int SortOrder => 0;
            public void Open(Action onOpened) { Opens++; PendingOpen = onOpened; }
            public void Close(Action onClosed) { Closes++; PendingClose = onClosed; }
            /// <summary>
            /// The callback is taken out of the field before it runs, so a request made from inside
            /// it can store a new callback without having it wiped. With no fade pending the field
            /// is null and the call throws, which fails the test.
            /// </summary>
            public void FinishOpen() { var a = PendingOpen; PendingOpen = null; a(); }
            public void FinishClose() { var a = PendingClose; PendingClose = null; a(); }
            public void Silence() { OnViewOpening?.Invoke(); OnViewClosing?.Invoke(); OnCloseClicked?.Invoke(); }
        }

        private sealed class SomeMediator : Mediator
        {
            /// <summary>
            /// The empty accessors drop every handler, so this mediator can never ask for a close.
            /// </summary>
            public event Action OnCloseRequested { add { } remove { } }
        }

        private readonly ViewDirectorImpl _director = new ViewDirectorImpl();
        private readonly ManualView _view = new ManualView(ViewEnum.Pause);
        private readonly List<string> _log = new List<string>();

        public ViewDirectorTests()
        {
            _director.AddViewMediator(_view, null);
            _director.OnViewOpening += v => _log.Add("opening " + v);
            _director.OnViewOpened += v => _log.Add("opened " + v);
            _director.OnViewClosing += v => _log.Add("closing " + v);
            _director.OnViewClosed += v => _log.Add("closed " + v);
        }

        private void Open() => _director.Open(ViewEnum.Pause, () => _log.Add("open done"));
        private void Close() => _director.Close(ViewEnum.Pause, () => _log.Add("close done"));

        /// <summary>
        /// The two directions mirror each other: "opened" comes before the caller's callback,
        /// "closed" after it. IsViewOpen changes when the fade starts, not when it ends, which is
        /// why it is read before FinishOpen and FinishClose.
        /// </summary>
        [Fact]
        public void Open_raises_opened_before_the_callers_callback_and_close_the_other_way_round()
        {
            Open();
            Assert.True(_director.IsViewOpen(ViewEnum.Pause));
            Assert.Equal(new[] { "opening Pause" }, _log);
            _view.FinishOpen();
            Close();
            Assert.False(_director.IsViewOpen(ViewEnum.Pause));
            _view.FinishClose();

            Assert.Equal(new[] { "opening Pause", "opened Pause", "open done", "closing Pause", "close done", "closed Pause" }, _log);
        }

        /// <summary>
        /// Static data cannot reach the fields of the instance that will run, so each action
        /// receives that instance as its argument. Where the setup logs anything, the log is
        /// cleared just before the final request, leaving only that request's output. An open
        /// during the fade-out is dropped rather than queued: its callback runs, yet the view stays
        /// closed.
        /// </summary>
        public static IEnumerable<object[]> DroppedRequests => new[]
        {
            // setup, then the request; the request only runs its callback and the view keeps its state
            new object[] { "open twice", new Action<ViewDirectorTests>(t => { t.Open(); t._view.FinishOpen(); t._log.Clear(); t.Open(); }), true, "open done" },
            new object[] { "open while fading in", new Action<ViewDirectorTests>(t => { t.Open(); t._log.Clear(); t.Open(); }), true, "open done" },
            new object[] { "close a closed view", new Action<ViewDirectorTests>(t => t.Close()), false, "close done" },
            new object[] { "open while fading out", new Action<ViewDirectorTests>(t => { t.Open(); t._view.FinishOpen(); t.Close(); t._log.Clear(); t.Open(); }), false, "open done" },
        };

        [Theory]
        [MemberData(nameof(DroppedRequests))]
        public void Requests_against_the_current_state_only_run_their_callback(string name, Action<ViewDirectorTests> act, bool openAfter, string only)
        {
            act(this);
            Assert.Equal(new[] { only }, _log);
            Assert.Equal(openAfter, _director.IsViewOpen(ViewEnum.Pause));
            // The view counts the calls it gets, so a dropped request that still reached it would
            // show up as a second Open or Close. The case name is only the failure message.
            Assert.True(_view.Opens <= 1 && _view.Closes <= 1, name);
        }

        /// <summary>
        /// Unlike an open during a fade-out, a close during a fade-in is remembered. Its callback
        /// has to wait too, so the log holds nothing but "opening Pause" until the fade-in ends.
        /// </summary>
        [Fact]
        public void A_close_asked_for_while_fading_in_takes_effect_once_the_view_is_open()
        {
            Open();
            Close();
            _director.Close(ViewEnum.Pause, () => _log.Add("second close done"));
            Assert.Equal(new[] { "opening Pause" }, _log);
            Assert.True(_director.IsClosePending(ViewEnum.Pause));

            _view.FinishOpen();
            // Already false here, because finishing the fade-in starts the pending close within
            // the same call.
            Assert.False(_director.IsViewOpen(ViewEnum.Pause));
            _view.FinishClose();
            // Both close callbacks run, in the order they were asked for, though the view itself
            // is closed once.
            Assert.Equal(new[] { "opening Pause", "opened Pause", "open done", "closing Pause", "close done", "second close done", "closed Pause" }, _log);
            Assert.Equal(1, _view.Closes);
            Assert.False(_director.IsClosePending(ViewEnum.Pause));

            // the next opening is not closed again
            Open();
            // A pending flag left over from the first round would close the view at this point.
            _view.FinishOpen();
            Assert.True(_director.IsViewOpen(ViewEnum.Pause));
        }

        /// <summary>
        /// With no view to fade, the open callback is never run, while the close callback runs at
        /// once because the view already counts as closed.
        /// </summary>
        [Fact]
        public void Unregistered_views_open_silently_and_close_with_their_callback()
        {
            bool opened = false, closed = false;
            _director.Open(ViewEnum.Alert, () => opened = true);
            _director.Close(ViewEnum.Alert, () => closed = true);
            Assert.False(opened);
            Assert.True(closed);
            Assert.Empty(_log);
            Assert.Null(_director.Open<Mediator>(ViewEnum.Alert, null));
        }

        /// <summary>
        /// The second open comes while the view is still fading in and must return the same
        /// mediator. A view registered with a null mediator gives null, and asking for the wrong
        /// mediator type throws instead of giving null.
        /// </summary>
        [Fact]
        public void Typed_open_returns_the_registered_mediator_even_when_already_open()
        {
            var mediator = new SomeMediator();
            var view = new ManualView(ViewEnum.Quit);
            _director.AddViewMediator(view, mediator);

            Assert.Same(mediator, _director.Open<Mediator>(ViewEnum.Quit, null));
            Assert.Same(mediator, _director.Open<Mediator>(ViewEnum.Quit, null));
            Assert.Null(_director.Open<Mediator>(ViewEnum.Pause, null));
            Assert.Throws<InvalidCastException>(() => _director.Open<PauseMediator>(ViewEnum.Quit, null));
        }

        /// <summary>
        /// The result is the state being moved to: true as soon as the fade-in starts, false as
        /// soon as the fade-out starts.
        /// </summary>
        [Fact]
        public void Toggle_reports_the_new_state()
        {
            Assert.True(_director.Toggle(ViewEnum.Pause, null));
            _view.FinishOpen();
            Assert.False(_director.Toggle(ViewEnum.Pause, null));
        }

        [Fact]
        public void A_listener_may_unsubscribe_itself_while_the_event_is_raised()
        {
            int calls = 0;
            Action<ViewEnum> once = null;
            // The lambda removes itself through the captured variable, which is why that is
            // declared as null first and assigned afterwards. Over two openings it must run once,
            // while the constructor's listener still logs both.
            once = v => { calls++; _director.OnViewOpening -= once; };
            _director.OnViewOpening += once;
            Open();
            _view.FinishOpen();
            Close();
            _view.FinishClose();
            Open();
            Assert.Equal(1, calls);
            Assert.Equal(2, _log.FindAll(e => e == "opening Pause").Count);
        }
    }
}
