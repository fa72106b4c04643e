using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Bridge;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;


namespace Zelbrik.Startup
{
    /// <summary>Starts the main scene: hands its service objects to the composition root and runs the app.</summary>
    public sealed class PlatformRunner : Component
    {
        private AppMediatorFactory _appMediatorFactory;
        /// <summary>The scene's service objects, set by the main scene before the runner starts.</summary>
        public AppServices Services;
        private ApplicationRunner _applicationRunner;

        /// <summary>Raised once the app mediator runs (the main menu is opening).</summary>
        public event Action<AppMediatorFactory> OnStarted = _ => { };

        public AppMediatorFactory Factory => _appMediatorFactory;
        public bool IsStarted => _applicationRunner != null;

        protected override void Awake()
        {
            Log.Info(">>>> Awaking");
        }

        protected override void Start()
        {
            Log.Info(">>>> Starting");
            App.TargetFrameRate = 60;
            _appMediatorFactory = new AppMediatorFactory(Services);
            ApplyPreferences();
            _applicationRunner = new ApplicationRunnerImpl(_appMediatorFactory.Create());
            var settings = _appMediatorFactory.SettingsMediator;
            if (settings != null)
            {
                settings.OnShapesOnBlocksChanged += _ => ApplyPreferences();
                settings.OnReducedMotionChanged += _ => ApplyPreferences();
            }
            _applicationRunner.RunApplication();
            OnStarted(_appMediatorFactory);
        }
    
        // the stored accessibility settings, applied at start and after every change on the settings screen
        private void ApplyPreferences()
        {
            var storage = Services?.Storage;
            if (storage == null) return;
            App.ReducedMotion = storage.IsReducedMotion;
            var factory = Services.GameplayAssetFactory;
            if (factory == null) return;
            App.Focus.RingColor = factory.VisualTheme.FocusRingColor;
            factory.ShapesOnBlocks = storage.IsShapesOnBlocks;
            PlatformGameplayAssetFactory.ShowGlyphs(App.Root, factory.ShapesOnBlocks);
        }
}
}
