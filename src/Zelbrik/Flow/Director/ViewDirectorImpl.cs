/*
 * Opens and closes registered screens, tracking each view in two lists so that overlapping
 * requests do not start a second fade on it. Open puts the view in both lists and its callback
 * takes it out of transition; Close moves it from the open list to the transition list until its
 * own callback. A close asked for during the fade-in waits in the pending map, and the open
 * callback runs it.
 */
using System;
using System.Collections.Generic;

namespace Zelbrik.Flow.Director
{
    public sealed class ViewDirectorImpl : ViewDirector
    {
        public event Action<ViewEnum> OnViewOpening;
        public event Action<ViewEnum> OnViewClosing;
        public event Action<ViewEnum> OnViewOpened;
        public event Action<ViewEnum> OnViewClosed;

        private readonly Dictionary<ViewEnum, View> _viewMap = new Dictionary<ViewEnum, View>();
        private readonly Dictionary<ViewEnum, Mediator> _mediatorMap = new Dictionary<ViewEnum, Mediator>();
        /// <summary>
        /// A view in both lists is fading in; only in this one it is settled, only in the
        /// transition list it is fading out, and in neither it is closed.
        /// </summary>
        private readonly List<ViewEnum> _openViewEnums = new List<ViewEnum>();
        private readonly List<ViewEnum> _inTransitionViewEnums = new List<ViewEnum>();
        // Closes asked for while the view was still fading in, with their callbacks; they run once it is open.
        private readonly Dictionary<ViewEnum, Action> _pendingCloses = new Dictionary<ViewEnum, Action>();

        public bool IsViewOpen(ViewEnum viewEnum) => _openViewEnums.Contains(viewEnum);

        public bool IsViewInTransition(ViewEnum viewEnum) => _inTransitionViewEnums.Contains(viewEnum);

        public bool DoesViewExist(ViewEnum viewEnum) => _viewMap.ContainsKey(viewEnum);

        public void Open(ViewEnum viewEnum, Action onComplete)
        {
            if (!_viewMap.TryGetValue(viewEnum, out View view))
            {
                return;
            }

            if (_openViewEnums.Contains(viewEnum) || _inTransitionViewEnums.Contains(viewEnum))
            {
                onComplete?.Invoke();
                return;
            }

            _openViewEnums.Add(viewEnum);
            _inTransitionViewEnums.Add(viewEnum);
            OnViewOpening?.Invoke(viewEnum);
            view.Open(() =>
            {
                // Leaves transition before anyone is told, so a handler that calls Close finds a
                // settled view. The queued close runs last, after the opener's own callback.
                _inTransitionViewEnums.Remove(viewEnum);
                OnViewOpened?.Invoke(viewEnum);
                onComplete?.Invoke();
                if (_pendingCloses.Remove(viewEnum, out Action closed))
                {
                    Close(viewEnum, closed);
                }
            });
        }

        public T Open<T>(ViewEnum viewEnum, Action onComplete) where T : class
        {
            Open(viewEnum, onComplete);
            if (!_mediatorMap.TryGetValue(viewEnum, out Mediator mediator) || mediator == null)
            {
                return null;
            }

            // A mediator of another type than asked for is a wiring mistake: let the cast fail loudly.
            return (T)(object)mediator;
        }

        public void Close(ViewEnum viewEnum, Action onComplete)
        {
            if (_viewMap.TryGetValue(viewEnum, out View view)
                && _openViewEnums.Contains(viewEnum)
                && !_inTransitionViewEnums.Contains(viewEnum))
            {
                // Taken out at once, so IsViewOpen is already false during the fade-out, and an
                // Open in that time only runs its callback.
                _openViewEnums.Remove(viewEnum);
                _inTransitionViewEnums.Add(viewEnum);
                OnViewClosing?.Invoke(viewEnum);
                view.Close(() =>
                {
                    _inTransitionViewEnums.Remove(viewEnum);
                    // The callback runs before OnViewClosed, so a screen opened in it raises
                    // OnViewOpening before listeners hear that this one has closed.
                    onComplete?.Invoke();
                    OnViewClosed?.Invoke(viewEnum);
                });
                return;
            }

            // Still fading in: the close takes effect as soon as the view is open, so it is never lost.
            if (_viewMap.ContainsKey(viewEnum) && _openViewEnums.Contains(viewEnum) && _inTransitionViewEnums.Contains(viewEnum))
            {
                _pendingCloses.TryGetValue(viewEnum, out Action earlier);
                // Adding delegates accepts null on either side; two closes during one fade-in
                // become a single close that runs both callbacks in order.
                _pendingCloses[viewEnum] = earlier + onComplete;
                return;
            }

            // Also reached while the view is fading out, so this callback does not wait for that
            // fade to end.
            onComplete?.Invoke();
        }

        /// <summary>Whether a close was asked for while the view was fading in and is still to come.</summary>
        public bool IsClosePending(ViewEnum viewEnum) => _pendingCloses.ContainsKey(viewEnum);

        public bool Toggle(ViewEnum viewEnum, Action onComplete)
        {
            if (_openViewEnums.Contains(viewEnum))
            {
                Close(viewEnum, onComplete);
            }
            else
            {
                Open(viewEnum, onComplete);
            }

            // A view still fading in stays listed with its close queued, so the result is true;
            // one fading out is not reopened, so it is false.
            return _openViewEnums.Contains(viewEnum);
        }

        public void AddViewMediator(View view, Mediator mediator)
        {
            if (view == null)
            {
                return;
            }

            _viewMap[view.ViewType] = view;
            _mediatorMap[view.ViewType] = mediator;
        }
    }
}
