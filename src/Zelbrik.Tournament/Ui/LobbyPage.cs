/*
 * Builds the lobby once from the catalogue, then rewrites a few labels on each card as figures
 * arrive. Refresh fills the cards from the local results, and ShowOnline lays the server's figures
 * over the same labels. Call Refresh first: run afterwards, it puts the local figures and captions
 * back. Both also write the notice line, so the later call decides its text.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Tournament.Ui;

/// <summary>The lobby: the platform's header, one card per tournament, and the way back to the game.</summary>
internal sealed class LobbyPage
{
    /// <summary>
    /// The labels that change after a card is built, with the tournament whose Id finds its figures
    /// in the results and the standings.
    /// </summary>
    sealed class CardView
    {
        public TournamentDefinition Tournament;
        public Label Best;
        public Label BestCaption;
        public Label Played;
    }

    readonly List<CardView> _cards = new();
    readonly Label _notice;

    public LobbyPage(Node parent, Texture gradient, TournamentCatalog catalog, Action<TournamentDefinition> onPick, Action onBack, Action onStatistics)
    {
        Group = ArenaUi.Page(parent, "Lobby", gradient);
        var page = Group.Node;

        BuildLogo(page, new Vector2(0, 880));
        UiKit.Text(page, "Title", catalog.PlatformName, new Vector2(0, 790), new Vector2(1000, 120), 96, ArenaUi.Ink);
        UiKit.Text(page, "Subtitle", "Choose a tournament", new Vector2(0, 705), new Vector2(1000, 60), 38, ArenaUi.Muted);

        int n = catalog.Tournaments.Count;
        const float top = 640f, bottom = -700f, gap = 28f;
        // Cards share the space between top and bottom but grow no taller than 270. Four would
        // have room for 314 each and stay at 270; five shrink to (1340 - 112) / 5 = 245.6. For an
        // empty catalogue the divisor is held at 1 and the loop below adds no card.
        float height = Math.Min(270f, (top - bottom - gap * (n - 1)) / Math.Max(1, n));
        for (int i = 0; i < n; i++)
        {
            // This is the card's centre, so half a height comes off the top edge: at full height
            // the first is at 505 and the next at 207.
            float y = top - height * 0.5f - i * (height + gap);
            _cards.Add(BuildCard(page, catalog.Tournaments[i], height, y, onPick, first: i == 0));
        }

        _notice = UiKit.Text(page, "Notice", "", new Vector2(0, -745), new Vector2(980, 50), 28, ArenaUi.Amber);
        var stats = ArenaUi.Pill(page, "StatisticsButton", "Statistics", new Vector2(-240, -840), new Vector2(440, 112), ArenaUi.CardRaised, onStatistics);
        // Pill sizes its label at 0.42 of the button's height, about 47 here; both bottom buttons
        // are set to 42 instead.
        stats.Node.Find("Label").GetComponent<Label>().FontSize = 42;
        var back = ArenaUi.Pill(page, "BackButton", "Main menu", new Vector2(240, -840), new Vector2(440, 112), ArenaUi.CardRaised, onBack);
        back.Node.Find("Label").GetComponent<Label>().FontSize = 42;
    }

    public CanvasGroup Group { get; }

    /// <summary>The way to the recorded matches, at the top right.</summary>
    public void AddReplaysButton(Action onReplays) =>
        ArenaUi.Pill(Group.Node, "ReplaysButton", "Replays", new Vector2(390, 880), new Vector2(220, 76), ArenaUi.CardRaised, onReplays);

    /// <summary>The server's side of each card: the top score there and the player's place; and whether it answers.</summary>
    public void ShowOnline(Dictionary<string, Online.OnlineStanding> standings, string statusLine, bool offline)
    {
        _notice.Text = statusLine;
        _notice.Color = offline ? ArenaUi.Amber : ArenaUi.Muted;
        // The notice is written before this return, so the player still reads the status while
        // offline.
        if (offline)
            return; // the cards keep the local figures
        foreach (var card in _cards)
        {
            // A card the server sent no standing for keeps the labels it had, caption included.
            if (!standings.TryGetValue(card.Tournament.Id, out var s))
                continue;
            // The first entry is taken as the top score, so the list must arrive with the best
            // first.
            var top = s.Top.Count > 0 ? s.Top[0] : null;
            card.BestCaption.Text = "TOP ONLINE";
            card.Best.Text = top != null ? ArenaUi.Thousands(top.Score) : "–";
            // The player's own rank wins over the name of the leader, and the leader's name over
            // the empty text. With an empty top list and a rank of one's own, the score stays a
            // dash and the rank still shows.
            card.Played.Text = s.Mine != null ? "you #" + ArenaUi.Thousands((int)s.Mine.Rank) : top != null ? "by " + top.Name : "no scores yet";
        }
    }

    public void Refresh(ResultsBook results)
    {
        foreach (var card in _cards)
        {
            // Undoes the online caption, as the same label serves both sources.
            card.BestCaption.Text = "BEST";
            int? best = results.BestScore(card.Tournament.Id);
            int played = results.MatchesPlayed(card.Tournament.Id);
            // No best score gives a dash, which keeps it apart from a real score of 0.
            card.Best.Text = best.HasValue ? ArenaUi.Thousands(best.Value) : "–";
            card.Played.Text = played == 1 ? "1 match" : ArenaUi.Thousands(played) + " matches";
        }
        _notice.Text = results.Notice ?? "";
    }

    static void BuildLogo(Node page, Vector2 centre)
    {
        // A small T of blocks in the pieces' colours.
        (float x, float y, string colour)[] blocks = { (-1, 0, "#E69F00"), (0, 0, "#56B4E9"), (1, 0, "#009E73"), (0, 1, "#CC79A7") };
        // Blocks of 40 stand 46 apart, leaving gaps of 6. Taking off 23, half a step, puts the two
        // rows at -23 and +23, so the mark is centred on the given point.
        foreach (var (x, y, colour) in blocks)
            UiKit.Panel(page, "LogoBlock", centre + new Vector2(x * 46, y * 46 - 23), new Vector2(40, 40), Color.FromHex(colour), 9);
    }

    static CardView BuildCard(Node page, TournamentDefinition t, float height, float y, Action<TournamentDefinition> onPick, bool first)
    {
        var accent = ArenaUi.AccentOf(t);
        var card = UiKit.Panel(page, "Tournament_" + t.Id, new Vector2(0, y), new Vector2(940, height), ArenaUi.Card, 36);
        // The button sits on the panel's own node, so the panel has to take the pointer for a
        // press on the card to reach it.
        card.RaycastTarget = true;
        var node = card.Node;
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.97f;
        button.OnClick += () => onPick(t);
        // keys start on the first tournament, not on the small way to the replays above it
        button.FocusFirst = first;

        UiKit.Panel(node, "Accent", Vector2.Zero, new Vector2(12, height - 64), accent, 6)
            .At(new Vector2(0, 0.5f), new Vector2(30, 0));

        // Text sizes and vertical offsets follow the card's height, while widths stay fixed. A
        // card 245.6 high gives about 0.91, so the name's 54 becomes about 49.
        float scale = Math.Min(1f, height / 270f);
        UiKit.Text(node, "Name", t.Name, Vector2.Zero, new Vector2(620, 66 * scale), 54 * scale, ArenaUi.Ink, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(70, -30 * scale));
        UiKit.Text(node, "Tagline", t.Tagline, Vector2.Zero, new Vector2(640, 44 * scale), 28 * scale, ArenaUi.Muted, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(70, -104 * scale));
        // Anchored to the bottom left and aligned to the bottom, so extra lines grow upward,
        // towards the tagline.
        var rules = UiKit.Text(node, "Rules", "", Vector2.Zero, new Vector2(640, 80 * scale), 28 * scale, accent, TextAlign.BottomLeft)
            .At(new Vector2(0, 0), new Vector2(70, 22 * scale));
        rules.LineSpacing = 1.15f;
        // three lines fit under the tagline: a tournament with many own rules shows them all
        UiKit.Wrap(rules, t.RulesLine, " · ", 630, 3);

        var bestCaption = UiKit.Text(node, "BestCaption", "BEST", Vector2.Zero, new Vector2(220, 34 * scale), 24 * scale, ArenaUi.Muted, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -34 * scale));
        var best = UiKit.Text(node, "Best", "–", Vector2.Zero, new Vector2(240, 64 * scale), 52 * scale, ArenaUi.Gold, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -70 * scale));
        var played = UiKit.Text(node, "Played", "0 matches", Vector2.Zero, new Vector2(240, 40 * scale), 26 * scale, ArenaUi.Muted, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -140 * scale));

        var play = UiKit.Panel(node, "PlayTag", Vector2.Zero, new Vector2(150, 56 * scale), accent, 28 * scale)
            .At(new Vector2(1, 0), new Vector2(-44, 28 * scale));
        var playLabel = UiKit.Text(play.Node, "Label", "PLAY", Vector2.Zero, new Vector2(150, 56 * scale), 26 * scale, ArenaUi.Ink);
        playLabel.Node.Stretch();

        return new CardView { Tournament = t, Best = best, BestCaption = bestCaption, Played = played };
    }
}
