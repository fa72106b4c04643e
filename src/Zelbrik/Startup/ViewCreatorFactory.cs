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

        private Dictionary<ViewEnum, View> _map;

        protected override void Start() => BuildMap();

        /// <summary>Builds the map from the twelve references (also done on first use).</summary>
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
        }

        public T CreateView<T>(string viewName) where T : class, View =>
            CreateView<T>(Enum.Parse<ViewEnum>(viewName));

        public T CreateView<T>(ViewEnum viewEnum) where T : class, View
        {
            if (_map == null) BuildMap();
            return (T)_map[viewEnum];
        }

        public GameplayView CreateGameplayView(BoardConfig boardConfig, GameplayAssetFactory gameplayAssetFactory, PieceCarrierView pieceCarrierView,
            TimeUtil timeUtil, DangerousLocationsDetector dangerousLocationsDetector, AudioPlayer audioPlayer)
        {
            var view = GameplayView;
            var boardMathHelper = new BoardMathHelperImpl(boardConfig.Width, boardConfig.Height, view.BoardWidth, view.BoardHeight, view.FeedWidth);
            gameplayAssetFactory.CellSize = boardMathHelper.CellSize;
            view.Setup(boardConfig, gameplayAssetFactory, boardMathHelper, pieceCarrierView, timeUtil, dangerousLocationsDetector, audioPlayer);
            return view;
        }
    }
}
