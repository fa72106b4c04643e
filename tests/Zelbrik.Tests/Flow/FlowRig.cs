/*
 * Builds the game flow for tests in one constructor call: views and platform services that are
 * fakes, with real mediators, observer, booster, match clock and app mediator between them. The
 * director comes first because mediators and clock take it; the gameplay mediator precedes the
 * observer, and the observer precedes whatever listens to it. Views, audio, coordinator and timer
 * share one Journal, so a test can compare the order of calls across them. After construction a
 * test drives time through Seconds, Frames or Until, which advance the headless backend, and then
 * reads the public fields.
 */
using System;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Round;
using Zelbrik.Flow.Views;
using Zelbrik.Bridge;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Tests.Autoplay;
using Zelbrik.Tests.Rules;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Flow
{
    /// <summary>
    /// The whole flow over fake views on the headless clock, built in the composition root's order:
    /// views and mediators, observer, score sender, booster, match clock, piece carrier, app mediator.
    /// </summary>
    public sealed class FlowRig
    {
        public const string PrivacyUrl = "https://example.test/privacy";
        public const string TermsUrl = "https://example.test/terms";

        public readonly TestHost Host;
        public readonly HeadlessBackend Backend;
        public readonly App App;
        public readonly Journal Journal = new Journal();
        public readonly ViewDirectorImpl Director;
        public readonly JournalingTimer Timer;
        public readonly FakeAudio Audio;
        public readonly FakeLocalization Localization = new FakeLocalization();
        public readonly FakeStorage Storage = new FakeStorage();
        public readonly PlatformAppLifecycleObserver Lifecycle;
        public readonly FakeUrlOpener Urls = new FakeUrlOpener();
        public readonly FakePlatform Platform = new FakePlatform();
        public readonly ConfigFactory Config;
        /// <summary>
        /// This fake and the fake coordinator are built even when real rules are asked for. They
        /// are then left out of the wiring, so a test on real rules must read Rules and Round, not
        /// these two.
        /// </summary>
        public readonly FakeRoundModel RoundModel;
        public readonly FakeCoordinator Coordinator;
        public readonly FakeFeed Feed = new FakeFeed();

        /// <summary>The round's rules as wired: the fakes above, or the real ones of <see cref="RealRules"/>.</summary>
        public readonly GameplayCoordinator Rules;
        public readonly RoundModel Round;

        public readonly FakeWaitView WaitView;
        public readonly FakeMainMenuView MainMenuView;
        public readonly FakeHUDView HudView;
        public readonly FakeSettingsView SettingsView;
        public readonly SettingsMediatorImpl SettingsMediator;
        public readonly Zelbrik.Flow.Round.RoundEndWatcher RoundEnd;
        public readonly FakeQuitView QuitView;
        public readonly FakePieceCarrierView PieceCarrierView;
        public readonly FakeGameOverView GameOverView;
        public readonly FakePauseView PauseView;
        public readonly FakeTimeIsUpView TimeIsUpView;
        public readonly FakeLoadingView LoadingView;
        public readonly FakeTutorialView TutorialView;
        public readonly FakeGameplayView GameplayView;

        public readonly GameplayMediatorImpl GameplayMediator;
        public readonly HudMediatorImpl HudMediator;
        public readonly GameplayObserverImpl Observer;
        public readonly DefaultThreeSquareBoostProcessor Booster;
        public readonly DefaultGameplayTimeProcessor Clock;
        public readonly AppMediatorImpl AppMediator;
        public readonly TournamentMetagameAPI Metagame;

        /// <summary>
        /// Carries the three rule objects that have to be swapped together, since the coordinator
        /// is built on this same feed and round model.
        /// </summary>
        public sealed class RealRules
        {
            public RoundModel RoundModel;
            public FeedPieceProvider Feed;
            public GameplayCoordinator Coordinator;

            /// <summary>Board, feed, coordinator and round model built the way the composition root builds them.</summary>
            public static RealRules Build(ConfigFactory config)
            {
                // One random source serves both the piece generator and the feed, so their draws
                // come from a single sequence.
                var random = new SystemRandomNumberGenerator();
                var generator = new PieceGeneratorFactoryImpl(config.BlockGeneratorConfig, random).Create();
                // The round model and feed must exist before the coordinator below, which takes
                // both in its constructor.
                var rules = new RealRules
                {
                    RoundModel = new RoundModelImpl(config),
                    Feed = new FeedPieceProviderImpl(3, generator, random),
                };
                var board = new BoardFactoryImpl().MakeBoard(config.BoardConfig);
                rules.Coordinator = new GameplayCoordinatorImpl(board, rules.Feed, config.BoardConfig.Slide, rules.RoundModel);
                return rules;
            }
        }

        /// <summary>
        /// With no arguments the rig uses the default configuration and fake rules. The realRules
        /// function receives the configuration the rest of the rig uses, so board, feed and clock
        /// agree on it.
        /// </summary>
        public FlowRig(ConfigFactory config = null, Func<ConfigFactory, RealRules> realRules = null)
        {
            Host = new TestHost();
            Backend = Host.Backend;
            App = Host.App;
            Audio = new FakeAudio { Journal = Journal };
            Config = config ?? Configs.With();
            RoundModel = new FakeRoundModel(Config);
            Coordinator = new FakeCoordinator { Journal = Journal };
            // Stays null when no function was given or when the function returns null; either way
            // the three choices below fall back to the fakes.
            RealRules real = realRules?.Invoke(Config);
            Rules = real != null ? real.Coordinator : Coordinator;
            Round = real != null ? real.RoundModel : RoundModel;
            // Held in a local because the booster further down is its one consumer here. It must
            // be the feed the coordinator deals from, which is why it is chosen by the same test.
            FeedPieceProvider feed = real != null ? real.Feed : Feed;

            var container = new Node("Views", App.Root);
            container.Stretch();
            var factory = container.AddComponent<PlatformViewDirectorFactory>();
            // The container has to be set before Create is called on the next line, as the views
            // registered later end up beneath it.
            factory.MainViewContainer = container;
            Director = (ViewDirectorImpl)factory.Create();
            var services = new Node("Services", App.Root);
            // The platform timer does the timing and the wrapper adds journal entries for
            // deletions. Game over, observer, clock and app mediator all get this wrapper, so
            // their deletions land in the same journal.
            Timer = new JournalingTimer(services.AddComponent<PlatformTimeUtil>(), Journal);
            Lifecycle = services.AddComponent<PlatformAppLifecycleObserver>();
            Metagame = new TournamentMetagameAPI(Platform);

            WaitView = MakeView<FakeWaitView>();
            factory.AddViewMediator(Director, WaitView, new WaitMediatorImpl(WaitView, Localization));
            // The instance is not kept; the director passed in is its link to the rest of the
            // flow.
            new WaitDisplayerImpl(Director);

            MainMenuView = MakeView<FakeMainMenuView>();
            var mainMenu = new MainMenuMediatorImpl(MainMenuView, Localization, Audio, Storage);
            factory.AddViewMediator(Director, MainMenuView, mainMenu);

            HudView = MakeView<FakeHUDView>();
            HudMediator = new HudMediatorImpl(Config, HudView, Director, Director, Localization, Audio);
            factory.AddViewMediator(Director, HudView, HudMediator);

            SettingsView = MakeView<FakeSettingsView>();
            var settings = new SettingsMediatorImpl(SettingsView, Localization, Audio, "1.2.0", Storage, Urls, PrivacyUrl, TermsUrl);
            SettingsMediator = settings;
            factory.AddViewMediator(Director, SettingsView, settings);

            QuitView = MakeView<FakeQuitView>();
            var quit = new QuitMediatorImpl(QuitView, Localization, Audio, Director);
            factory.AddViewMediator(Director, QuitView, quit);

            PieceCarrierView = MakeView<FakePieceCarrierView>();
            // The piece carrier is a view with no mediator, so null is registered and tests work
            // with the view directly.
            factory.AddViewMediator(Director, PieceCarrierView, null);

            GameOverView = MakeView<FakeGameOverView>();
            // Takes Round rather than RoundModel, so the screen reads the round model in use, fake
            // or real.
            var gameOver = new GameOverMediatorImpl(GameOverView, Round, Storage, Timer, Config, Localization, Audio);
            RoundEnd = new Zelbrik.Flow.Round.RoundEndWatcher(Rules, Director);
            // A function rather than a value: the reason is read from the watcher when the screen
            // asks for it. Copying RoundEnd.Reason here would freeze whatever it held before a
            // round had been played.
            gameOver.EndReason = () => RoundEnd.Reason;
            factory.AddViewMediator(Director, GameOverView, gameOver);

            PauseView = MakeView<FakePauseView>();
            var pause = new PauseMediatorImpl(Storage, PauseView, Round, Localization, Audio);
            factory.AddViewMediator(Director, PauseView, pause);

            TimeIsUpView = MakeView<FakeTimeIsUpView>();
            var timeIsUp = new TimeIsUpMediatorImpl(TimeIsUpView, Localization, Audio);
            factory.AddViewMediator(Director, TimeIsUpView, timeIsUp);

            LoadingView = MakeView<FakeLoadingView>();
            factory.AddViewMediator(Director, LoadingView, new LoadingMediatorImpl(LoadingView, Localization, Audio));

            TutorialView = MakeView<FakeTutorialView>();
            factory.AddViewMediator(Director, TutorialView, new TutorialMediatorImpl(TutorialView, Localization, Audio));

            GameplayView = MakeView<FakeGameplayView>();
            GameplayMediator = new GameplayMediatorImpl(GameplayView, Rules, Localization, Audio, Lifecycle);
            factory.AddViewMediator(Director, GameplayView, GameplayMediator);

            // Sits between the rules and the listeners below. It needs the gameplay mediator as
            // well as the rules because a game over caused by a slide waits for the slide's
            // animation.
            Observer = new GameplayObserverImpl(Rules, GameplayMediator, Timer);
            // Uses the same FakePlatform as Metagame, so a test finds what both did to the
            // platform in one object.
            new TournamentScoreSender(Observer, Platform);
            Booster = new DefaultThreeSquareBoostProcessor(HudMediator, Observer, feed, Config);
            Clock = new DefaultGameplayTimeProcessor(Timer, Rules, Director, Lifecycle, Config, Round, Observer);
            // The booster is built before the clock and so cannot take it in its constructor;
            // attaching it here closes the gap without changing the construction order.
            Booster.Attach(Clock);
            // Opened by the constructor, so the piece carrier counts as open in tests that never
            // call AppMediator.Run.
            Director.Open(ViewEnum.PieceCarrier, () => { });

            // Comes last because it takes nearly everything built above. Building it does not show
            // the main menu; a test that wants the start-up sequence calls Run on it.
            AppMediator = new AppMediatorImpl(Director, mainMenu, GameplayMediator, gameOver, HudMediator, settings,
                pause, timeIsUp, quit, Metagame, Storage, Timer, Round, Config, Observer);
        }

        /// <summary>
        /// Found through a registered view: MakeView puts nodes under the app root, and
        /// registration moves them into the container. Any registered view would give the same
        /// parent.
        /// </summary>
        public Node Container => WaitView.Node.Parent;

        /// <summary>
        /// Creates the view on its own node, hands it the shared journal and leaves the node
        /// inactive, so nothing shows until the director opens it. The caller still has to register
        /// the view with the factory.
        /// </summary>
        private T MakeView<T>() where T : FakeView, new()
        {
            var node = new Node(typeof(T).Name, App.Root);
            var view = node.AddComponent<T>();
            view.Journal = Journal;
            node.SetActive(false);
            return view;
        }

        /// <summary>The window loses focus, as when the app goes to the background.</summary>
        public void Background()
        {
            // The frame that follows lets the flow react to the lost focus; the pause screen may
            // still be fading in when this returns.
            Backend.SetFocus(false);
            Frames(1);
        }

        /// <summary>
        /// Opens the quit screen through the director directly, without simulating a key press.
        /// </summary>
        public void PressBack() => Director.Open(ViewEnum.Quit, () => { });

        public void Seconds(float seconds) => Backend.AdvanceSeconds(seconds);

        public void Frames(int frames = 1) => Backend.Step(frames);

        /// <summary>
        /// Stricter than Director.IsViewOpen: a view that is still fading counts as not open, so
        /// waiting on this waits for the fade to finish.
        /// </summary>
        public bool IsOpen(ViewEnum view) => Director.IsViewOpen(view) && !Director.IsViewInTransition(view);

        /// <summary>Runs frames until the condition holds; returns the seconds it took.</summary>
        public float Until(Func<bool> condition, float maxSeconds = 400f)
        {
            // Time is read from the app's simulated clock, so the result does not depend on how
            // fast the test machine runs. The default limit of 400 s leaves room for a full 180 s
            // round; passing it fails the test.
            float start = App.Time.Time;
            Assert.True(Backend.RunUntil(condition, maxSeconds), "condition not reached in " + maxSeconds + " s");
            return App.Time.Time - start;
        }
    }
}
