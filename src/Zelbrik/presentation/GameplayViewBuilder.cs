using System.Numerics;
using Zelbrik.Engine;

namespace Zelbrik.Views.Gameplay;

/// <summary>
/// Builds the gameplay screen on the 1080 x 1920 canvas: board (960 x 1200, cells of 120) in the middle,
/// the feed below it, the effects layer over the board, the time notice and the countdown.
/// </summary>
public static class GameplayViewBuilder
{
    public static readonly Vector2 BoardSize = new(960f, 1200f);
    public static readonly Vector2 BoardPosition = new(0f, 80f);
    public static readonly Vector2 FeedSize = new(1080f, 360f);
    public static readonly Vector2 FeedPosition = new(0f, -730f);

    /// <param name="parent">Where the screen goes (the view container); null for a detached tree.</param>
    /// <param name="buildEffects">Builds the effects layer on the given node (a rectangle matching the board); null adds a bare one.</param>
    /// <param name="buildCountdown">Builds the countdown on the given full-screen node; null adds a bare one.</param>
    /// <param name="glowerFactory">Makes one feed glow; null leaves the feed without glows.</param>
    public static GameplayViewImpl Build(App app, Node parent, PlatformVisualTheme theme,
        Func<Node, GameplayEffectsViewImpl> buildEffects = null,
        Func<Node, CountdownView> buildCountdown = null,
        Func<ThreeSquareBoostGlower> glowerFactory = null)
    {
        var root = SceneKit.Full("Gameplay", parent ?? app.Root);
        root.AddComponent<CanvasGroup>();

        var backdrop = SceneKit.Full("Backdrop", root);
        var backdropImage = SceneKit.Panel(backdrop, Color.White);
        backdropImage.Texture = GameplayArt.CreateGradientTexture(app, "screen_gradient", theme.ScreenTopColor, theme.ScreenBottomColor);

        var frame = SceneKit.Box("BoardFrame", root, BoardPosition, BoardSize + new Vector2(36f, 36f));
        SceneKit.Panel(frame, theme.PanelColor, 40f);

        var boardNode = SceneKit.Box("Board", root, BoardPosition, BoardSize);
        boardNode.AddComponent<Mask>();
        var background = SceneKit.Box("Background", boardNode, Vector2.Zero, BoardSize);
        var backgroundView = background.AddComponent<BackgroundView>();
        backgroundView.RegularBackgroundCellsParent = SceneKit.Box("RegularBackgroundCellsParent", background, Vector2.Zero, BoardSize);
        backgroundView.SlidingRowsBackgroundCellsParent = SceneKit.Box("SlidingRowsBackgroundCellsParent", background, Vector2.Zero, BoardSize);
        var boardView = boardNode.AddComponent<BoardView>();
        boardView.BackgroundView = backgroundView;
        boardView.AddedPieces = SceneKit.Box("AddedPieces", boardNode, Vector2.Zero, BoardSize);
        boardView.FilledRows = SceneKit.Box("FilledRows", boardNode, Vector2.Zero, BoardSize);

        var effectsNode = SceneKit.Box("Effects", root, BoardPosition, BoardSize);
        var effects = buildEffects != null ? buildEffects(effectsNode) : effectsNode.AddComponent<GameplayEffectsViewImpl>();

        var feedNode = SceneKit.Box("Feed", root, FeedPosition, FeedSize);
        var feed = feedNode.AddComponent<FeedViewImpl>();
        feed.GlowerFactory = glowerFactory;

        var noticeNode = SceneKit.Box("TimeNotice", root, new Vector2(0f, 420f), new Vector2(1000f, 120f));
        var notice = SceneKit.Text(noticeNode, "", 80f, theme.TextColor);

        var countdownNode = SceneKit.Full("Countdown", root);
        var countdown = buildCountdown != null ? buildCountdown(countdownNode) : countdownNode.AddComponent<CountdownView>();

        var view = root.AddComponent<GameplayViewImpl>();
        view.BoardView = boardView;
        view.FeedViewImpl = feed;
        view.GameplayEffectsView = effects;
        view.CountdownView = countdown;
        view.TimeNotice = notice;
        view.Theme = theme;
        return view;
    }
}

/// <summary>Builds the full-screen layer that carries dragged pieces.</summary>
public static class PieceCarrierViewBuilder
{
    public static PieceCarrierViewImpl Build(App app, Node parent)
    {
        var root = SceneKit.Full("PieceCarrier", parent ?? app.Root);
        root.AddComponent<CanvasGroup>();
        return root.AddComponent<PieceCarrierViewImpl>();
    }
}
