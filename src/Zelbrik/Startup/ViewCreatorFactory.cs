/*
 * Supplies views that were built beforehand rather than creating new ones. Views arrive through
 * the public fields or through Add, BuildMap gathers both into one dictionary, and CreateView
 * looks a view up there and casts it to the type asked for. The dictionary is a cache: Add drops
 * it and the next lookup builds it again. CreateGameplayView bypasses the dictionary, because it
 * also works out the board's geometry and sets the view up before returning it.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;


namespace Zelbrik.Startup
{
    public interface ViewCreatorFactory
    {
        T CreateView<T>(string viewName) where T : class, View;
        T CreateView<T>(ViewEnum viewEnum) where T : class, View;
        GameplayView CreateGameplayView(BoardConfig boardConfig, GameplayAssetFactory gameplayAssetFactory, PieceCarrierView pieceCarrierView,
            TimeUtil timeUtil, DangerousLocationsDetector dangerousLocationsDetector, AudioPlayer audioPlayer);
    }

    /// <summary>Hands out the views already built in the main scene.</summary>
    public sealed class PlatformViewCreatorFromExistingViewsFactory : Component, ViewCreatorFactory
    {
        public View MainMenuView;
        public View SettingsView;
        public GameplayViewImpl GameplayView;
        public View TimeIsUpView;
        public View GameOverView;
        public View PieceCarrierView;
        public View HUDView;
        public View PauseView;
        public View WaitView;
        public View LoadingView;
        public View TutorialView;
        public View QuitView;

        /// <summary>
        /// Null means out of date. A field assigned directly after a build is not seen by
        /// CreateView until the map is built again.
        /// </summary>
        private Dictionary<ViewEnum, View> _map;
        /// <summary>
        /// Also holds identifiers that have no case in Add's switch, so such a view can still be
        /// looked up.
        /// </summary>
        private readonly Dictionary<ViewEnum, View> _added = new Dictionary<ViewEnum, View>();

        protected override void Start() => BuildMap();

        /// <summary>Hands a built view to the creator under its identifier (the composition root's screen table does this).</summary>
        public void Add(ViewEnum viewEnum, View view)
        {
            _added[viewEnum] = view;
            switch (viewEnum)
            {
                case ViewEnum.MainMenu: MainMenuView = view; break;
                case ViewEnum.Settings: SettingsView = view; break;
                // The field has the concrete type because CreateGameplayView reads its board and
                // feed sizes, so a view of another class throws InvalidCastException here.
                case ViewEnum.Gameplay: GameplayView = (GameplayViewImpl)view; break;
                case ViewEnum.GameOver: GameOverView = view; break;
                case ViewEnum.PieceCarrier: PieceCarrierView = view; break;
                case ViewEnum.HUD: HUDView = view; break;
                case ViewEnum.Pause: PauseView = view; break;
                case ViewEnum.Wait: WaitView = view; break;
                case ViewEnum.TimeIsUp: TimeIsUpView = view; break;
                case ViewEnum.Loading: LoadingView = view; break;
                case ViewEnum.Tutorial: TutorialView = view; break;
                case ViewEnum.Quit: QuitView = view; break;
            }
            _map = null;
        }

        /// <summary>Builds the map from the twelve references and any view added by identifier (also done on first use).</summary>
        public void BuildMap()
        {
            _map = new Dictionary<ViewEnum, View>
            {
                [ViewEnum.MainMenu] = MainMenuView,
                [ViewEnum.Settings] = SettingsView,
                [ViewEnum.Gameplay] = GameplayView,
                [ViewEnum.GameOver] = GameOverView,
                [ViewEnum.PieceCarrier] = PieceCarrierView,
                [ViewEnum.HUD] = HUDView,
                [ViewEnum.Pause] = PauseView,
                [ViewEnum.Wait] = WaitView,
                [ViewEnum.TimeIsUp] = TimeIsUpView,
                [ViewEnum.Loading] = LoadingView,
                [ViewEnum.Tutorial] = TutorialView,
                [ViewEnum.Quit] = QuitView,
            };
            // Copied last, so for the same identifier a view given to Add wins over the field.
            foreach (var (id, view) in _added) _map[id] = view;
        }

        /// <summary>
        /// Enum.Parse is case-sensitive here and throws ArgumentException for an unknown name.
        /// </summary>
        public T CreateView<T>(string viewName) where T : class, View =>
            CreateView<T>(Enum.Parse<ViewEnum>(viewName));

        public T CreateView<T>(ViewEnum viewEnum) where T : class, View
        {
            if (_map == null) BuildMap();
            // An identifier missing from the map throws KeyNotFoundException, while a mapped one
            // whose field was never set returns null. A view that is not a T throws
            // InvalidCastException.
            return (T)_map[viewEnum];
        }

        public GameplayView CreateGameplayView(BoardConfig boardConfig, GameplayAssetFactory gameplayAssetFactory, PieceCarrierView pieceCarrierView,
            TimeUtil timeUtil, DangerousLocationsDetector dangerousLocationsDetector, AudioPlayer audioPlayer)
        {
            var view = GameplayView;
            var boardMathHelper = new BoardMathHelperImpl(boardConfig.Width, boardConfig.Height, view.BoardWidth, view.BoardHeight, view.FeedWidth);
            // The cell size follows from the board's cell counts and the view's own sizes. It is
            // stored in the factory before Setup, so that the view is handed a factory that
            // already has it.
            gameplayAssetFactory.CellSize = boardMathHelper.CellSize;
            view.Setup(boardConfig, gameplayAssetFactory, boardMathHelper, pieceCarrierView, timeUtil, dangerousLocationsDetector, audioPlayer);
            return view;
        }
    }
}
