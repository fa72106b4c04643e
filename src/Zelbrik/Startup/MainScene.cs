using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Bridge;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Ui.GameOver;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Hud;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Menus;
using Zelbrik.Ui.Theme;
using Zelbrik.Engine.Kit;
using Zelbrik.Ui.Loading;
using Zelbrik.Ui.Tutorial;

namespace Zelbrik.Startup
{
    /// <summary>What the main scene needs from the program that starts it.</summary>
    public sealed class SceneSettings
    {
        public string DataDir;
        public string AssetsDir;
        public bool Dev;
        public Func<App, TournamentPlatform> CreatePlatform;
    }

    /// <summary>Designer data and settings loaded before the main scene is built.</summary>
    public sealed class LoadedData
    {
        public PlatformVisualTheme VisualTheme;
        public ScreenTheme ScreenTheme;
        public PlatformStorage Storage;
    }

    /// <summary>
    /// Builds the main scene: the layout containers, every view (all inactive), the scene's service objects
    /// and the runner that starts the app. Built in steps so the wait animation keeps moving.
    /// </summary>
    public sealed class MainScene
    {
        private readonly App _app;
        private readonly SceneSettings _settings;
        private readonly LoadedData _data;
        private int _step;

        public MainScene(App app, SceneSettings settings, LoadedData data)
        {
            _app = app;
            _settings = settings;
            _data = data;
        }

        public PlatformRunner Runner { get; private set; }

        /// <summary>The themes and settings the scene was built with.</summary>
        public LoadedData Data => _data;
        public TournamentPlatform Platform { get; private set; }
        public Node MainContainer { get; private set; }
        public Node ViewContainer { get; private set; }
        /// <summary>The dialogs (the quit question), above the views and the tournament platform.</summary>
        public Node DialogContainer { get; private set; }
        public Node Services { get; private set; }

        private ScreenContext _screens;
        private PlatformTimeUtil _timeUtil;
        private PlatformAudioPlayerFactory _audioFactory;
        private PlatformViewCreatorFromExistingViewsFactory _views;

        /// <summary>One step of the build; true when the scene is complete.</summary>
        public bool Step()
        {
            switch (_step++)
            {
                case 0: BuildServices(); return false;
                case 1: BuildScreens(); return false;
                case 2: BuildGameplay(); return false;
                default: BuildRunner(); return true;
            }
        }

        private void BuildServices()
        {
            MainContainer = UiKit.Fill(_app.Root, "MainContainer");
            ViewContainer = UiKit.Fill(MainContainer, "Views");
            DialogContainer = UiKit.Fill(_app.Root, "Dialogs");
            DialogContainer.AddComponent<StayOnTop>();
            Services = new Node("Services", _app.Root);
            _timeUtil = Services.AddComponent<PlatformTimeUtil>();
            _audioFactory = PlatformAudioPlayerFactory.CreateInScene(Services, _data.Storage, _timeUtil);
            _screens = new ScreenContext(_app, _data.ScreenTheme, _settings.AssetsDir);
            _views = new PlatformViewCreatorFromExistingViewsFactory();
        }

        private void BuildScreens()
        {
            _views.MainMenuView = Hidden(MainMenuBuilder.Build(_screens));
            _views.SettingsView = Hidden(SettingsBuilder.Build(_screens, _app.Version));
            _views.TimeIsUpView = Hidden(TimeIsUpBuilder.Build(_screens));
            _views.GameOverView = Hidden(GameOverBuilder.Build(_screens, SwooshSound.Create(_app), _audioFactory.AudioTheme.Effects));
            _views.PauseView = Hidden(PauseBuilder.Build(_screens));
            _views.WaitView = Hidden(WaitBuilder.Build(_screens));
            _views.LoadingView = Hidden(LoadingBuilder.Build(_screens));
            _views.TutorialView = Hidden(TutorialBuilder.Build(_screens));
            _views.QuitView = Hidden(QuitBuilder.Build(_screens));
        }

        private void BuildGameplay()
        {
            _views.GameplayView = Hidden(GameplayViewBuilder.Build(_app, ViewContainer, _data.VisualTheme));
            _views.PieceCarrierView = Hidden(PieceCarrierViewBuilder.Build(_app, ViewContainer));
            _views.HUDView = Hidden(HUDViewBuilder.Build(_app, ViewContainer, _data.VisualTheme, _settings.Dev));
            PlatformIPhoneXFixer.Attach(_app.Root, MainContainer, FindByName(_views.GameplayView.Node, "RowClearParticles"));
        }

        private void BuildRunner()
        {
            Platform = _settings.CreatePlatform != null ? _settings.CreatePlatform(_app) : new DevTournamentPlatform(_app);
            // The view creator starts (and maps its views) before the runner does.
            Services.AddComponent(_views);
            var directorFactory = Services.AddComponent<PlatformViewDirectorFactory>();
            directorFactory.MainViewContainer = ViewContainer;
            directorFactory.DialogContainer = DialogContainer;
            var runner = new Node("Runner", _app.Root).AddComponent<PlatformRunner>();
            runner.AppLifecycleObserver = Services.AddComponent<PlatformAppLifecycleObserver>();
            runner.ConnectionObserver = PlatformConnectionObserver.CreateOn(Services);
            runner.Storage = _data.Storage;
            runner.URLOpener = new PlatformURLOpener();
            runner.TimeUtil = _timeUtil;
            runner.AndroidBackButtonDetector = Services.AddComponent<AndroidBackButtonDetectorImpl>();
            runner.AudioPlayerFactory = _audioFactory;
            runner.ConfigFactory = new PlatformHardcodedConfigFactory();
            runner.GameplayAssetFactory = new PlatformGameplayAssetFactory(_timeUtil, _data.VisualTheme);
            // The development platform deals from a seed of its own, so its matches can be re-played too.
            runner.RandomNumberGeneratorFactory = new PlatformRandomNumberGeneratorFactory(_settings.Dev && Platform is not DevTournamentPlatform, Platform);
            runner.ViewDirectorFactory = directorFactory;
            runner.ViewCreatorFactory = _views;
            runner.ScoreSenderFactory = new PlatformScoreSenderFactory(Platform);
            runner.MetagameAPIFactory = new PlatformMetagameAPIFactory(Platform);
            runner.ModelFactory = new PlatformModelFactory();
            runner.LocalizationServiceFactory = new PlatformLocalizationServiceFactory(_settings.AssetsDir);
            runner.PrivacyPolicyUrl = _data.ScreenTheme.PrivacyPolicyUrl;
            runner.TermsOfServiceUrl = _data.ScreenTheme.TermsOfServiceUrl;
            Runner = runner;
        }

        private static T Hidden<T>(T view) where T : Component
        {
            view.Node.SetActive(false);
            return view;
        }

        private static Node FindByName(Node root, string name)
        {
            if (root.Name == name) return root;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var found = FindByName(root.GetChild(i), name);
                if (found != null) return found;
            }
            return null;
        }
    }
}
