/*
 * Builds the game's real mediators, observer, processors and view director over fake views and
 * services, so that flow tests can run on a headless clock. The constructor does the wiring in
 * dependency order: each view is made and registered with its mediator, then the objects that
 * listen to the round are built, and the app mediator that ties them together comes last. Views,
 * audio and coordinator share one Journal, which puts their entries in a single sequence. Tests
 * then drive the rig with Seconds, Frames, Until and PressBack and look at the public fields.
 */
using System;
using Zelbrik.Engine;
using Zelbrik.Factory.Config;
using Zelbrik.Gameplay;
using Zelbrik.Mediators;
using Zelbrik.Utils;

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

        public readonly HeadlessBackend Backend;
        public readonly App App;
        public readonly Journal Journal = new Journal();
        public readonly ViewDirectorImpl Director;
        public readonly RoutineTimer Timer;
        public readonly FakeAudio Audio;
        public readonly FakeLocalization Localization = new FakeLocalization();
        public readonly FakeStorage Storage = new FakeStorage();
        public readonly FakeLifecycle Lifecycle = new FakeLifecycle();
        public readonly FakeUrlOpener Urls = new FakeUrlOpener();
        public readonly FakePlatform Platform = new FakePlatform();
        public readonly ConfigFactory Config;
        public readonly FakeRoundModel RoundModel;
        public readonly FakeCoordinator Coordinator;
        public readonly FakeFeed Feed = new FakeFeed();

        public readonly FakeWaitView WaitView;
        public readonly FakeMainMenuView MainMenuView;
        public readonly FakeHUDView HudView;
        public readonly FakeSettingsView SettingsView;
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
        /// A null config uses Configs.With(). The same Config object goes to the round model, the
        /// mediators and the processors, so they agree on the rules.
        /// </summary>
        public FlowRig(ConfigFactory config = null)
        {
            Backend = new HeadlessBackend();
            App = new App(Backend);
            // Log.Quiet is static, so it reaches beyond this rig, and nothing here sets it back.
            Log.Quiet = true;
            Audio = new FakeAudio { Journal = Journal };
            Config = config ?? Configs.With();
            RoundModel = new FakeRoundModel(Config);
            Coordinator = new FakeCoordinator { Journal = Journal };

            var container = new Node("Views", App.Root);
            container.Stretch();
            var factory = container.AddComponent<PlatformViewDirectorFactory>();
            // The container is set before Create, so the factory has it when the director is made.
            factory.MainViewContainer = container;
            Director = (ViewDirectorImpl)factory.Create();
            // The timer runs on routines, so it has to be a component on a node of the running
            // app.
            Timer = new Node("Timer", App.Root).AddComponent<RoutineTimer>();
            Timer.Journal = Journal;
            Metagame = new TournamentMetagameAPI(Platform);

            WaitView = MakeView<FakeWaitView>();
            // Each view follows this pattern: make the fake, build its mediator over it, then
            // register both with the director. A mediator the app mediator needs later is kept in
            // a local or a field; the others go only to the factory.
            factory.AddViewMediator(Director, WaitView, new WaitMediatorImpl(WaitView, Localization));
            // Only the construction matters: the object is handed the director, and the rig keeps
            // no reference to it.
            new WaitDisplayerImpl(Director);

            MainMenuView = MakeView<FakeMainMenuView>();
            var mainMenu = new MainMenuMediatorImpl(MainMenuView, Localization, Audio, Storage);
            factory.AddViewMediator(Director, MainMenuView, mainMenu);

            HudView = MakeView<FakeHUDView>();
            // The director is passed twice because it fills two separate parameters.
            HudMediator = new HudMediatorImpl(Config, HudView, Director, Director, Localization, Audio);
            factory.AddViewMediator(Director, HudView, HudMediator);

            SettingsView = MakeView<FakeSettingsView>();
            var settings = new SettingsMediatorImpl(SettingsView, Localization, Audio, "1.2.0", Storage, Urls, PrivacyUrl, TermsUrl);
            factory.AddViewMediator(Director, SettingsView, settings);

            QuitView = MakeView<FakeQuitView>();
            var quit = new QuitMediatorImpl(QuitView, Localization, Audio);
            factory.AddViewMediator(Director, QuitView, quit);

            PieceCarrierView = MakeView<FakePieceCarrierView>();
            // The piece carrier is registered without a mediator, so code that handles registered
            // views must accept null there.
            factory.AddViewMediator(Director, PieceCarrierView, null);

            GameOverView = MakeView<FakeGameOverView>();
            var gameOver = new GameOverMediatorImpl(GameOverView, RoundModel, Storage, Timer, Config, Localization, Audio);
            factory.AddViewMediator(Director, GameOverView, gameOver);

            PauseView = MakeView<FakePauseView>();
            var pause = new PauseMediatorImpl(Storage, PauseView, RoundModel, Localization, Audio);
            factory.AddViewMediator(Director, PauseView, pause);

            TimeIsUpView = MakeView<FakeTimeIsUpView>();
            var timeIsUp = new TimeIsUpMediatorImpl(TimeIsUpView, Localization, Audio);
            factory.AddViewMediator(Director, TimeIsUpView, timeIsUp);

            LoadingView = MakeView<FakeLoadingView>();
            factory.AddViewMediator(Director, LoadingView, new LoadingMediatorImpl(LoadingView, Localization, Audio));

            TutorialView = MakeView<FakeTutorialView>();
            factory.AddViewMediator(Director, TutorialView, new TutorialMediatorImpl(TutorialView, Localization, Audio));

            GameplayView = MakeView<FakeGameplayView>();
            GameplayMediator = new GameplayMediatorImpl(GameplayView, Coordinator, Localization, Audio, Lifecycle);
            factory.AddViewMediator(Director, GameplayView, GameplayMediator);

            // The observer needs the coordinator and the gameplay mediator, and the score sender,
            // booster and clock all take the observer, so it is built between the two groups.
            // Moving it below them would hand them null.
            Observer = new GameplayObserverImpl(Coordinator, GameplayMediator, Timer);
            new TournamentScoreSender(Observer, Platform);
            Booster = new DefaultThreeSquareBoostProcessor(HudMediator, Observer, Feed, Config);
            Clock = new DefaultGameplayTimeProcessor(Timer, Coordinator, Director, Lifecycle, Config, RoundModel, Observer);
            // Opened once here with an empty callback, so the carrier is already on its way in
            // before the app mediator is built and before a test runs.
            Director.Open(ViewEnum.PieceCarrier, () => { });

            // Built last because it takes most of the mediators, the observer and the timer; a
            // field not yet set would be passed as null.
            AppMediator = new AppMediatorImpl(Director, mainMenu, GameplayMediator, gameOver, HudMediator, settings,
                pause, timeIsUp, quit, Metagame, Storage, Timer, RoundModel, Config, Observer);
        }

        /// <summary>
        /// Reads the wait view's current parent instead of a stored node, so it follows the view if
        /// registering moved it from the root.
        /// </summary>
        public Node Container => WaitView.Node.Parent;

        /// <summary>
        /// The node starts under the root and is switched off before it is returned, so a view is
        /// hidden until the director opens it. The journal is set first, so the view already has it
        /// when it is hidden.
        /// </summary>
        private T MakeView<T>() where T : FakeView, new()
        {
            var node = new Node(typeof(T).Name, App.Root);
            var view = node.AddComponent<T>();
            view.Journal = Journal;
            node.SetActive(false);
            return view;
        }

        /// <summary>
        /// Asks the director for the quit view directly; no key event passes through the backend.
        /// </summary>
        public void PressBack() => Director.Open(ViewEnum.Quit, () => { });

        public void Seconds(float seconds) => Backend.AdvanceSeconds(seconds);

        public void Frames(int frames = 1) => Backend.Step(frames);

        /// <summary>
        /// A view that is still opening or closing doesn't count as open, even if the director
        /// reports it so. Use this when a test needs the view settled.
        /// </summary>
        public bool IsOpen(ViewEnum view) => Director.IsViewOpen(view) && !Director.IsViewInTransition(view);

        /// <summary>Runs frames until the condition holds; returns the seconds it took.</summary>
        public float Until(Func<bool> condition, float maxSeconds = 400f)
        {
            // Measured on the app's clock, so the result is game seconds and doesn't depend on how
            // fast the test machine is. Running out of time fails the test instead of returning.
            float start = App.Time.Time;
            Assert.True(Backend.RunUntil(condition, maxSeconds), "condition not reached in " + maxSeconds + " s");
            return App.Time.Time - start;
        }
    }
}
