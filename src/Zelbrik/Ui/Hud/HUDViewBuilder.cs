using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Director;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Hud;

/// <summary>Builds the HUD across the top of the canvas: pause, score, clock, booster widget and notice.</summary>
public static class HUDViewBuilder
{
    public static readonly Vector2 ScorePosition = new(0f, 850f);
    // the clock and the booster share a column that ends inside the bar's rounded corner
    private const float BoosterX = 346f;

    /// <param name="devControls">Adds the debug buttons that raise the cheat events (the desktop program's --dev).</param>
    public static HUDViewImpl Build(App app, Node parent, PlatformVisualTheme theme, bool devControls = false)
    {
        var root = SceneKit.Full("HUD", parent ?? app.Root);
        root.AddComponent<CanvasGroup>();
        var view = new HUDViewImpl { Theme = theme };

        var bar = SceneKit.Box("TopBar", root, new Vector2(0f, 850f), new Vector2(1040f, 190f));
        // opaque: the board does not show through it; a piece in the hand draws above it
        SceneKit.Panel(bar, theme.PanelColor, 44f);

        // pause: a round button with two bars
        var pause = SceneKit.Box("Pause", root, new Vector2(-428f, 850f), new Vector2(112f, 112f));
        SceneKit.Panel(pause, Color.White.WithAlpha(0f), 56f, raycast: true);
        // the face dims (and shakes) on its own, so the button's hit area stays where it is
        var face = SceneKit.Full("Face", pause);
        view.PauseFace = face.AddComponent<CanvasGroup>();
        view.PauseFace.BlocksRaycasts = false;
        SceneKit.Panel(face, theme.AccentColor, 56f);
        for (int i = -1; i <= 1; i += 2)
        {
            var barNode = SceneKit.Box("bar", face, new Vector2(i * 15f, 0f), new Vector2(16f, 46f));
            SceneKit.Panel(barNode, Color.White, 6f);
        }
        var badge = SceneKit.Box("PauseCount", face, new Vector2(42f, -42f), new Vector2(48f, 48f));
        SceneKit.Panel(badge, theme.PanelColor, 24f);
        view.PauseCount = SceneKit.Text(SceneKit.Full("Count", badge), "", 32f, theme.TextColor);
        var pauseButton = pause.AddComponent<Button>();
        pauseButton.OnClick += view.HandlePauseClicked;
        view.Pause = pauseButton;

        var message = SceneKit.Box("PauseMessage", root, new Vector2(-290f, 712f), new Vector2(420f, 72f));
        view.PauseMessageGroup = message.AddComponent<CanvasGroup>();
        view.PauseMessageGroup.BlocksRaycasts = false;
        view.PauseMessageGroup.Alpha = 0f;
        SceneKit.Panel(message, GameplayViewBuilder.NoticeBackingColor(theme), 36f);
        view.PauseMessage = SceneKit.Text(SceneKit.Full("Text", message), "", 38f, theme.TextColor);

        // score, with the mask that covers it while the game is paused
        var scoreNode = SceneKit.Box("ScoreMask", root, ScorePosition, new Vector2(440f, 150f));
        var mask = scoreNode.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var amountNode = SceneKit.Full("Amount", scoreNode);
        var amount = SceneKit.Text(amountNode, "0", 112f, theme.TextColor);
        var cover = SceneKit.Full("ScoreMaskImage", scoreNode);
        var coverImage = SceneKit.Panel(cover, theme.PanelColor, 30f);
        var score = scoreNode.AddComponent<ScoreHUDViewImpl>();
        scoreNode.AddComponent<LabelAnimator>();
        score.AmountLabel = amount;
        view.ScoreHUDView = score;
        view.ScoreMask = mask;
        view.ScoreMaskImage = coverImage;
        mask.Enabled = false;
        coverImage.Enabled = false;

        // clock
        var clock = SceneKit.Box("Clock", root, new Vector2(BoosterX, 892f), new Vector2(208f, 84f));
        SceneKit.Panel(clock, Color.Black.WithAlpha(0.28f), 42f);
        var seconds = SceneKit.Text(SceneKit.Full("RemainingSeconds", clock), "", 58f, theme.GetColor(TimeColorType.casual));
        view.RemainingSeconds = seconds;

        view.ThreeSquareBoost = BuildBooster(app, root, theme, new Vector2(BoosterX, 800f));

        // on a track of doubled scale, like the time notice: both ends of its flight lie beyond the screen
        const float track = GameplayViewBuilder.NoticeTrackScale;
        var noticeTrack = SceneKit.Box("BoosterNoticeTrack", root, new Vector2(0f, 640f), new Vector2(960f / track, 100f / track));
        noticeTrack.LocalScale = new Vector3(track, track, 1f);
        var noticeNode = SceneKit.Box("BoosterNotice", noticeTrack, Vector2.Zero, new Vector2(960f / track, 100f / track));
        view.BoosterNoticeBacking = NoticeBacking.Add(noticeNode, GameplayViewBuilder.NoticeBackingColor(theme), 40f / track);
        view.BoosterNotice = SceneKit.Text(noticeNode, "", 66f / track, theme.GetColor(TimeColorType.booster));

        if (devControls) BuildDevControls(root, theme, view);
        // added last so that it starts with every part in place
        return root.AddComponent(view);
    }

    private static PlatformThreeSquareBoost BuildBooster(App app, Node root, PlatformVisualTheme theme, Vector2 position)
    {
        const float width = 300f, height = 72f;
        var node = SceneKit.Box("ThreeSquareBoost", root, position, new Vector2(width, height));
        var pill = SceneKit.Box("Pill", node, Vector2.Zero, new Vector2(width, height));
        var pillImage = SceneKit.Panel(pill, theme.AccentColor, 20f, raycast: true);
        var button = pill.AddComponent<Button>();
        pill.AddComponent<Mask>().ShowMaskGraphic = true;

        var squares = SceneKit.Box("Squares", pill, Vector2.Zero, new Vector2(120f, 48f));
        var squaresImage = SceneKit.Panel(squares, Color.White);
        squaresImage.Texture = GameplayArt.CreateThreeSquaresTexture(app);

        var gray = SceneKit.Full("GrayImage", pill);
        // rounded like the pill: the cover keeps the pill's right end round and is cut straight at the glow line
        var grayImage = SceneKit.Panel(gray, Color.FromHex("#3A3F5CE0"), 20f);
        grayImage.FillMethod = ImageFillMethod.Horizontal;
        grayImage.FillOrigin = 1;
        grayImage.FillAmount = 1f;

        var initial = SceneKit.Box("InitialPosition", pill, new Vector2(-width / 2f, 0f), new Vector2(4f, 4f));
        var glow = SceneKit.Box("GlowLine", pill, new Vector2(-width / 2f, 0f), new Vector2(18f, height - 12f));
        SceneKit.Panel(glow, Color.White.WithAlpha(0.9f)).Texture = GameplayArt.CreateGlowLineTexture(app);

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
            .Join(pillImage.TweenColor(accent, 0.2f)));
        clips.AddClip(PlatformThreeSquareBoost.FullClip, () => Tweens.Sequence()
            .Append(node.TweenScale(new Vector3(1.18f, 1.18f, 1f), 0.18f).SetEase(Ease.OutBack))
            .Join(pillImage.TweenColor(boosterColor, 0.18f))
            .Append(node.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutQuad))
            .Append(pillImage.TweenColor(accent, 0.5f)));
        clips.AddClip(PlatformThreeSquareBoost.ScaleUpAndDownClip, () => Tweens.Sequence()
            .Append(node.TweenScale(new Vector3(1.07f, 1.07f, 1f), 0.45f).SetEase(Ease.InOutSine))
            .Append(node.TweenScale(Vector3.One, 0.45f).SetEase(Ease.InOutSine)), loop: true);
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
        var node = SceneKit.Box("Dev " + text, root, position, new Vector2(112f, 56f));
        SceneKit.Panel(node, Color.FromHex("#FF5A5F"), 20f, raycast: true);
        SceneKit.Text(SceneKit.Full("Label", node), text, 30f, Color.White);
        return node.AddComponent<Button>();
    }
}
