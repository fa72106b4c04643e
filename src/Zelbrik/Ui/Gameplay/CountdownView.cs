using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;


namespace Zelbrik.Ui.Gameplay
{
    /// <summary>Plays the start-of-round countdown clip and reports its "go" moment.</summary>
    public class CountdownView : Component
    {
        public const string DefaultClip = "Countdown";
        public const string GoEvent = "go";

        /// <summary>The countdown clip player; its default clip raises <see cref="GoEvent"/>.</summary>
        public ClipPlayer Animation;

        private Action _onComplete;
        private ClipPlayer _subscribed;

        protected override void Awake() => Subscribe();

        protected override void OnEnable() => Subscribe();

        public void ShowCountdown(Action onComplete)
        {
            _onComplete = onComplete;
            Subscribe();
            Animation?.Play(DefaultClip);
        }

        /// <summary>Called by the clip at its "go" frame.</summary>
        public void HandleGoShown() => _onComplete?.Invoke();

        private void Subscribe()
        {
            if (Animation == null || _subscribed == Animation)
            {
                return;
            }
            if (_subscribed != null)
            {
                _subscribed.OnEvent -= HandleClipEvent;
            }
            Animation.OnEvent += HandleClipEvent;
            _subscribed = Animation;
        }

        private void HandleClipEvent(string name)
        {
            if (name == GoEvent)
            {
                HandleGoShown();
            }
        }
    }
}
