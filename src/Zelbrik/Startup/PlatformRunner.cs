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
        public AppLifecycleObserver AppLifecycleObserver;
        public ConnectionObserver ConnectionObserver;
        public Storage Storage;
        public URLOpener URLOpener;
        public TimeUtil TimeUtil;
        public AndroidBackButtonDetector AndroidBackButtonDetector;
        public AudioPlayerFactory AudioPlayerFactory;
        public ConfigFactory ConfigFactory;
        public GameplayAssetFactory GameplayAssetFactory;
        public RandomNumberGeneratorFactory RandomNumberGeneratorFactory;
        public ViewDirectorFactory ViewDirectorFactory;
        public ViewCreatorFactory ViewCreatorFactory;
        public ScoreSenderFactory ScoreSenderFactory;
        public MetagameAPIFactory MetagameAPIFactory;
        public ModelFactory ModelFactory;
        public LocalizationServiceFactory LocalizationServiceFactory;
        private ApplicationRunner _applicationRunner;

        /// <summary>Designer values the settings screen opens.</summary>
        public string PrivacyPolicyUrl;
        public string TermsOfServiceUrl;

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
            _appMediatorFactory = new AppMediatorFactory(AppLifecycleObserver, ConnectionObserver, Storage, URLOpener, TimeUtil,
                AndroidBackButtonDetector, AudioPlayerFactory, ConfigFactory, GameplayAssetFactory, RandomNumberGeneratorFactory,
                ViewDirectorFactory, ViewCreatorFactory, ScoreSenderFactory, MetagameAPIFactory, ModelFactory, LocalizationServiceFactory,
                App.Version, PrivacyPolicyUrl, TermsOfServiceUrl);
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
            if (Storage == null) return;
            App.ReducedMotion = Storage.IsReducedMotion;
            if (GameplayAssetFactory is Zelbrik.Ui.Gameplay.PlatformGameplayAssetFactory factory)
            {
                factory.ShapesOnBlocks = Storage.IsShapesOnBlocks;
                Zelbrik.Ui.Gameplay.PlatformGameplayAssetFactory.ShowGlyphs(App.Root, factory.ShapesOnBlocks);
            }
        }
}
}
