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
        /// <summary>Set by <see cref="CreatePlatform"/> when its platform has a statistics page the menu can open.</summary>
        public StatisticsPages StatisticsPages;
    }

    /// <summary>Designer data and settings loaded before the main scene is built.</summary>
    public sealed class LoadedData
    {
        public PlatformVisualTheme VisualTheme;
        public ScreenTheme ScreenTheme;
        public PlatformStorage Storage;
        /// <summary>The first scene's icons, which the main scene's screens share; null: their own.</summary>
        public Icons Icons;
    }

    /// <summary>
    /// The scene's service objects, built once by <see cref="MainScene"/> and handed to the runner, which passes
    /// them to <see cref="AppMediatorFactory"/>.
    /// </summary>
    public sealed record AppServices(
        AppLifecycleObserver AppLifecycleObserver,
        ConnectionObserver ConnectionObserver,
        Storage Storage,
        URLOpener URLOpener,
        TimeUtil TimeUtil,
        AndroidBackButtonDetector AndroidBackButtonDetector,
        AudioPlayerFactory AudioPlayerFactory,
        ConfigFactory ConfigFactory,
        PlatformGameplayAssetFactory GameplayAssetFactory,
        RandomNumberGeneratorFactory RandomNumberGeneratorFactory,
        ViewDirectorFactory ViewDirectorFactory,
        ViewCreatorFactory ViewCreatorFactory,
        ScoreSenderFactory ScoreSenderFactory,
        MetagameAPIFactory MetagameAPIFactory,
        TournamentMetagameAPI TournamentMetagameAPI,
        ModelFactory ModelFactory,
        LocalizationServiceFactory LocalizationServiceFactory,
        string Version,
        string PrivacyPolicyUrl,
        string TermsOfServiceUrl);

    /// <summary>
    /// The composition root of the main scene, in the order it runs: the layout containers and the service
    /// objects, every view from <see cref="Screens"/> (all inactive), then the services record and the runner
    /// that hands it to <see cref="AppMediatorFactory"/>. Built in steps so the wait animation keeps moving.
    /// </summary>
    public sealed class MainScene
    {
        private readonly App _app;
        private readonly SceneSettings _settings;
        private readonly LoadedData _data;
        private int _step;
        private int _built;

        public MainScene(App app, SceneSettings settings, LoadedData data)
        {
            _app = app;
            _settings = settings;
            _data = data;
        }

        public PlatformRunner Runner { get; private set; }

        /// <summary>The themes and settings the scene was built with.</summary>
        public LoadedData Data => _data;

        /// <summary>What the screens were built with (theme, icons, texts); the replay watch builds the round's screens with it too.</summary>
        public ScreenContext ScreenContext => _screens;
        public TournamentPlatform Platform { get; private set; }
        public Node MainContainer { get; private set; }
        public Node ViewContainer { get; private set; }
        /// <summary>The dialogs (the quit question), above the views and the tournament platform.</summary>
        public Node DialogContainer { get; private set; }
        public Node Services { get; private set; }

        /// <summary>The views the screen table built, by identifier.</summary>
        public PlatformViewCreatorFromExistingViewsFactory Views { get; private set; }

        private ScreenContext _screens;
        private PlatformLocalizationServiceFactory _texts;
        private PlatformTimeUtil _timeUtil;
        private PlatformAudioPlayerFactory _audioFactory;
        private GameplayViewImpl _gameplayView;
        private MainMenuViewImpl _mainMenuView;
        private double _settleBy;
        private int _menuShownSince = -1;

        /// <summary>
        /// True once the main menu has faded in and been shown a frame (the fade's last frame has enough to do),
        /// or a few seconds after the start: what the first screen does not need is made from then on.
        /// </summary>
        private bool MenuSettled()
        {
            if (_app.Time.UnscaledTime >= _settleBy) return true;
            if (_mainMenuView is not { CanvasGroup.Alpha: >= 1f } || !_mainMenuView.Node.ActiveInHierarchy) return false;
            if (_menuShownSince < 0) _menuShownSince = _app.Time.FrameCount;
            return _app.Time.FrameCount > _menuShownSince;
        }

        // The board's checkerboard, then the pictures of play a frame at a time, while the menu waits for the
        // player (one needed sooner is made then).
        private System.Collections.IEnumerator PreparePictures()
        {
            while (!MenuSettled()) yield return null;
            yield return null;     // the sound device opens on that frame
            _gameplayView?.BoardView?.RenderBoardBackground();
            yield return null;
            while (_data.VisualTheme != null && _data.VisualTheme.PrepareNextBlockTexture()) yield return null;
        }

        /// <summary>
        /// Every view of the game and how it is built, in build order. Adding a screen is its folder under Ui/
        /// and one line here; the view director stacks the views by their sort order, not by this order.
        /// </summary>
        private (ViewEnum Id, Func<View> Build)[] Screens() => new (ViewEnum, Func<View>)[]
        {
            (ViewEnum.MainMenu, () => _mainMenuView = MainMenuBuilder.Build(_screens)),
            (ViewEnum.Settings, () => SettingsBuilder.Build(_screens, _app.Version)),
            (ViewEnum.TimeIsUp, () => TimeIsUpBuilder.Build(_screens)),
            (ViewEnum.GameOver, () => GameOverBuilder.Build(_screens, () => SwooshSound.Create(_app), _audioFactory.AudioTheme.Effects)),
            (ViewEnum.Pause, () => PauseBuilder.Build(_screens)),
            (ViewEnum.Wait, () => WaitBuilder.Build(_screens)),
            (ViewEnum.Loading, () => LoadingBuilder.Build(_screens)),
            (ViewEnum.Tutorial, () => TutorialBuilder.Build(_screens)),
            (ViewEnum.Quit, () => QuitBuilder.Build(_screens)),
            (ViewEnum.Gameplay, () => _gameplayView = GameplayViewBuilder.Build(_app, ViewContainer, _data.VisualTheme, texts: _screens.Texts)),
            (ViewEnum.PieceCarrier, () => PieceCarrierViewBuilder.Build(_app, ViewContainer)),
            (ViewEnum.HUD, () => HUDViewBuilder.Build(_app, ViewContainer, _data.VisualTheme, _settings.Dev, _screens.Texts)),
        };

        // The whole build takes about one frame: cut into more steps, each would draw a frame of the wait
        // animation that nobody sees, and the menu would show later.
        private const int ScreensPerStep = 16;

        /// <summary>One step of the build; true when the scene is complete.</summary>
        public bool Step()
        {
            if (_step == 0)
            {
                BuildServices();
                _step++;
            }
            var screens = Screens();
            if (_built < screens.Length)
            {
                for (int end = Math.Min(screens.Length, _built + ScreensPerStep); _built < end; _built++)
                {
                    var (id, build) = screens[_built];
                    var view = build();
                    ((Component)view).Node.SetActive(false);
                    Views.Add(id, view);
                }
                if (_built < screens.Length) return false;
            }
            PlatformIPhoneXFixer.Attach(_app.Root, MainContainer, FindByName(_gameplayView.Node, "RowClearParticles"));
            BuildRunner();
            return true;
        }

        private void BuildServices()
        {
            MainContainer = UiKit.Fill(_app.Root, "MainContainer");
            ViewContainer = UiKit.Fill(MainContainer, "Views");
            DialogContainer = UiKit.Fill(_app.Root, "Dialogs");
            DialogContainer.AddComponent<StayOnTop>();
            Services = new Node("Services", _app.Root);
            _timeUtil = Services.AddComponent<PlatformTimeUtil>();
            _audioFactory = PlatformAudioPlayerFactory.CreateInScene(Services, _data.Storage, _timeUtil,
                cacheDir: _settings.DataDir == null ? null : Path.Combine(_settings.DataDir, "sound-cache"));
            // Sounds are made (or read back), and the sound device opened, once the menu is up.
            _settleBy = _app.Time.UnscaledTime + 3.0;
            _audioFactory.AudioTheme.StartSynthesisWhen(MenuSettled);
            _texts = new PlatformLocalizationServiceFactory(_settings.AssetsDir);
            _screens = new ScreenContext(_app, _data.ScreenTheme, _settings.AssetsDir, _texts.Create(), _data.Icons);
            Views = new PlatformViewCreatorFromExistingViewsFactory();
        }

        private void BuildRunner()
        {
            Platform = _settings.CreatePlatform != null ? _settings.CreatePlatform(_app) : new DevTournamentPlatform(_app);
            // the menu offers the statistics page where the platform has one
            if (_settings.StatisticsPages != null)
                _mainMenuView.OpenStatistics = _settings.StatisticsPages.ShowStatistics;
            // The view creator starts (and maps its views) before the runner does.
            Services.AddComponent(Views);
            var directorFactory = Services.AddComponent<PlatformViewDirectorFactory>();
            directorFactory.MainViewContainer = ViewContainer;
            directorFactory.DialogContainer = DialogContainer;
            var metagame = new TournamentMetagameAPI(Platform);
            var services = new AppServices(
                AppLifecycleObserver: Services.AddComponent<PlatformAppLifecycleObserver>(),
                ConnectionObserver: PlatformConnectionObserver.CreateOn(Services),
                Storage: _data.Storage,
                URLOpener: new PlatformURLOpener(),
                TimeUtil: _timeUtil,
                AndroidBackButtonDetector: Services.AddComponent<AndroidBackButtonDetectorImpl>(),
                AudioPlayerFactory: _audioFactory,
                ConfigFactory: new PlatformHardcodedConfigFactory(),
                GameplayAssetFactory: new PlatformGameplayAssetFactory(_timeUtil, _data.VisualTheme),
                // The development platform deals from a seed of its own, so its matches can be re-played too.
                RandomNumberGeneratorFactory: new PlatformRandomNumberGeneratorFactory(_settings.Dev && Platform is not DevTournamentPlatform, Platform),
                ViewDirectorFactory: directorFactory,
                ViewCreatorFactory: Views,
                ScoreSenderFactory: new PlatformScoreSenderFactory(Platform),
                MetagameAPIFactory: new PlatformMetagameAPIFactory(metagame),
                TournamentMetagameAPI: metagame,
                ModelFactory: new PlatformModelFactory(),
                LocalizationServiceFactory: _texts,
                Version: _app.Version,
                PrivacyPolicyUrl: _data.ScreenTheme.PrivacyPolicyUrl,
                TermsOfServiceUrl: _data.ScreenTheme.TermsOfServiceUrl);
            Runner = new Node("Runner", _app.Root).AddComponent<PlatformRunner>();
            Runner.Services = services;
            Runner.StartRoutine(PreparePictures());
            // The gameplay view asks the board whether the held piece fits before it tints the cells.
            Runner.OnStarted += factory =>
            {
                _gameplayView.FitCheck = factory.Board.IsValid;
                _gameplayView.Localize = factory.LocalizationService.GetValue;
            };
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
