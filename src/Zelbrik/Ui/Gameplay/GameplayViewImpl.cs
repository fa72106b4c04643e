using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay;

/// <summary>The gameplay screen: wires the board, the feed, the effects layer, the countdown and the time notice.</summary>
public class GameplayViewImpl : AbstractPlatformView, GameplayView
{
    public const float NoticeOffsetX = 650f;

    public event Action<int, Location2D> OnFeedPiecePlaceRequest = delegate { };
    public event Action<int> OnFeedPieceGrabbed = delegate { };

    private GameplayAssetFactory _gameplayAssetFactory;
    private BoardConfig _config;
    private Sequence _timeNoticeSequence;
    private Sequence _timeNoticeFlight;

    public FeedViewImpl FeedViewImpl { get; set; }
    public BoardView BoardView { get; set; }
    public GameplayEffectsViewImpl GameplayEffectsView { get; set; }
    public CountdownView CountdownView { get; set; }
    public Label TimeNotice { get; set; }
    /// <summary>Optional backing drawn beneath the notice's text while it has one (an image on the label's node).</summary>
    public NoticeBacking TimeNoticeBacking { get; set; }
    public PlatformVisualTheme Theme { get; set; }
    public BoardMathHelper BoardMathHelper { get; set; }
    public KeyboardPlacement KeyboardPlacement { get; set; }

    /// <summary>Texts by key for the call-outs (the game's localization).</summary>
    public Func<string, string> Localize
    {
        set { if (GameplayEffectsView?.Callout != null) GameplayEffectsView.Callout.Localize = value; }
    }

    /// <summary>Whether a piece fits at a board location: drives the does-not-fit hint and the keyboard's first cell.</summary>
    public Func<Location2D, PieceConfiguration, bool> FitCheck
    {
        set
        {
            BoardView.FitCheck = value;
            if (KeyboardPlacement != null) KeyboardPlacement.FitCheck = value;
        }
    }

    public override ViewEnum ViewType => ViewEnum.Gameplay;
    public override int SortOrder => 40;

    public float BoardHeight => BoardView.BoardHeight;
    public float BoardWidth => BoardView.BoardWidth;
    public float FeedWidth => FeedViewImpl.FeedWidth;

    public bool IsBoardPlacementEnabled { set => BoardView.IsBoardPlacementEnabled = value; }
    public bool IsFeedInteractable { set => FeedViewImpl.IsFeedInteractable = value; }
    public int CompletedRowsAtBottom { set => BoardView.CompletedRowsAtBottom = value; }

    public void Setup(BoardConfig config, GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper,
        PieceCarrierView pieceCarrierView, TimeUtil timeUtil, DangerousLocationsDetector dangerousLocationsDetector, AudioPlayer audioPlayer)
    {
        BoardMathHelper = boardMathHelper;
        _gameplayAssetFactory = gameplayAssetFactory;
        _config = config;
        GameplayEffectsView?.Setup(boardMathHelper, config, audioPlayer);
        FeedViewImpl.Setup(gameplayAssetFactory, boardMathHelper, pieceCarrierView);
        FeedViewImpl.OnPieceMovedFromFeedEnded += HandlePieceDropped;
        FeedViewImpl.OnFeedPieceViewMoved += HandlePieceMoved;
        FeedViewImpl.OnFeedPieceDragCancelled += PutBackPieceToFeed;
        FeedViewImpl.OnFeedPieceGrabbed += HandlePieceGrabbed;
        FeedViewImpl.OnFeedPieceViewPutBackToFeed += HandlePieceBackInFeed;
        // its checkerboard is built when the view first shows (or ahead, see BackgroundView.RenderBoardBackground)
        BoardView.Setup(gameplayAssetFactory, boardMathHelper, config, dangerousLocationsDetector, GameplayEffectsView);
        KeyboardPlacement?.Setup(FeedViewImpl, BoardView, config);
    }

    private int _droppedIndex = -1;

    private void HandlePieceDropped(int feedIndex, PieceView view)
    {
        var location = BoardView.FindDropLocation(view);
        // a refusal answers within the request: its put-back is the one that shakes
        _droppedIndex = feedIndex;
        try { OnFeedPiecePlaceRequest(feedIndex, location); }
        finally { _droppedIndex = -1; }
    }

    private void HandlePieceMoved(PieceView view) => BoardView.UpdateHints(view);

    private void HandlePieceGrabbed(int feedIndex) => OnFeedPieceGrabbed(feedIndex);

    private void HandlePieceBackInFeed(PieceView view) => GameplayEffectsView?.HideDangerousLocations();

    public void ShowFeedPieces(List<Piece> pieces, bool enableAfterShow) => FeedViewImpl.ShowFeedPieces(pieces, enableAfterShow);

    public void ShowFeedPiece(Piece piece) => FeedViewImpl.ShowPiece(piece);

    public void ShowTimeNotice(string notice, TimeColorType colorType)
    {
        var node = TimeNotice.Node;
        var p = node.LocalPosition;
        node.LocalPosition = new Vector3(-NoticeOffsetX, p.Y, 0f);
        Sequence sequence;
        if (App != null && App.ReducedMotion)
        {
            sequence = Tweens.Sequence();
            // reduced motion: the notice stands still in place for as long as it would have stayed
            node.LocalPosition = new Vector3(0f, p.Y, 0f);
            sequence.AppendInterval(2.25f);
            sequence.AppendCallback(() => { node.LocalPosition = new Vector3(NoticeOffsetX, p.Y, 0f); });
        }
        else if (_timeNoticeFlight != null && _timeNoticeFlight.Target == node)
        {
            // the same flight every time: played again rather than built again
            sequence = _timeNoticeFlight.PlayAgain();
        }
        else
        {
            sequence = Tweens.Sequence();
            sequence.Insert(0f, node.TweenLocalMoveX(0f, 0.5f));
            sequence.Insert(0.5f, node.TweenScale(new Vector3(1.1f, 1.1f, 1.1f), 0.25f));
            sequence.Insert(0.75f, node.TweenScale(Vector3.One, 0.25f));
            sequence.Insert(2.25f, node.TweenLocalMoveX(NoticeOffsetX, 0.75f));
            _timeNoticeFlight = sequence;
        }
        sequence.SetTarget(node);
        _timeNoticeSequence = sequence;
        TimeNotice.Color = Theme.GetColor(colorType);
        TimeNotice.Text = notice;
        TimeNoticeBacking?.Show(TimeNotice);
    }

    private void KillTimeNoticeSequence()
    {
        if (TimeNotice != null) TimeNotice.Text = "";
        TimeNoticeBacking?.Hide();
        _timeNoticeSequence?.Kill();
        _timeNoticeSequence = null;
    }

    /// <summary>
    /// Piece views the pool is filled to before a round, each a single square with its block and outline pieces:
    /// one for every cell a piece can stand on (the board and the rows below it a slide keeps) and six for each feed
    /// slot (a piece being dealt, one on its way back, a booster's square). Once the pool holds them, no round
    /// builds a view, a block or an outline piece.
    /// </summary>
    public int ReserveViews => _config == null ? 0 : _config.Width * (_config.Height - BoardView.LowestKeptRow) + 3 * 6;

    /// <summary>Reserve views built per frame while the countdown runs.</summary>
    public const int ReservePerFrame = 3;

    /// <summary>Filled-row visuals the pool is filled to before a round: one for every row the board and a slide keep.</summary>
    public int ReserveRowVisuals => _config == null ? 0 : _config.Height - BoardView.LowestKeptRow;

    private Routine _reserveRun;

    public void ShowInitialCountdown(Action onComplete)
    {
        // While the countdown runs, the block pictures the pieces may need are painted, one a frame, and the
        // danger icons made, a row a frame, then the score labels, their texts and the callout's animations, and
        // the piece pool is filled to its reserve, a few views a frame (once: later rounds find it full).
        if (Theme != null && Node.ActiveInHierarchy) StartRoutine(PrepareBlockPictures());
        if (Node.ActiveInHierarchy && _reserveRun is not { IsRunning: true } && (FeedViewImpl.IsReserveShort(ReserveViews) || BoardView.IsRowReserveShort(ReserveRowVisuals)))
            _reserveRun = StartRoutine(PrepareReserve());
        if (CountdownView != null) CountdownView.ShowCountdown(onComplete);
        else onComplete?.Invoke();
    }

    private System.Collections.IEnumerator PrepareBlockPictures()
    {
        while (Theme.PrepareNextBlockTexture()) yield return null;
        var icons = GameplayEffectsView?.GameOverAnimationPlayer;
        while (icons != null && icons.PrepareNextRow()) yield return null;
        var scores = GameplayEffectsView?.ScoreEffect;
        while (scores != null && scores.PrepareNextLabel(ScoreEffect.ReserveLabels)) yield return null;
        while (scores != null && ScoreEffect.PrepareNextTexts(256)) yield return null;
        var callout = GameplayEffectsView?.Callout;
        while (callout != null && callout.PrepareNext()) yield return null;
        callout?.PrepareTexts();
        scores?.PrepareGlow();
        BoardView?.BackgroundView?.PrepareSliderWarning();
    }

    private System.Collections.IEnumerator PrepareReserve()
    {
        int views = ReserveViews;
        Action<PlatformPieceView> prepare = BoardView.PrepareForBoard;
        while (FeedViewImpl.BuildReserve(views, ReservePerFrame, prepare)) yield return null;
        int rows = ReserveRowVisuals;
        while (BoardView.BuildRowReserve(rows, 1)) yield return null;
    }

    public void SlideBy(int rows, bool isGameOver, Action onComplete)
    {
        if (rows == 0)
        {
            onComplete?.Invoke();
            return;
        }
        // a slide that does not end the round pushes only complete rows off: call them out
        if (!isGameOver) GameplayEffectsView?.Callout?.ShowPushedOff(rows);
        BoardView.SlideBy(rows, isGameOver, onComplete);
    }

    public void PutBackPieceToFeed(int index)
    {
        FeedViewImpl.MovePieceBackToFeedIndex(index, shakeFirst: index == _droppedIndex);
        BoardView.ClearAllHints();
    }

    public void PiecePlacedOnBoard(int index, Location2D location)
    {
        var view = FeedViewImpl.GetPieceAt(index) as PlatformPieceView;
        BoardView.PositionPieceOnBoard(view, location);
        FeedViewImpl.RemovePieceAtFeedIndex(index);
        BoardView.ClearAllHints();
    }

    public void ShowFilledRows(List<int> filledRows, Action<int> onRowStarted, Action<int> onRowEnded, Action onComplete)
        => BoardView.ShowFilledRows(filledRows, onRowStarted, onRowEnded, onComplete);

    public void Clear()
    {
        FeedViewImpl.ClearFeed();
        BoardView.ClearBoard();
        BoardView.ResetBoardBackground();
        GameplayEffectsView?.HideMultipleRowScoreEffectImmediate();
        KillTimeNoticeSequence();
    }

    public void UpdateFeedPieceView(Piece updatedPiece) => FeedViewImpl.UpdatePieceViewFor(updatedPiece);

    public void ShowRowClearedScoreEffect(int score, Action onComplete)
    {
        if (GameplayEffectsView != null) GameplayEffectsView.ShowRowsClearedScoreEffect(score, onComplete);
        else onComplete?.Invoke();
    }

    public void ShowRowCompleteAndMultipleRowScoreEffect(List<int> rows, int score, Action onComplete)
    {
        if (GameplayEffectsView != null) GameplayEffectsView.ShowMultipleRowEffect(rows, score, onComplete);
        else onComplete?.Invoke();
    }

    public void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete)
    {
        if (GameplayEffectsView != null) GameplayEffectsView.ShowPlacementScoreEffect(score, location, pieceConfiguration, onComplete);
        else onComplete?.Invoke();
    }

    public void ShowRowClearIndicatorGlowEffect() => GameplayEffectsView?.ShowRowClearIndicatorGlowEffect();
}
