/*
 * Shows one card of figures and score bars for each tournament in the catalog. The constructor
 * builds the cards once through BuildCard, with empty labels; Refresh then takes the figures from
 * the ResultsBook it is given and rewrites the same labels and bars in place. It has to run before
 * the page shows any figures, and again whenever the results have changed. Describe and BarHeights
 * read back from those nodes what Refresh last wrote, so they report the page and not the store.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Ui;

/// <summary>
/// The player's statistics from the results store: per tournament the matches played, the best, the mean and
/// the last ten scores as bars, and for a daily tournament the days in a row it was played.
/// </summary>
internal sealed class StatisticsPage
{
    sealed class CardView
    {
        public TournamentDefinition Tournament;
        public Label Played, Best, Mean, Streak, Empty;
        public readonly Image[] Bars = new Image[TournamentStatistics.RecentCount];
    }

    /// <summary>
    /// Full bar height in the chart's own units. Refresh sizes bars against it and BarHeights
    /// divides by it, so both ignore the scale that BuildCard puts on the chart.
    /// </summary>
    const float BarsHeight = 110f;
    readonly List<CardView> _cards = new();

    public StatisticsPage(Node parent, Texture gradient, TournamentCatalog catalog, Action onBack)
    {
        Group = ArenaUi.Page(parent, "Statistics", gradient);
        var page = Group.Node;
        UiKit.Text(page, "Title", "Your statistics", new Vector2(0, 830), new Vector2(1000, 110), 84, ArenaUi.Ink);
        UiKit.Text(page, "Subtitle", "From the matches kept on this computer", new Vector2(0, 750), new Vector2(1000, 56), 34, ArenaUi.Muted);

        int n = catalog.Tournaments.Count;
        const float top = 690f, bottom = -700f, gap = 26f;
        // Shares the space between top and bottom among the cards, capped at 400: four cards get
        // (1390 - 78) / 4 = 328 each, while three would get 446 and stay at 400.
        float height = Math.Min(400f, (top - bottom - gap * (n - 1)) / Math.Max(1, n));
        for (int i = 0; i < n; i++)
            _cards.Add(BuildCard(page, catalog.Tournaments[i], height, top - height * 0.5f - i * (height + gap)));

        ArenaUi.Pill(page, "StatisticsBackButton", "Back", new Vector2(0, -840), new Vector2(480, 112), ArenaUi.CardRaised, onBack)
            .Node.Find("Label").GetComponent<Label>().FontSize = 42;
    }

    public CanvasGroup Group { get; }

    /// <summary>The figures shown for a tournament (for tests and tools).</summary>
    public string Describe(string tournamentId)
    {
        foreach (var c in _cards)
            if (c.Tournament.Id == tournamentId)
                return $"{c.Played.Text} | {c.Best.Text} | {c.Mean.Text} | {c.Streak.Text}";
        // An id without a card gives null, not an empty text.
        return null;
    }

    /// <summary>Heights of a tournament's last-ten bars as parts of the tallest possible (0 for no match).</summary>
    public float[] BarHeights(string tournamentId)
    {
        // Refresh marks a missing match by deactivating its bar, and that flag is read here
        // because an inactive bar still has its old size.
        foreach (var c in _cards)
            if (c.Tournament.Id == tournamentId)
                return c.Bars.Select(b => b.Node.ActiveSelf ? b.Node.Size.Y / BarsHeight : 0f).ToArray();
        return null;
    }

    public void Refresh(ResultsBook results)
    {
        foreach (var card in _cards)
        {
            var s = results.Statistics(card.Tournament.Id);
            card.Played.Text = s.Played == 1 ? "1 match" : ArenaUi.Thousands(s.Played) + " matches";
            card.Best.Text = "best " + (s.Best.HasValue ? ArenaUi.Thousands(s.Best.Value) : "–");
            card.Mean.Text = "average " + (s.Mean.HasValue ? ArenaUi.Thousands(s.Mean.Value) : "–");
            // Other seed modes get a blank streak, which also clears the last part of what
            // Describe returns.
            if (card.Tournament.SeedMode == SeedMode.Daily)
            {
                int streak = results.DayStreak(card.Tournament.Id);
                card.Streak.Text = streak == 1 ? "1 day in a row" : ArenaUi.Thousands(streak) + " days in a row";
            }
            else card.Streak.Text = "";
            // the last ten, oldest on the left, each bar as tall as its score against the tournament's best
            int top = Math.Max(1, Math.Max(s.Best ?? 0, s.LastTen.Count > 0 ? s.LastTen.Max() : 0));
            // Bar 0, the leftmost, takes the last entry of LastTen. With three entries, bars 0, 1
            // and 2 take entries 2, 1 and 0; from bar 3 on the index is negative and the bar is
            // hidden.
            for (int i = 0; i < card.Bars.Length; i++)
            {
                int from = s.LastTen.Count - 1 - i;
                var bar = card.Bars[i];
                bool shown = from >= 0;
                bar.Node.SetActive(shown);
                if (!shown) continue;
                // Since top is at least 1 and no smaller than any score listed, the division is
                // valid and no bar outgrows BarsHeight. With top 2000, a score of 500 gives 27.5;
                // a zero or negative score still gets a 6-unit stub, so a played match stays
                // visible.
                float h = MathF.Max(6f, BarsHeight * Math.Max(0, s.LastTen[from]) / top);
                bar.Node.Size = new Vector2(bar.Node.Size.X, h);
            }
            card.Empty.Text = s.LastTen.Count == 0 ? "No matches yet" : "";
        }
    }

    static CardView BuildCard(Node page, TournamentDefinition t, float height, float y)
    {
        var accent = ArenaUi.AccentOf(t);
        var node = UiKit.Panel(page, "Stats_" + t.Id, new Vector2(0, y), new Vector2(940, height), ArenaUi.Card, 36).Node;
        UiKit.Panel(node, "Accent", Vector2.Zero, new Vector2(12, height - 64), accent, 6).At(new Vector2(0, 0.5f), new Vector2(30, 0));
        // Texts and offsets are laid out for a card 400 high and shrink with it: at height 328 the
        // scale is 0.82 and the name's font goes from 50 to 41.
        float scale = Math.Min(1f, height / 400f);
        var view = new CardView { Tournament = t };
        UiKit.Text(node, "Name", t.Name, Vector2.Zero, new Vector2(560, 64 * scale), 50 * scale, ArenaUi.Ink, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(70, -30 * scale));
        view.Played = UiKit.Text(node, "Played", "", Vector2.Zero, new Vector2(300, 44 * scale), 32 * scale, ArenaUi.Muted, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -36 * scale));
        view.Best = UiKit.Text(node, "Best", "", Vector2.Zero, new Vector2(400, 56 * scale), 44 * scale, ArenaUi.Gold, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(70, -104 * scale));
        view.Mean = UiKit.Text(node, "Mean", "", Vector2.Zero, new Vector2(400, 56 * scale), 38 * scale, ArenaUi.Ink, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -104 * scale));
        view.Streak = UiKit.Text(node, "Streak", "", Vector2.Zero, new Vector2(600, 44 * scale), 32 * scale, accent, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(70, -160 * scale));

        // last ten: bars standing on a base line
        var chart = UiKit.Box(node, "LastTen", Vector2.Zero, new Vector2(800, BarsHeight));
        chart.AnchorMin = chart.AnchorMax = chart.Pivot = new Vector2(0.5f, 0f);
        chart.AnchoredPosition = new Vector2(0, 40 * scale);
        // Squeezes the chart vertically only, so bars keep their width and Refresh can go on using
        // unscaled heights.
        chart.LocalScale = new Vector3(1f, scale, 1f);
        UiKit.Text(node, "LastTenCaption", "last ten", Vector2.Zero, new Vector2(300, 36 * scale), 26 * scale, ArenaUi.Muted, TextAlign.Right)
            .At(new Vector2(1, 0), new Vector2(-44, (40 + BarsHeight + 24) * scale));
        const float barWidth = 56f, step = 80f;
        for (int i = 0; i < view.Bars.Length; i++)
        {
            var bar = UiKit.Panel(chart, "Bar" + i, Vector2.Zero, new Vector2(barWidth, BarsHeight), accent, 10);
            // With the pivot and anchors at the bottom, a change of height moves only the bar's
            // top and its foot stays on the base line.
            bar.Node.Pivot = new Vector2(0.5f, 0f);
            bar.Node.AnchorMin = bar.Node.AnchorMax = new Vector2(0.5f, 0f);
            // Centres the row on the chart: ten bars run from -4.5 * 80 = -360 to 360. Dividing by
            // 2f keeps the half step that an even count needs.
            bar.Node.AnchoredPosition = new Vector2((i - (view.Bars.Length - 1) / 2f) * step, 0f);
            view.Bars[i] = bar;
        }
        view.Empty = UiKit.Text(chart, "Empty", "", Vector2.Zero, new Vector2(800, BarsHeight), 32, ArenaUi.Muted);
        return view;
    }
}
