using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Services;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Director;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Ui.Hud;

/// <summary>Builds the HUD across the top of the canvas: pause, score, clock, booster widget and notice.</summary>
public static class HUDViewBuilder
{
    public static readonly Vector2 ScorePosition = new(0f, 850f);
    // the clock and the booster share a column that ends inside the bar's rounded corner
    private const float BoosterX = 346f;
    public static readonly Vector2 ClockSize = new(250f, 96f);
    public const float ClockFontSize = 76f;

    /// <param name="devControls">Adds the debug buttons that raise the cheat events (the desktop program's --dev).</param>
    public static HUDViewImpl Build(App app, Node parent, PlatformVisualTheme theme, bool devControls = false, LocalizationService texts = null)
    {
        var root = UiKit.Fill(parent ?? app.Root, "HUD");
        root.AddComponent<CanvasGroup>();
        var view = new HUDViewImpl { Theme = theme };
        if (texts != null) view.BoosterEarnedCaption = texts.GetValue(LocalizationKeys.KEY_HUD_BOOSTER_EARNED);

        var bar = UiKit.Box(root, "TopBar", new Vector2(0f, 858f), new Vector2(1040f, 176f));
        // opaque: the board does not show through it; a piece in the hand draws above it
        UiKit.AddImage(bar, theme.PanelColor, 44f);

        // pause: a round button with two bars
        var pause = UiKit.Box(root, "Pause", new Vector2(-428f, 850f), new Vector2(112f, 112f));
        UiKit.AddImage(pause, Color.White.WithAlpha(0f), 56f, raycast: true);
        // the face dims (and shakes) on its own, so the button's hit area stays where it is
        var face = UiKit.Fill(pause, "Face");
        view.PauseFace = face.AddComponent<CanvasGroup>();
        view.PauseFace.BlocksRaycasts = false;
        UiKit.AddImage(face, theme.AccentColor, 56f);
        for (int i = -1; i <= 1; i += 2)
        {
            var barNode = UiKit.Box(face, "bar", new Vector2(i * 15f, 0f), new Vector2(16f, 46f));
            UiKit.AddImage(barNode, Color.White, 6f);
        }
        // the count stays readable when the face is dimmed
        var badge = UiKit.Box(pause, "PauseCount", new Vector2(44f, -40f), new Vector2(58f, 58f));
        UiKit.AddImage(badge, theme.TextColor, 29f);
        var badgeInside = UiKit.Box(badge, "Inside", Vector2.Zero, new Vector2(50f, 50f));
        UiKit.AddImage(badgeInside, theme.PanelColor, 25f);
        view.PauseCount = UiKit.AddLabel(UiKit.Fill(badge, "Count"), "", 36f, theme.TextColor);
        var pauseButton = pause.AddComponent<Button>();
        pauseButton.OnClick += view.HandlePauseClicked;
        view.Pause = pauseButton;

        var message = UiKit.Box(root, "PauseMessage", new Vector2(-290f, 712f), new Vector2(420f, 72f));
        view.PauseMessageGroup = message.AddComponent<CanvasGroup>();
        view.PauseMessageGroup.BlocksRaycasts = false;
        view.PauseMessageGroup.Alpha = 0f;
        UiKit.AddImage(message, GameplayViewBuilder.NoticeBackingColor(theme), 36f);
        view.PauseMessage = UiKit.AddLabel(UiKit.Fill(message, "Text"), "", 38f, theme.TextColor);

        // score, with the mask that covers it while the game is paused
        var scoreNode = UiKit.Box(root, "ScoreMask", ScorePosition, new Vector2(440f, 150f));
        var mask = scoreNode.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var amountNode = UiKit.Fill(scoreNode, "Amount");
        var amount = UiKit.AddLabel(amountNode, "0", 112f, theme.TextColor);
        var cover = UiKit.Fill(scoreNode, "ScoreMaskImage");
        var coverImage = UiKit.AddImage(cover, theme.PanelColor, 30f);
        var score = scoreNode.AddComponent<ScoreHUDViewImpl>();
        scoreNode.AddComponent<LabelAnimator>();
        score.AmountLabel = amount;
        view.ScoreHUDView = score;
        view.ScoreMask = mask;
        view.ScoreMaskImage = coverImage;
        mask.Enabled = false;
        coverImage.Enabled = false;

        // clock: as large as the bar allows, digits of even width so the time does not jitter
        var clock = UiKit.Box(root, "Clock", new Vector2(BoosterX, 894f), new Vector2(ClockSize.X, ClockSize.Y));
        UiKit.AddImage(clock, Color.Black.WithAlpha(0.32f), ClockSize.Y / 2f);
        var seconds = UiKit.AddLabel(UiKit.Fill(clock, "RemainingSeconds"), "", ClockFontSize, theme.GetColor(TimeColorType.casual));
        seconds.TabularDigits = true;
        view.RemainingSeconds = seconds;
        view.Clock = clock;

        view.ThreeSquareBoost = BuildBooster(app, root, theme, new Vector2(BoosterX, 806f));

        // on a track of doubled scale, like the time notice: both ends of its flight lie beyond the screen
        const float track = GameplayViewBuilder.NoticeTrackScale;
        // in the lane between the bar and the board, so it never covers a cell
        var noticeTrack = UiKit.Box(root, "BoosterNoticeTrack", new Vector2(0f, GameplayViewBuilder.NoticeLaneY), new Vector2(960f / track, GameplayViewBuilder.NoticeLaneHeight / track));
        noticeTrack.LocalScale = new Vector3(track, track, 1f);
        var noticeNode = UiKit.Box(noticeTrack, "BoosterNotice", Vector2.Zero, new Vector2(960f / track, GameplayViewBuilder.NoticeLaneHeight / track));
        view.BoosterNoticeBacking = NoticeBacking.Add(noticeNode, GameplayViewBuilder.NoticeBackingColor(theme), 24f / track);
        view.BoosterNotice = UiKit.AddLabel(noticeNode, "", GameplayViewBuilder.NoticeFontSize / track, theme.GetColor(TimeColorType.booster));

        if (devControls) BuildDevControls(root, theme, view);
        // added last so that it starts with every part in place
        return root.AddComponent(view);
    }

    private static PlatformThreeSquareBoost BuildBooster(App app, Node root, PlatformVisualTheme theme, Vector2 position)
    {
        const float width = 300f, height = 72f;
        var node = UiKit.Box(root, "ThreeSquareBoost", position, new Vector2(width, height));
        var pill = UiKit.Box(node, "Pill", Vector2.Zero, new Vector2(width, height));
        var pillImage = UiKit.AddImage(pill, theme.AccentColor, 20f, raycast: true);
        var button = pill.AddComponent<Button>();
        button.HoverLift = 0f; // its colour is animated by its clips
        pill.AddComponent<Mask>().ShowMaskGraphic = true;

        var squares = UiKit.Box(pill, "Squares", Vector2.Zero, new Vector2(120f, 48f));
        var squaresImage = UiKit.AddImage(squares, Color.White);
        squaresImage.Texture = GameplayArt.CreateThreeSquaresTexture(app);

        var gray = UiKit.Fill(pill, "GrayImage");
        // rounded like the pill: the cover keeps the pill's right end round and is cut straight at the glow line
        var grayImage = UiKit.AddImage(gray, theme.BoosterSpentColor, 20f);
        grayImage.FillMethod = ImageFillMethod.Horizontal;
        grayImage.FillOrigin = 1;
        grayImage.FillAmount = 1f;

        var initial = UiKit.Box(pill, "InitialPosition", new Vector2(-width / 2f, 0f), new Vector2(4f, 4f));
        var glow = UiKit.Box(pill, "GlowLine", new Vector2(-width / 2f, 0f), new Vector2(18f, height - 12f));
        UiKit.AddImage(glow, Color.White.WithAlpha(0.9f)).Texture = GameplayArt.CreateGlowLineTexture(app);

        var widget = node.AddComponent<PlatformThreeSquareBoost>();
        widget.ThreeSquareBoostButton = button;
        widget.GrayImage = grayImage;
        widget.GlowLine = glow;
        widget.InitialPosition = initial;

        var clips = node.AddComponent<ClipPlayer>();
        var boosterColor = theme.GetColor(TimeColorType.booster);
        var accent = theme.AccentColor;
        clips.AddClip(PlatformThreeSquareBoost.InitialClip, () => Tweens.Sequence()
            .Append(node.TweenScale(Vector3.One, 0.2f))
            .Join(pillImage.TweenColor(accent, 0.2f)), keep: true);
        clips.AddClip(PlatformThreeSquareBoost.FullClip, () => Tweens.Sequence()
            .Append(node.TweenScale(new Vector3(1.18f, 1.18f, 1f), 0.18f).SetEase(Ease.OutBack))
            .Join(pillImage.TweenColor(boosterColor, 0.18f))
            .Append(node.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutQuad))
            .Append(pillImage.TweenColor(accent, 0.5f)), keep: true);
        clips.AddClip(PlatformThreeSquareBoost.ScaleUpAndDownClip, () => Tweens.Sequence()
            .Append(node.TweenScale(new Vector3(1.07f, 1.07f, 1f), 0.45f).SetEase(Ease.InOutSine))
            .Append(node.TweenScale(Vector3.One, 0.45f).SetEase(Ease.InOutSine)), loop: true, keep: true);
        widget.Animation = clips;
        return widget;
    }

    private static void BuildDevControls(Node root, PlatformVisualTheme theme, HUDViewImpl view)
    {
        var score = DevButton(root, theme, "+10", new Vector2(-440f, 700f));
        score.OnClick += () => view.HandleCheatScore(10);
        var booster = DevButton(root, theme, "+25%", new Vector2(-310f, 700f));
        booster.OnClick += () => view.HandleCheatBooster(25);
    }

    private static Button DevButton(Node root, PlatformVisualTheme theme, string text, Vector2 position)
    {
        var node = UiKit.Box(root, "Dev " + text, position, new Vector2(112f, 56f));
        UiKit.AddImage(node, theme.SliderWarningColor, 20f, raycast: true);
        UiKit.AddLabel(UiKit.Fill(node, "Label"), text, 30f, Color.White);
        return node.AddComponent<Button>();
    }
}
