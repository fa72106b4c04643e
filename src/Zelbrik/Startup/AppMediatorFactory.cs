/*
 * Wires the game together in two stages. The constructor makes the parts that need no screen:
 * texts, round model, audio, view director, piece feed, board, coordinator and replay recorder.
 * Create then makes each view with its mediator, hands the pair to the view director, and builds
 * the observer and the processors that depend on those mediators. It returns the AppMediator,
 * which receives the main mediators and shared services and is started elsewhere. Both stages
 * share one director, board, round model and coordinator, and what Create assigns is null until it
 * has been called.
 */
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Round;
using Zelbrik.Flow.Views;
using Zelbrik.Bridge;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;


namespace Zelbrik.Startup
{
    /// <summary>
    /// The composition root: builds every service, model, mediator and processor once, in a fixed order
    /// (which is also the order in which listeners of a shared event are called), and registers each view.
    /// </summary>
    public sealed class AppMediatorFactory
    {
        /// <summary>
        /// One instance goes to the main menu, settings, game over and pause mediators and to the
        /// AppMediator, so a value written through one of them is seen by the others.
        /// </summary>
        private readonly Storage _storage;
        private readonly AppLifecycleObserver _appLifecycleObserver;
        private readonly TimeUtil _timeUtil;
        private readonly URLOpener _urlOpener;
        private readonly AndroidBackButtonDetector _androidBackButtonDetector;
        private readonly string _version;
        private readonly GameplayAssetFactory _gameplayAssetFactory;
        private readonly ModelFactory _modelFactory;
        private readonly RandomNumberGeneratorFactory _randomNumberGeneratorFactory;
        /// <summary>
        /// Kept after the constructor has made the director, because Register adds each view
        /// through this factory and not through the director itself.
        /// </summary>
        private readonly ViewDirectorFactory _viewDirectorFactory;
        private readonly ScoreSenderFactory _scoreSenderFactory;
        private readonly MetagameAPIFactory _metagameAPIFactory;
        private readonly ViewCreatorFactory _viewCreatorFactory;
        /// <summary>
        /// Both stages read it: the constructor takes BoardConfig for the board and Create takes it
        /// again for the gameplay view, so the drawn grid and the rules come from one source.
        /// </summary>
        private readonly ConfigFactory _configFactory;
        private readonly string _privacyPolicyUrl;
        private readonly string _termsOfServiceUrl;

        private readonly LocalizationService _localizationService;
        private readonly RoundModel _roundModel;
        private readonly AudioPlayer _audioPlayer;
        private readonly ViewDirector _viewDirector;
        private readonly FeedPieceProvider _feedPieceProvider;
        private readonly Board _board;
        private readonly GameplayCoordinator _gameplayCoordinator;
        /// <summary>
        /// The same object as _gameplayCoordinator under a second interface, which lets the
        /// gameplay view ask about slides without being given the whole coordinator.
        /// </summary>
        private readonly DangerousLocationsDetector _dangerousLocationsDetector;
        private readonly MetagameAPI _metagameAPI;
        /// <summary>
        /// This field and those below it down to the time processor are filled by Create and not by
        /// the constructor, so they cannot be readonly and are null before that call.
        /// </summary>
        private WaitDisplayer _waitDisplayer;
        private LoadingMediator _loadingMediator;
        private TutorialMediator _tutorialMediator;
        private GameplayObserver _observer;
        private ScoreSender _scoreSender;
        private ThreeSquareBoostProcessor _boostProcessor;
        private ScoreEffectsProcessor _scoreEffectsProcessor;
        private GameplayTimeProcessor _gameplayTimeProcessor;

        /// <summary>The factory over the scene's services record.</summary>
        public AppMediatorFactory(AppServices s)
            : this(s.AppLifecycleObserver, s.ConnectionObserver, s.Storage, s.URLOpener, s.TimeUtil, s.AndroidBackButtonDetector,
                s.AudioPlayerFactory, s.ConfigFactory, s.GameplayAssetFactory, s.RandomNumberGeneratorFactory, s.ViewDirectorFactory,
                s.ViewCreatorFactory, s.ScoreSenderFactory, s.MetagameAPIFactory, s.ModelFactory, s.LocalizationServiceFactory,
                s.Version, s.PrivacyPolicyUrl, s.TermsOfServiceUrl)
        {
            // The bridge hands each round's replay to the platform with the final score.
            if (s.TournamentMetagameAPI != null) s.TournamentMetagameAPI.Recorder = _replayRecorder;
        }

        /// <summary>
        /// The services overload chains to this constructor, so everything here has run before that
        /// overload's body hands the recorder to the tournament bridge. No view is created at this
        /// stage.
        /// </summary>
        public AppMediatorFactory(AppLifecycleObserver appLifecycleObserver, ConnectionObserver connectionObserver, Storage storage,
            URLOpener urlOpener, TimeUtil timeUtil, AndroidBackButtonDetector androidBackButtonDetector, AudioPlayerFactory audioPlayerFactory,
            ConfigFactory configFactory, GameplayAssetFactory gameplayAssetFactory, RandomNumberGeneratorFactory randomNumberGeneratorFactory,
            ViewDirectorFactory viewDirectorFactory, ViewCreatorFactory viewCreatorFactory, ScoreSenderFactory scoreSenderFactory,
            MetagameAPIFactory metagameAPIFactory, ModelFactory modelFactory, LocalizationServiceFactory localizationServiceFactory,
            string version, string privacyPolicyUrl, string termsOfServiceUrl)
        {
            // The connection observer is not kept.
            _appLifecycleObserver = appLifecycleObserver;
            _storage = storage;
            _urlOpener = urlOpener;
            _timeUtil = timeUtil;
            _androidBackButtonDetector = androidBackButtonDetector;
            _configFactory = configFactory;
            _gameplayAssetFactory = gameplayAssetFactory;
            _randomNumberGeneratorFactory = randomNumberGeneratorFactory;
            _viewDirectorFactory = viewDirectorFactory;
            _viewCreatorFactory = viewCreatorFactory;
            _scoreSenderFactory = scoreSenderFactory;
            _metagameAPIFactory = metagameAPIFactory;
            _modelFactory = modelFactory;
            _version = version;
            _privacyPolicyUrl = privacyPolicyUrl;
            _termsOfServiceUrl = termsOfServiceUrl;

            _localizationService = localizationServiceFactory.Create();
            // Made before the coordinator and recorder, which take it here; Create later passes
            // the same model to the game over and pause mediators, the time processor and the
            // AppMediator, so they agree on one round.
            _roundModel = modelFactory.CreateRoundModel(configFactory);
            // The factory's Create is called separately for audio, the piece generator and the
            // feed provider, in that order.
            _audioPlayer = audioPlayerFactory.Create(randomNumberGeneratorFactory.Create());
            _viewDirector = viewDirectorFactory.Create();

            var pieceGenerator = new PieceGeneratorFactoryImpl(configFactory.BlockGeneratorConfig, randomNumberGeneratorFactory.Create()).Create();
            _feedPieceProvider = new FeedPieceProviderImpl(3, pieceGenerator, randomNumberGeneratorFactory.Create());

            // The coordinator, the recorder and the Board property refer to this one board. The
            // main scene takes its fit check from that property, so a second board would make the
            // check answer for a grid nobody plays on.
            _board = new BoardFactoryImpl().MakeBoard(configFactory.BoardConfig);
            // The local keeps the concrete type because the object is stored under two interfaces.
            // Its slide setting comes from the same BoardConfig the board was made from.
            var coordinator = new GameplayCoordinatorImpl(_board, _feedPieceProvider, configFactory.BoardConfig.Slide, _roundModel);
            _gameplayCoordinator = coordinator;
            _dangerousLocationsDetector = coordinator; // the coordinator also tells the board view where a slide would hurt

            _metagameAPI = metagameAPIFactory.Create();

            // Subscribes to the round's start before the clock, which deals the first feed.
            _replayRecorder = new MatchReplayRecorder(_gameplayCoordinator, _board, _feedPieceProvider, configFactory, _roundModel, version);
        }

        /// <summary>
        /// Assigned on the constructor's last line, since it takes the coordinator, board, feed and
        /// round model built above it.
        /// </summary>
        private readonly MatchReplayRecorder _replayRecorder;

        /// <summary>Records every round as a replay.</summary>
        public MatchReplayRecorder ReplayRecorder => _replayRecorder;

        public ViewDirector ViewDirector => _viewDirector;

        /// <summary>
        /// Set by Create. HudShownScore casts it to the concrete HUD view, so another HUDView
        /// implementation also gives null there.
        /// </summary>
        private HUDView _hudView;

        /// <summary>The score the HUD shows once its count-up has caught up; null before the HUD is built.</summary>
        public int? HudShownScore => (_hudView as Zelbrik.Ui.Hud.HUDViewImpl)?.ScoreHUDView?.ShownScore;
        public GameplayCoordinator GameplayCoordinator => _gameplayCoordinator;
        /// <summary>
        /// Null until Create has run, unlike the coordinator, round model, feed and board, which
        /// are ready once the constructor returns.
        /// </summary>
        public GameplayObserver Observer => _observer;
        public RoundModel RoundModel => _roundModel;
        public FeedPieceProvider FeedPieceProvider => _feedPieceProvider;
        public Board Board => _board;
        public AudioPlayer AudioPlayer => _audioPlayer;
        public GameplayTimeProcessor GameplayTimeProcessor => _gameplayTimeProcessor;
        public LocalizationService LocalizationService => _localizationService;
        public WaitDisplayer WaitDisplayer => _waitDisplayer;
        public SettingsMediatorImpl SettingsMediator { get; private set; }

        /// <summary>
        /// Meant to be called once: each call builds another set of mediators and processors,
        /// registers the views again and adds another back button handler. The order also follows
        /// dependencies: the piece carrier precedes the gameplay view, and the HUD and gameplay
        /// mediators precede the processors that take them.
        /// </summary>
        public AppMediator Create()
        {
            var waitView = _viewCreatorFactory.CreateView<WaitView>(ViewEnum.Wait);
            var waitMediator = new WaitMediatorImpl(waitView, _localizationService);
            Register(waitView, waitMediator);
            _waitDisplayer = new WaitDisplayerImpl(_viewDirector);

            var mainMenuView = _viewCreatorFactory.CreateView<MainMenuView>(ViewEnum.MainMenu);
            var mainMenuMediator = new MainMenuMediatorImpl(mainMenuView, _localizationService, _audioPlayer, _storage);
            Register(mainMenuView, mainMenuMediator);

            var hudView = _viewCreatorFactory.CreateView<HUDView>(ViewEnum.HUD);
            _hudView = hudView;
            // The mediator takes the director through two parameters, and the one director fills
            // both.
            var hudMediator = new HudMediatorImpl(_configFactory, hudView, _viewDirector, _viewDirector, _localizationService, _audioPlayer);
            Register(hudView, hudMediator);

            var settingsView = _viewCreatorFactory.CreateView<SettingsView>(ViewEnum.Settings);
            var settingsMediator = new SettingsMediatorImpl(settingsView, _localizationService, _audioPlayer, _version, _storage, _urlOpener,
                _privacyPolicyUrl, _termsOfServiceUrl);
            Register(settingsView, settingsMediator);
            SettingsMediator = settingsMediator;

            var quitView = _viewCreatorFactory.CreateView<QuitView>(ViewEnum.Quit);
            var quitMediator = new QuitMediatorImpl(quitView, _localizationService, _audioPlayer, _viewDirector);
            Register(quitView, quitMediator);

            var pieceCarrierView = _viewCreatorFactory.CreateView<PieceCarrierView>(ViewEnum.PieceCarrier);
            // The piece carrier has no mediator, so null is registered with it.
            Register(pieceCarrierView, null);

            var gameOverView = _viewCreatorFactory.CreateView<GameOverView>(ViewEnum.GameOver);
            var gameOverMediator = new GameOverMediatorImpl(gameOverView, _roundModel, _storage, _timeUtil, _configFactory, _localizationService, _audioPlayer);
            Register(gameOverView, gameOverMediator);
            var roundEnd = new RoundEndWatcher(_gameplayCoordinator, _viewDirector);
            // The lambda reads Reason when the mediator asks for it. Passing the value itself
            // would freeze whatever it was at startup, before any round had ended.
            gameOverMediator.EndReason = () => roundEnd.Reason;

            var pauseView = _viewCreatorFactory.CreateView<PauseView>(ViewEnum.Pause);
            var pauseMediator = new PauseMediatorImpl(_storage, pauseView, _roundModel, _localizationService, _audioPlayer);
            Register(pauseView, pauseMediator);

            var timeIsUpView = _viewCreatorFactory.CreateView<TimeIsUpView>(ViewEnum.TimeIsUp);
            var timeIsUpMediator = new TimeIsUpMediatorImpl(timeIsUpView, _localizationService, _audioPlayer);
            Register(timeIsUpView, timeIsUpMediator);

            var loadingView = _viewCreatorFactory.CreateView<LoadingVIew>(ViewEnum.Loading);
            _loadingMediator = new LoadingMediatorImpl(loadingView, _localizationService, _audioPlayer);
            Register(loadingView, _loadingMediator);

            var tutorialView = _viewCreatorFactory.CreateView<TutorialView>(ViewEnum.Tutorial);
            _tutorialMediator = new TutorialMediatorImpl(tutorialView, _localizationService, _audioPlayer);
            Register(tutorialView, _tutorialMediator);

            // Uses its own creation method because this view needs the board config, the assets
            // and the piece carrier view, which must already exist by now.
            var gameplayView = _viewCreatorFactory.CreateGameplayView(_configFactory.BoardConfig, _gameplayAssetFactory, pieceCarrierView, _timeUtil,
                _dangerousLocationsDetector, _audioPlayer);
            var gameplayMediator = new GameplayMediatorImpl(gameplayView, _gameplayCoordinator, _localizationService, _audioPlayer, _appLifecycleObserver);
            Register(gameplayView, gameplayMediator);

            // Takes the gameplay mediator as well as the coordinator, so it cannot be built
            // earlier. The score sender and the three processors below all receive it, and moving
            // their lines can change the order in which they hear a shared event.
            _observer = new GameplayObserverImpl(_gameplayCoordinator, gameplayMediator, _timeUtil);
            _scoreSender = _scoreSenderFactory.Create(_observer);
            var boostProcessor = new DefaultThreeSquareBoostProcessor(hudMediator, _observer, _feedPieceProvider, _configFactory);
            _boostProcessor = boostProcessor;
            _scoreEffectsProcessor = new ScoreEffectsProcessor(_observer, hudMediator, gameplayMediator, _timeUtil);
            var timeProcessor = new DefaultGameplayTimeProcessor(_timeUtil, _gameplayCoordinator, _viewDirector, _appLifecycleObserver,
                _configFactory, _roundModel, _observer);
            _gameplayTimeProcessor = timeProcessor;
            // The recorder and the boost processor both exist before the time processor, so they
            // get it through Attach and not through their constructors. Both calls must come
            // before a round starts.
            _replayRecorder.Attach(timeProcessor, boostProcessor);
            boostProcessor.Attach(timeProcessor);

            // Added after the quit view is registered, so a press asks the director for a view it
            // knows. The empty callback means nothing further happens here once the dialog is
            // open.
            _androidBackButtonDetector.OnBackButtonPressed += () => _viewDirector.Open(ViewEnum.Quit, () => { });
            // The scene builds its views inactive, and this is the one view opened during Create;
            // having no mediator, it has none that could ask for it.
            _viewDirector.Open(ViewEnum.PieceCarrier, () => { });

            // The wait, loading and tutorial mediators are not among the arguments; they are
            // handed to the director through Register.
            return new AppMediatorImpl(_viewDirector, mainMenuMediator, gameplayMediator, gameOverMediator, hudMediator, settingsMediator,
                pauseMediator, timeIsUpMediator, quitMediator, _metagameAPI, _storage, _timeUtil, _roundModel, _configFactory, _observer);
        }

        /// <summary>
        /// Ties a view to this factory's director; mediator may be null for a view that has none.
        /// </summary>
        private void Register(View view, Mediator mediator) => _viewDirectorFactory.AddViewMediator(_viewDirector, view, mediator);
    }
}
