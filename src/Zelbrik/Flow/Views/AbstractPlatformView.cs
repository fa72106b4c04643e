using Zelbrik.Engine.Tweening;
using System;
using System.Collections;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;

namespace Zelbrik.Flow.Views
{
    /// <summary>
    /// Base of every screen: a node faded in and out through its canvas group.
    /// Open shows the node and fades to 1; the view's own OnViewOpening follows at the end of that frame.
    /// Close raises OnViewClosing at once, fades to 0 and then hides the node.
    /// </summary>
    public abstract class AbstractPlatformView : Component, View
    {
        public event Action OnCloseClicked;
        public event Action OnViewOpening;
        public event Action OnViewClosing;

        private CanvasGroup _canvasGroup;
        private bool _isOpeningPending;

        public float OpeningFadeDuration { get; set; } = 0.3f;
        public float ClosingFadeDuration { get; set; } = 0.3f;
        /// <summary>The longest screen fade with reduced motion on.</summary>
        public const float ReducedMotionFade = 0.08f;

        private float Fade(float seconds) => App != null && App.ReducedMotion ? MathF.Min(seconds, ReducedMotionFade) : seconds;

        /// <summary>The group that fades the whole view; found or added on the view's node when not set.</summary>
        public CanvasGroup CanvasGroup
        {
            get
            {
                if (_canvasGroup == null && Node != null)
                {
                    _canvasGroup = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
                }

                return _canvasGroup;
            }
            set => _canvasGroup = value;
        }

        public abstract ViewEnum ViewType { get; }

        /// <summary>
        /// A screen that lies over others and takes all of their input while it is up (pointer presses in
        /// its area and keys), whatever is drawn above it.
        /// </summary>
        protected virtual bool TakesAllInput => false;

        protected override void Awake()
        {
            base.Awake();
            if (TakesAllInput && Node.GetComponent<InputScope>() == null)
            {
                Node.AddComponent<InputScope>();
            }
        }

        public abstract int SortOrder { get; }

        public virtual void Open(Action onComplete)
        {
            UpdateLocalization();
            Node.SetActive(true);
            CanvasGroup group = CanvasGroup;
            group.Alpha = 0f;
            _isOpeningPending = true;
            group.TweenAlpha(1f, Fade(OpeningFadeDuration)).OnComplete(() =>
            {
                // A fade shorter than the frame ends before the end of the frame: tell the mediator first.
                DispatchOpening();
                onComplete?.Invoke();
            });
            StartRoutine(DelayedOnOpeningDispatch());
        }

        public virtual void Close(Action onComplete)
        {
            OnViewClosing?.Invoke();
            CanvasGroup.TweenAlpha(0f, Fade(ClosingFadeDuration)).OnComplete(() =>
            {
                Node.SetActive(false);
                onComplete?.Invoke();
            });
        }

        /// <summary>Wired to the view's close button.</summary>
        public virtual void HandleCloseClicked()
        {
            OnCloseClicked?.Invoke();
        }

        /// <summary>Hook for refreshing texts before the view is shown.</summary>
        public virtual void UpdateLocalization()
        {
        }

        protected IEnumerator DelayedOnOpeningDispatch()
        {
            yield return WaitForEndOfFrame.Instance;
            DispatchOpening();
        }

        private void DispatchOpening()
        {
            if (!_isOpeningPending)
            {
                return;
            }

            _isOpeningPending = false;
            OnViewOpening?.Invoke();
        }
    }
}
