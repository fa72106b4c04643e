using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Ui;

/// <summary>The lobby: the platform's header, one card per tournament, and the way back to the game.</summary>
internal sealed class LobbyPage
{
    sealed class CardView
    {
        public TournamentDefinition Tournament;
        public Label Best;
        public Label Played;
    }

    readonly List<CardView> _cards = new();
    readonly Label _notice;

    public LobbyPage(Node parent, Texture gradient, TournamentCatalog catalog, Action<TournamentDefinition> onPick, Action onBack)
    {
        Group = ArenaUi.Page(parent, "Lobby", gradient);
        var page = Group.Node;

        BuildLogo(page, new Vector2(0, 880));
        ArenaUi.Text(page, "Title", catalog.PlatformName, 96, ArenaUi.Ink, new Vector2(1000, 120), new Vector2(0, 790));
        ArenaUi.Text(page, "Subtitle", "Choose a tournament", 38, ArenaUi.Muted, new Vector2(1000, 60), new Vector2(0, 705));

        int n = catalog.Tournaments.Count;
        const float top = 640f, bottom = -700f, gap = 28f;
        float height = Math.Min(270f, (top - bottom - gap * (n - 1)) / Math.Max(1, n));
        for (int i = 0; i < n; i++)
        {
            float y = top - height * 0.5f - i * (height + gap);
            _cards.Add(BuildCard(page, catalog.Tournaments[i], height, y, onPick));
        }

        _notice = ArenaUi.Text(page, "Notice", "", 28, ArenaUi.Amber, new Vector2(980, 50), new Vector2(0, -745));
        var back = ArenaUi.Pill(page, "BackButton", "Back to game", new Vector2(540, 112), new Vector2(0, -840), ArenaUi.CardRaised, onBack);
        back.Node.Find("Label").GetComponent<Label>().FontSize = 42;
    }

    public CanvasGroup Group { get; }

    public void Refresh(ResultsBook results)
    {
        foreach (var card in _cards)
        {
            int? best = results.BestScore(card.Tournament.Id);
            int played = results.MatchesPlayed(card.Tournament.Id);
            card.Best.Text = best.HasValue ? ArenaUi.Thousands(best.Value) : "–";
            card.Played.Text = played == 1 ? "1 match" : ArenaUi.Thousands(played) + " matches";
        }
        _notice.Text = results.Notice ?? "";
    }

    static void BuildLogo(Node page, Vector2 centre)
    {
        // A small T of blocks in the pieces' colours.
        (float x, float y, string colour)[] blocks = { (-1, 0, "#E69F00"), (0, 0, "#56B4E9"), (1, 0, "#009E73"), (0, 1, "#CC79A7") };
        foreach (var (x, y, colour) in blocks)
            ArenaUi.Panel(page, "LogoBlock", new Vector2(40, 40), centre + new Vector2(x * 46, y * 46 - 23), Color.FromHex(colour), 9);
    }

    static CardView BuildCard(Node page, TournamentDefinition t, float height, float y, Action<TournamentDefinition> onPick)
    {
        var accent = ArenaUi.AccentOf(t);
        var card = ArenaUi.Panel(page, "Tournament_" + t.Id, new Vector2(940, height), new Vector2(0, y), ArenaUi.Card, 36);
        card.RaycastTarget = true;
        var node = card.Node;
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.97f;
        button.OnClick += () => onPick(t);

        ArenaUi.Panel(node, "Accent", new Vector2(12, height - 64), Vector2.Zero, accent, 6)
            .At(new Vector2(0, 0.5f), new Vector2(30, 0));

        float scale = Math.Min(1f, height / 270f);
        ArenaUi.Text(node, "Name", t.Name, 54 * scale, ArenaUi.Ink, new Vector2(620, 66 * scale), Vector2.Zero, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(70, -30 * scale));
        ArenaUi.Text(node, "Tagline", t.Tagline, 28 * scale, ArenaUi.Muted, new Vector2(640, 44 * scale), Vector2.Zero, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(70, -104 * scale));
        var rules = ArenaUi.Text(node, "Rules", "", 28 * scale, accent, new Vector2(640, 80 * scale), Vector2.Zero, TextAlign.BottomLeft)
            .At(new Vector2(0, 0), new Vector2(70, 30 * scale));
        rules.LineSpacing = 1.15f;
        ArenaUi.Wrap(rules, t.RulesLine, " · ", 630, 2);

        ArenaUi.Text(node, "BestCaption", "BEST", 24 * scale, ArenaUi.Muted, new Vector2(220, 34 * scale), Vector2.Zero, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -34 * scale));
        var best = ArenaUi.Text(node, "Best", "–", 52 * scale, ArenaUi.Gold, new Vector2(240, 64 * scale), Vector2.Zero, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -70 * scale));
        var played = ArenaUi.Text(node, "Played", "0 matches", 26 * scale, ArenaUi.Muted, new Vector2(240, 40 * scale), Vector2.Zero, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -140 * scale));

        var play = ArenaUi.Panel(node, "PlayTag", new Vector2(150, 56 * scale), Vector2.Zero, accent, 28 * scale)
            .At(new Vector2(1, 0), new Vector2(-44, 28 * scale));
        var playLabel = ArenaUi.Text(play.Node, "Label", "PLAY", 26 * scale, ArenaUi.Ink, new Vector2(150, 56 * scale), Vector2.Zero);
        playLabel.Node.Stretch();

        return new CardView { Tournament = t, Best = best, Played = played };
    }
}
