using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Services;
using Zelbrik.Ui.Hud;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Ui.Gameplay;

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
    /// <summary>Canvas units per local unit of the time notice's track.</summary>
    public const float NoticeTrackScale = 2f;
    /// <summary>The lane of the flying notices: between the HUD's bar (from y 770) and the board's frame (up to y 698).</summary>
    public const float NoticeLaneY = 734f;
    public const float NoticeLaneHeight = 64f;
    public const float NoticeFontSize = 46f;

    /// <param name="parent">Where the screen goes (the view container); null puts it under the app's root.</param>
    /// <param name="fx">Effects settings; null reads the "effects" section of the theme file (or the built-in values).</param>
    public static GameplayViewImpl Build(App app, Node parent, PlatformVisualTheme theme, EffectsTheme fx = null, LocalizationService texts = null)
    {
        fx ??= EffectsTheme.FromTheme(theme);
        var root = UiKit.Fill(parent ?? app.Root, "Gameplay");
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Mask>().ShowMaskGraphic = false;

        var backdrop = UiKit.Fill(root, "Backdrop");
        var backdropImage = UiKit.AddImage(backdrop, Color.White);
        backdropImage.Texture = GameplayArt.CreateGradientTexture(app, "screen_gradient", theme.ScreenTopColor, theme.ScreenBottomColor);

        var frame = UiKit.Box(root, "BoardFrame", BoardPosition, BoardSize + new Vector2(36f, 36f));
        UiKit.AddImage(frame, theme.PanelColor, 40f);

        // the mask hides the strip rows waiting above the board and whatever slides out below it
        var boardNode = UiKit.Box(root, "Board", BoardPosition, BoardSize);
        boardNode.AddComponent<Mask>();
        var background = UiKit.Box(boardNode, "Background", Vector2.Zero, BoardSize);
        var backgroundView = background.AddComponent<BackgroundView>();
        backgroundView.RegularBackgroundCellsParent = UiKit.Box(background, "RegularBackgroundCellsParent", Vector2.Zero, BoardSize);
        backgroundView.SlidingRowsBackgroundCellsParent = UiKit.Box(background, "SlidingRowsBackgroundCellsParent", Vector2.Zero, BoardSize);
        var boardView = boardNode.AddComponent<BoardView>();
        boardView.BackgroundView = backgroundView;
        boardView.AddedPieces = UiKit.Box(boardNode, "AddedPieces", Vector2.Zero, BoardSize);
        boardView.FilledRows = UiKit.Box(boardNode, "FilledRows", Vector2.Zero, BoardSize);

        var feedNode = UiKit.Box(root, "Feed", FeedPosition, FeedSize);
        var feed = feedNode.AddComponent<FeedViewImpl>();
        feed.Glower = BuildGlowerTemplate(app, root, fx);

        // the effects layer lies over the board; score labels fly to the HUD's score
        var effectsNode = UiKit.Box(root, "Effects", BoardPosition, BoardSize);
        var scoreTarget = UiKit.Box(root, "ScoreTarget", HUDViewBuilder.ScorePosition, new Vector2(10f, 10f));
        var effects = GameplayEffectsBuilder.BuildEffects(effectsNode, theme, fx, scoreTarget);

        // The notice flies from x -650 to 650 of its parent: the track's doubled scale makes both ends lie
        // wholly beyond the screen's edges, even for a notice as wide as the screen; the screen's mask keeps
        // them out of wider windows too.
        // the notices fly in the lane between the HUD's bar and the board, over no cell
        var track = UiKit.Box(root, "TimeNoticeTrack", new Vector2(0f, NoticeLaneY), new Vector2(FeedSize.X / NoticeTrackScale, NoticeLaneHeight / NoticeTrackScale));
        track.LocalScale = new Vector3(NoticeTrackScale, NoticeTrackScale, 1f);
        var noticeNode = UiKit.Box(track, "TimeNotice", Vector2.Zero, new Vector2(FeedSize.X / NoticeTrackScale, NoticeLaneHeight / NoticeTrackScale));
        var noticeBacking = NoticeBacking.Add(noticeNode, NoticeBackingColor(theme), 24f);
        var notice = UiKit.AddLabel(noticeNode, "", NoticeFontSize / NoticeTrackScale, theme.TextColor);

        var countdown = GameplayEffectsBuilder.BuildCountdown(UiKit.Fill(root, "Countdown"), fx, new Vector2(0f, 120f),
            texts?.GetValue(LocalizationKeys.KEY_GAMEPLAY_COUNTDOWN_GO));

        var view = root.AddComponent<GameplayViewImpl>();
        view.BoardView = boardView;
        view.FeedViewImpl = feed;
        view.GameplayEffectsView = effects;
        view.CountdownView = countdown;
        view.TimeNotice = notice;
        view.TimeNoticeBacking = noticeBacking;
        view.Theme = theme;
        view.KeyboardPlacement = root.AddComponent<KeyboardPlacement>();
        return view;
    }

    /// <summary>The panel colour behind flying notices.</summary>
    public static Color NoticeBackingColor(PlatformVisualTheme theme) => theme.PanelColor.WithAlpha(0.88f);

    private static ThreeSquareBoostGlower BuildGlowerTemplate(App app, Node root, EffectsTheme fx)
    {
        var node = UiKit.Box(root, "Glower", Vector2.Zero, new Vector2(120f, 120f));
        node.AddComponent<Mask>().ShowMaskGraphic = false;
        var glower = node.AddComponent<ThreeSquareBoostGlower>();
        var glowNode = UiKit.Box(node, "Glow", new Vector2(-150f, 0f), new Vector2(120f, 420f));
        glowNode.LocalRotation = -20f;
        var glow = UiKit.AddImage(glowNode, fx.GlowerColor);
        glow.Texture = EffectTextures.Shine(app, 64, fx.GlowerBandFraction);
        glower.Glow = glow;
        node.SetActive(false);
        return glower;
    }
}

/// <summary>Builds the full-screen layer that carries dragged pieces.</summary>
public static class PieceCarrierViewBuilder
{
    public static PieceCarrierViewImpl Build(App app, Node parent)
    {
        var root = UiKit.Fill(parent ?? app.Root, "PieceCarrier");
        // room for the pieces it may carry at once, so that the first pick-up grows nothing
        root.ReserveChildren(4);
        root.AddComponent<CanvasGroup>();
        return root.AddComponent<PieceCarrierViewImpl>();
    }
}
