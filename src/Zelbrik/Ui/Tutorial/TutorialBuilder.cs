/*
 * Assembles the tutorial screen in one pass and returns a view holding references to the parts it
 * has to drive. Build leaves the opening page visible and makes the clip and scoring pages through
 * HiddenPage, so both start invisible and ignore input. ClipPlayerNode supplies the animated
 * picture boxes for those two pages. The buttons and page dots hang from the root instead of a
 * page, so they stay while pages change, and button clicks go to handlers on the view.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Tutorial;

/// <summary>Builds the tutorial's three pages (opening, the clips, scoring) and its proceed button.</summary>
public static class TutorialBuilder
{
    public static PlatformTutorialView Build(ScreenContext ui)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<PlatformTutorialView>("TutorialView", out var root);
        Widgets.Background(root, ui.App, theme);

        // Opening page.
        var initial = UiKit.Fill(root, "InitialScreen");
        // Keeps the group's default values, unlike the pages from HiddenPage, which makes this the
        // page shown first.
        var initialGroup = initial.AddComponent<CanvasGroup>();
        UiKit.Text(initial, "Heading", ui.T(LocalizationKeys.KEY_TUTORIAL_TITLE), new Vector2(0, 700), new Vector2(1000, 110), theme.HeadingSize, theme.Text);
        Widgets.BlockWord(initial, "Logo", "ZELBRIK", new Vector2(0, 430), 26f, theme);
        UiKit.Text(initial, "Intro", ui.T(LocalizationKeys.KEY_TUTORIAL_INTRO),
            new Vector2(0, -40), new Vector2(940, 560), 54f, theme.Text);
        view.InitialScreen = initialGroup;

        // Gameplay page: the clip and its text box.
        var videoGroup = HiddenPage(root, "VideoScreen");
        var video = videoGroup.Node;
        var frame = Widgets.CardBox(video, "ClipFrame", new Vector2(0, 330), new Vector2(820, 900), theme, 48f);
        // Sample 0 picks this player's placeholder drawing; the scoring cards below use 1 and up.
        view.GifPlayer = ClipPlayerNode(ui, frame, "GifPlayer", new Vector2(780, 860), 0);
        var box = Widgets.CardBox(video, "TextBox", new Vector2(0, -420), new Vector2(900, 360), theme, 48f);
        view.TutorialText = UiKit.Text(box, "TutorialText", "", Vector2.Zero, new Vector2(840, 330), 48f, theme.Text);
        // A copy, so changing the view's list leaves the theme's list untouched.
        view.GifPaths = new List<string>(theme.TutorialClips);
        view.VideoScreen = videoGroup;

        // Scoring page with its looping samples.
        var scoringGroup = HiddenPage(root, "ScoringScreen");
        var scoring = scoringGroup.Node;
        UiKit.Text(scoring, "Heading", ui.T(LocalizationKeys.KEY_TUTORIAL_SCORING_TITLE), new Vector2(0, 720), new Vector2(1000, 110), theme.HeadingSize, theme.Text);
        string[] captions =
        {
            ui.T(LocalizationKeys.KEY_TUTORIAL_SCORING_BLOCKS), ui.T(LocalizationKeys.KEY_TUTORIAL_SCORING_LINES),
            ui.T(LocalizationKeys.KEY_TUTORIAL_SCORING_PUSH_OFF),
        };
        // The height fits the cards exactly: 3 cards of 380 plus 2 gaps of 50 make 1240. A further
        // caption needs a taller column or smaller cards.
        var samples = UiKit.Column(scoring, "Samples", new Vector2(0, -30), new Vector2(920, 1240), 50f).Node;
        for (int i = 0; i < captions.Length; i++)
        {
            var cardNode = Widgets.CardBox(samples, "Sample" + i, Vector2.Zero, new Vector2(920, 380), theme, 40f);
            var player = ClipPlayerNode(ui, cardNode, "SamplePlayer" + i, new Vector2(340, 340), i + 1);
            // Moves the player to the card's left: 340 wide around -270 it spans -440 to -100, and
            // the caption, 520 wide around 170, starts at -90.
            player.Node.AnchoredPosition = new Vector2(-270, 0);
            // The captions set the number of cards, so a theme with fewer clips leaves the
            // remaining players with a null path instead of failing on the index.
            player.Path = i < theme.ScoringClips.Count ? theme.ScoringClips[i] : null;
            view.ScoringGifPlayers.Add(player);
            UiKit.Text(cardNode, "Caption", captions[i], new Vector2(170, 0), new Vector2(520, 300), 40f, theme.Text);
        }
        view.ScoringScreen = scoringGroup;

        // The proceed button.
        var proceed = UiKit.Box(root, "ProceedButton", new Vector2(0, -800), new Vector2(600, 160));
        // The button's own caption stays empty because the visible text is the separate
        // ProceedLabel node, which the view can reword.
        var next = Widgets.PillButton(proceed, "NextButton", "", Vector2.Zero, new Vector2(600, 160), theme.Accent, Color.White, 64f, view.HandleNextClicked);
        view.ProceedLabel = UiKit.Text(next.Node, "ProceedLabel", ui.T(LocalizationKeys.KEY_TUTORIAL_NEXT), Vector2.Zero, new Vector2(600, 160), 64f, Color.White);
        // Enter on a page goes on to the next one; skipping takes a Tab first
        next.FocusFirst = true;
        view.NextButton = next;
        view.ProceedButton = proceed;

        // one page back, beside the proceed button; skip in the corner; the dots show where the player is
        var back = Widgets.PillButton(root, "BackButton", ui.T(LocalizationKeys.KEY_TUTORIAL_BACK), new Vector2(-410, -800), new Vector2(180, 160), theme.Secondary, theme.Text, 44f, view.HandleBackClicked);
        view.BackButton = back.Node;
        // Hidden at first, since the opening page has no page before it.
        back.Node.SetActive(false);
        var skip = Widgets.PillButton(root, "SkipButton", ui.T(LocalizationKeys.KEY_TUTORIAL_SKIP), new Vector2(390, 880), new Vector2(220, 96), theme.Secondary, theme.Text, 40f, view.HandleSkipClicked);
        view.SkipButton = skip.Node;
        var dots = UiKit.Row(root, "PageDots", new Vector2(0, -680), new Vector2(400, 30), 22f).Node;
        // The count comes from the mediator, so the dots follow its number of pages; dot i is
        // added at index i.
        for (int i = 0; i < Zelbrik.Flow.Mediators.TutorialMediatorImpl.PageCount; i++)
            view.PageDots.Add(UiKit.Panel(dots, "Dot" + i, Vector2.Zero, new Vector2(22, 22), Color.White, 11f));
        // The dots are created white; these are the two colours the view gets for marking them.
        view.DotOn = theme.Accent;
        view.DotOff = theme.SubText.WithAlpha(0.45f);
        return view;
    }

    /// <summary>
    /// Hides a page through its group and leaves the node active, so its children exist and can be
    /// wired up. Showing the page means restoring both the alpha and the raycast blocking.
    /// </summary>
    private static CanvasGroup HiddenPage(Node root, string name)
    {
        var group = UiKit.Fill(root, name).AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        return group;
    }

    private static GifPlayer ClipPlayerNode(ScreenContext ui, Node parent, string name, Vector2 size, int sample)
    {
        var n = UiKit.Box(parent, name, Vector2.Zero, size);
        // Sits on the outer box, so fading it affects the picture and the placeholder together.
        var layer = n.AddComponent<CanvasGroup>();
        var mask = n.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var target = UiKit.Fill(n, "Frame").AddComponent<Image>();
        // The picture takes no pointer input itself.
        target.RaycastTarget = false;
        var placeholder = UiKit.Fill(n, "Placeholder");
        TutorialPlaceholders.Build(placeholder, size, sample, ui.Theme);
        var player = n.AddComponent<GifPlayer>();
        player.Target = target;
        player.Layer = layer;
        player.Placeholder = placeholder;
        // Base folder for clip paths, which are relative, such as tutorial/step1.gif.
        player.AssetsRoot = ui.AssetsRoot;
        return player;
    }
}
