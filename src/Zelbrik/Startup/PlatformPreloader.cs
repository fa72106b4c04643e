using System.Collections;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;

namespace Zelbrik.Startup
{
    /// <summary>
    /// The first scene: shows the wait animation, gives the settings up to 5 s to arrive, then loads the main
    /// scene (one step per frame) and stops the animation.
    /// </summary>
    public sealed class PlatformPreloader : Component
    {
        public const float RemoteSettingsTimeout = 5f;

        public WaitView WaitView;
        private bool _isWaitingForRemoteConfiguration;

        /// <summary>Raises the settings-arrived signal when it has loaded them.</summary>
        public Action<Action> LoadSettings;

        /// <summary>Loads the main scene; each call does one step and returns true when done.</summary>
        public Func<bool> LoadMainSceneStep;

        public event Action OnMainSceneLoaded = () => { };

        public bool IsWaitingForRemoteConfiguration => _isWaitingForRemoteConfiguration;

        protected override void Start()
        {
            _isWaitingForRemoteConfiguration = true;
            WaitView?.Play();
            StartRoutine(Loading());
            if (LoadSettings != null) LoadSettings(HandleRemoteSettingsUpdated);
        }

        /// <summary>The settings-arrived notification.</summary>
        public void HandleRemoteSettingsUpdated() => _isWaitingForRemoteConfiguration = false;

        private IEnumerator Loading()
        {
            double start = App.Time.RealtimeSinceStartup;
            while (_isWaitingForRemoteConfiguration && App.Time.RealtimeSinceStartup - start < RemoteSettingsTimeout)
                yield return null;
            if (_isWaitingForRemoteConfiguration) Log.Warning("Settings did not arrive within 5 s; loading the game anyway");
            while (LoadMainSceneStep != null && !LoadMainSceneStep())
                yield return null;
            WaitView?.Stop();
            OnMainSceneLoaded();
        }
    }

    /// <summary>A loading bar that starts half full.</summary>
    public sealed class PlatformProgressBar : Component
    {
        public Image Background;
        public Image Foreground;
        private int baseWidth;
        private int baseHeight;
        private bool _measured;
        public const float START_FROM = 0.5f;

        public void SetProgressPercentage(float percentage)
        {
            if (!_measured)
            {
                baseWidth = (int)Background.Node.Size.X;
                baseHeight = (int)Background.Node.Size.Y;
                _measured = true;
            }
            Foreground.Node.Size = new System.Numerics.Vector2((START_FROM + (1f - START_FROM) * percentage) * baseWidth, baseHeight);
        }
    }
}
