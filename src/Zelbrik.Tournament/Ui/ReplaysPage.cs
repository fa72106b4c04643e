/*
 * Lists recorded matches in a fixed set of rows that are built once and refilled by each Show.
 * Pick chooses the matches and their order without touching the page, Show keeps that list in
 * Shown and copies it into the rows, and a press passes the row's current record to the watch
 * callback. Pick takes the end of the records as the newest, so they must come in the order they
 * were played.
 */
using System.Globalization;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Ui;

/// <summary>
/// The recorded matches worth watching: the best of each tournament, then the last ten (a match left during its
/// round among them when its replay verifies); tap one to watch it.
/// </summary>
internal sealed class ReplaysPage
{
    public const int RecentCount = 10;
    /// <summary>
    /// Ten recent matches leave room for six tournament bests. Matches past the sixteenth stay in
    /// Shown but get no row.
    /// </summary>
    const int RowCount = 16;

    sealed class Row
    {
        public Image Back;
        public Label Title;
        public Label When;
        public Label Mark;
        public Label Score;
        /// <summary>
        /// Null while the row is unused; the press handler checks it.
        /// </summary>
        public MatchRecord Record;
    }

    readonly Row[] _rows = new Row[RowCount];
    readonly Label _empty;
    readonly Action<MatchRecord> _onWatch;

    public ReplaysPage(Node parent, Texture gradient, Action<MatchRecord> onWatch, Action onBack)
    {
        _onWatch = onWatch;
        Group = ArenaUi.Page(parent, "Replays", gradient);
        var page = Group.Node;
        UiKit.Text(page, "Title", "Replays", new Vector2(0, 820), new Vector2(1000, 110), 88, ArenaUi.Ink);
        UiKit.Text(page, "Subtitle", "Your best in each tournament and your last ten matches", new Vector2(0, 735), new Vector2(1000, 50), 32, ArenaUi.Muted);
        var list = UiKit.Panel(page, "List", new Vector2(0, -20), new Vector2(960, 1420), ArenaUi.Card, 36).Node;
        _empty = UiKit.Text(list, "Empty", "", Vector2.Zero, new Vector2(860, 60), 32, ArenaUi.Muted);
        for (int i = 0; i < RowCount; i++)
        {
            float y = -56 - i * 82;
            var back = UiKit.Panel(list, "Row" + i, Vector2.Zero, new Vector2(920, 74), Color.Clear, 22).At(new Vector2(0.5f, 1), new Vector2(0, y));
            back.RaycastTarget = true;
            var row = new Row
            {
                Back = back,
                Title = UiKit.Text(back.Node, "Title", "", Vector2.Zero, new Vector2(330, 40), 30, ArenaUi.Ink, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(24, 12)),
                When = UiKit.Text(back.Node, "When", "", Vector2.Zero, new Vector2(330, 30), 22, ArenaUi.Muted, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(24, -20)),
                Mark = UiKit.Text(back.Node, "Mark", "", Vector2.Zero, new Vector2(200, 40), 24, ArenaUi.Green).At(new Vector2(0.5f, 0.5f), new Vector2(40, 0)),
                Score = UiKit.Text(back.Node, "Score", "", Vector2.Zero, new Vector2(240, 50), 36, ArenaUi.Ink, TextAlign.Right).At(new Vector2(1, 0.5f), new Vector2(-268, 0)),
            };
            UiKit.Text(back.Node, "Watch", "WATCH", Vector2.Zero, new Vector2(120, 40), 24, ArenaUi.Violet).At(new Vector2(1, 0.5f), new Vector2(-70, 0));
            var button = back.Node.AddComponent<Button>();
            button.PressedScale = 0.98f;
            // The handler captures the row, not a record, and reads the record when pressed. One
            // handler therefore serves every refill, and Show must not add another.
            button.OnClick += () => { if (row.Record != null) _onWatch(row.Record); };
            _rows[i] = row;
        }
        ArenaUi.Pill(page, "BackButton", "Lobby", new Vector2(0, -840), new Vector2(420, 112), ArenaUi.CardRaised, onBack);
    }

    public CanvasGroup Group { get; }

    /// <summary>The matches listed, in order.</summary>
    public List<MatchRecord> Shown { get; } = new();

    /// <summary>The best finished match with a replay of each tournament (in catalogue order), then the last ten others.</summary>
    public static List<MatchRecord> Pick(IReadOnlyList<MatchRecord> records, TournamentCatalog catalog, int recent = RecentCount)
    {
        var list = new List<MatchRecord>();
        foreach (var t in catalog.Tournaments)
        {
            MatchRecord best = null;
            // The strict comparison keeps the earlier match on a tie: of 500, 800 and 800, the
            // second is taken. An abandoned match cannot be a best here, even when its replay
            // verifies.
            foreach (var r in records)
                if (r.HasReplay && r.Status == MatchStatus.Finished && r.TournamentId == t.Id && (best == null || r.FinalScore > best.FinalScore))
                    best = r;
            if (best != null)
                list.Add(best);
        }
        int added = 0;
        // Walks back from the newest record and stops after the wanted number of watchable
        // matches, or at the start of the list.
        for (int i = records.Count - 1; i >= 0 && added < recent; i--)
        {
            var r = records[i];
            if (!Watchable(r))
                continue;
            // Counted before the duplicate check, so a match already listed as a best still uses
            // one of the ten places. With two bests that are both among the last ten, the list has
            // 2 + 8 = 10 entries, not 12.
            added++;
            if (!list.Exists(x => x.Id == r.Id))
                list.Add(r);
        }
        return list;
    }

    // A left match's replay runs to where the player left; one that does not verify is not shown as play.
    static bool Watchable(MatchRecord r) =>
        r.HasReplay && (r.Status == MatchStatus.Finished || (r.Status == MatchStatus.Abandoned && r.ReplayVerified == true));

    public void Show(ResultsBook results, TournamentCatalog catalog)
    {
        // The list object is kept and refilled, so a caller holding Shown sees the new matches
        // after each call.
        Shown.Clear();
        Shown.AddRange(Pick(results.Records, catalog));
        int bests = 0;
        foreach (var t in catalog.Tournaments)
            foreach (var r in Shown)
                if (r.TournamentId == t.Id && results.BestScore(t.Id) == r.FinalScore) { bests++; break; }
        _empty.Text = Shown.Count == 0 ? "No recorded matches yet" : "";
        for (int i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            bool used = i < Shown.Count;
            row.Back.Node.SetActive(used);
            // Cleared on unused rows as well, so a row never keeps a match from an earlier, longer
            // list.
            row.Record = used ? Shown[i] : null;
            if (!used)
                continue;
            var r = Shown[i];
            // A match can belong to a tournament the catalogue does not hold; its id then stands
            // in for the name.
            string name = catalog.Find(r.TournamentId)?.Name ?? r.TournamentId;
            row.Title.Text = i < bests ? name + " · best" : r.Status == MatchStatus.Abandoned ? name + " · left" : name;
            // The time is in the player's own zone, but the invariant culture keeps month names in
            // English, like the rest of the page.
            row.When.Text = r.StartedAt.ToLocalTime().ToString("MMM d, HH:mm", CultureInfo.InvariantCulture) + " · match " + r.Id.ToString(CultureInfo.InvariantCulture);
            row.Score.Text = ArenaUi.Thousands(r.ShownScore);
            row.Score.Color = i < bests ? ArenaUi.Gold : ArenaUi.Ink;
            // The check has three outcomes, and both a failed one and a missing one (null) read as
            // not verified here.
            row.Mark.Text = r.ReplayVerified == true ? "verified" : "not verified";
            row.Mark.Color = r.ReplayVerified == true ? ArenaUi.Green : ArenaUi.Amber;
            // Set on each refill, with even rows tinted and odd ones clear, to give the list its
            // stripes.
            row.Back.Color = i % 2 == 0 ? ArenaUi.CardRaised.WithAlpha(0.55f) : Color.Clear;
        }
    }
}
