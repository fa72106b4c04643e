/*
 * Shows one finished or abandoned match in two layers. Show fills the whole page from the local
 * results and clears what the server said about the match before. ShowServerPending,
 * ShowServerRefused and ShowServer then write over parts of it, so they must come after Show. The
 * ten list rows are shared: they hold the recent local matches until ShowServer fills them with
 * the leaderboard, and the next Show takes them back.
 */
using System.Globalization;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Tournament.Data;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Tournament.Ui;

/// <summary>After a match: the score, best and rank, the last ten results, and play again or the lobby.</summary>
internal sealed class ResultsPage
{
    /// <summary>
    /// Also the number of rows built, so it limits the leaderboard as well as the recent matches.
    /// </summary>
    public const int RecentCount = 10;

    sealed class Row
    {
        public Image Back;
        public Label When;
        public Label Note;
        public Label Score;
    }

    readonly Label _tournament;
    readonly Label _score;
    readonly Node _newBest;
    readonly Label _best;
    readonly Label _rank;
    readonly Label _rankOf;
    readonly Label _played;
    readonly Label _seedLine;
    readonly Label _replayMark;
    readonly Label _notice;
    Label _heading;
    Label _serverLine;
    readonly Label _empty;
    readonly Row[] _rows = new Row[RecentCount];
    /// <summary>
    /// Kept so that the next Show can stop a count still running.
    /// </summary>
    Tween _countUp;

    readonly Node _watch;

    /// <summary>The match the page shows.</summary>
    public MatchRecord Match { get; private set; }

    /// <summary>Whether the Watch button is offered (the host can play replays).</summary>
    public Func<bool> CanWatch { get; set; } = () => true;

    public ResultsPage(Node parent, Texture gradient, Action onPlayAgain, Action onLobby, Action onWatch = null)
    {
        Group = ArenaUi.Page(parent, "Results", gradient);
        var page = Group.Node;

        _tournament = UiKit.Text(page, "Tournament", "", new Vector2(0, 850), new Vector2(1000, 60), 40, ArenaUi.Muted);
        UiKit.Text(page, "Caption", "Final score", new Vector2(0, 780), new Vector2(1000, 50), 34, ArenaUi.Muted);
        _score = UiKit.Text(page, "Score", "0", new Vector2(0, 650), new Vector2(1000, 200), 176, ArenaUi.Ink);
        var tag = UiKit.Panel(page, "NewBest", new Vector2(0, 520), new Vector2(460, 70), ArenaUi.Gold, 35);
        UiKit.Text(tag.Node, "Label", "New personal best!", Vector2.Zero, new Vector2(460, 70), 32, ArenaUi.NightTop);
        _newBest = tag.Node;

        _best = Tile(page, "BestTile", "BEST", -310, ArenaUi.Gold, out _);
        _rank = Tile(page, "RankTile", "RANK", 0, ArenaUi.Ink, out _rankOf);
        _played = Tile(page, "PlayedTile", "PLAYED", 310, ArenaUi.Ink, out _);
        _seedLine = UiKit.Text(page, "SeedLine", "", new Vector2(0, 206), new Vector2(1000, 50), 30, ArenaUi.Muted);
        _replayMark = UiKit.Text(page, "ReplayMark", "", new Vector2(-70, 158), new Vector2(840, 44), 28, ArenaUi.Green);
        // The callback is optional; without one a press does nothing.
        _watch = ArenaUi.Pill(page, "WatchButton", "Watch", new Vector2(365, 162), new Vector2(170, 52), ArenaUi.Violet, () => onWatch?.Invoke()).Node;
        // Hidden until Show has a match and can tell whether it has a replay to watch.
        _watch.SetActive(false);

        var list = UiKit.Panel(page, "Recent", new Vector2(0, -260), new Vector2(940, 760), ArenaUi.Card, 36).Node;
        _serverLine = UiKit.Text(list, "ServerLine", "", Vector2.Zero, new Vector2(440, 56), 28, ArenaUi.Muted, TextAlign.Right)
            .At(new Vector2(1, 1), new Vector2(-44, -22));
        _heading = UiKit.Text(list, "Heading", "Recent results", Vector2.Zero, new Vector2(600, 56), 36, ArenaUi.Ink, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(44, -22));
        _empty = UiKit.Text(list, "Empty", "", new Vector2(0, 0), new Vector2(800, 60), 30, ArenaUi.Muted);
        for (int i = 0; i < _rows.Length; i++)
        {
            // Rows are 58 high at a step of 64, which leaves gaps of 6. The offsets run from -96,
            // below the heading, to -672 for the tenth, inside the panel's 760.
            float y = -96 - i * 64;
            var back = UiKit.Panel(list, "Row" + i, Vector2.Zero, new Vector2(880, 58), Color.Clear, 18).At(new Vector2(0.5f, 1), new Vector2(0, y));
            back.Node.Pivot = new Vector2(0.5f, 0.5f);
            var row = new Row
            {
                Back = back,
                When = UiKit.Text(back.Node, "When", "", Vector2.Zero, new Vector2(420, 58), 28, ArenaUi.Muted, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(24, 0)),
                Note = UiKit.Text(back.Node, "Note", "", Vector2.Zero, new Vector2(240, 58), 26, ArenaUi.Muted, TextAlign.Center).At(new Vector2(0.5f, 0.5f), new Vector2(90, 0)),
                Score = UiKit.Text(back.Node, "Score", "", Vector2.Zero, new Vector2(260, 58), 32, ArenaUi.Ink, TextAlign.Right).At(new Vector2(1, 0.5f), new Vector2(-24, 0)),
            };
            _rows[i] = row;
        }

        _notice = UiKit.Text(page, "Notice", "", new Vector2(0, -685), new Vector2(980, 50), 28, ArenaUi.Amber);
        ArenaUi.Pill(page, "LobbyButton", "Lobby", new Vector2(-235, -800), new Vector2(420, 124), ArenaUi.CardRaised, onLobby);
        ArenaUi.Pill(page, "PlayAgainButton", "Play again", new Vector2(235, -800), new Vector2(420, 124), ArenaUi.Violet, onPlayAgain);
    }

    public CanvasGroup Group { get; }

    /// <summary>The score as the page shows it once its count-up has finished.</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>The local match number of the result on show.</summary>
    public long ShownMatch { get; private set; } = -1;

    /// <summary>What the page says about the server's side of the result.</summary>
    public string ServerText => _serverLine.Text;

    public void ShowServerPending(bool offline)
    {
        // Writes the server line alone; the rank and the list keep their local figures until an
        // answer comes.
        _serverLine.Text = offline ? "Offline: kept, sent later" : "Sending to the server…";
        _serverLine.Color = offline ? ArenaUi.Amber : ArenaUi.Muted;
    }

    public void ShowServerRefused(string reason)
    {
        _serverLine.Text = "Not taken by the server";
        _serverLine.Color = ArenaUi.Red;
        // Takes the place of any notice from the results book; the next Show puts that one back.
        _notice.Text = "The server did not take this result: " + reason;
    }

    /// <summary>The server's rank, and its leaderboard in place of the local list.</summary>
    public void ShowServer(Online.SubmissionAnswer answer, List<Online.BoardRow> top, string me)
    {
        // The answer may carry no rank, and then the line says just that the result was taken. A
        // rank without a player count reads as a rank of 0 players.
        _serverLine.Text = answer.Rank.HasValue
            ? $"Online #{answer.Rank.Value.ToString(CultureInfo.InvariantCulture)} of {ArenaUi.Thousands((int)(answer.Players ?? 0))}"
            : "Taken by the server";
        _serverLine.Color = ArenaUi.Gold;
        // Without a server rank the tile keeps the local rank that Show wrote.
        if (answer.Rank.HasValue)
        {
            _rank.Text = "#" + answer.Rank.Value.ToString(CultureInfo.InvariantCulture);
            _rankOf.Text = "of " + ArenaUi.Thousands((int)(answer.Players ?? 0)) + " online";
        }
        // An empty leaderboard leaves the recent local matches and their heading in place.
        if (top.Count == 0)
            return;
        _heading.Text = "Leaderboard";
        // The local list may have been empty and left its message here, which would otherwise lie
        // over the leaderboard.
        _empty.Text = "";
        for (int i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            bool used = i < top.Count;
            // Rows are switched on as well as off, because a short local list may have hidden some
            // that the leaderboard needs.
            row.Back.Node.SetActive(used);
            if (!used)
                continue;
            var r = top[i];
            // Matched on the player's identity, not the display name, so another player with the
            // same name is not marked as you.
            bool mine = r.Player == me;
            row.Back.Color = mine ? ArenaUi.Violet.WithAlpha(0.35f) : (i % 2 == 0 ? ArenaUi.CardRaised.WithAlpha(0.55f) : Color.Clear);
            row.When.Text = "#" + r.Rank.ToString(CultureInfo.InvariantCulture) + "  " + r.Name;
            row.Note.Text = mine ? "you" : "";
            row.Note.Color = ArenaUi.Ink;
            row.Score.Text = ArenaUi.Thousands(r.Score);
            // Gold goes to the first entry, whoever holds it, so the list must arrive in rank
            // order.
            row.Score.Color = i == 0 ? ArenaUi.Gold : ArenaUi.Ink;
        }
    }

    public void Show(MatchRecord match, TournamentDefinition tournament, ResultsBook results, bool newBest, string seedLine)
    {
        ShownMatch = match.Id;
        // The page is reused, so without this the server's words about the previous match would
        // stand beside the new one.
        _serverLine.Text = "";
        _heading.Text = "Recent results";
        int score = match.ShownScore;
        _tournament.Text = tournament.Name.ToUpperInvariant();
        // Set to the final figure at once, while the label below still counts up; read this, not
        // the label, to learn the score.
        ScoreText = ArenaUi.Thousands(score);
        // An unfinished count from the previous match would go on writing to the same label.
        _countUp?.Kill();
        _score.Text = "0";
        float shown = 0;
        // The count runs on a float cut down to an int for each step, and floats cannot hold every
        // int above 16,777,216, so completion writes the exact text. A score of 0 or less has
        // nothing to count and ends after 0.01 seconds.
        _countUp = Tweens.To(() => shown, v => { shown = v; _score.Text = ArenaUi.Thousands((int)v); }, score, score > 0 ? 0.9f : 0.01f)
            .SetEase(Ease.OutCubic).SetTarget(_score.Node).OnComplete(() => _score.Text = ScoreText);

        _newBest.SetActive(newBest);
        if (newBest)
        {
            // The tag is reused, so it is set back to 0.6 before growing to full size. It starts
            // after 0.6 seconds, while a score above 0 is still counting, and settles at 1.05,
            // just after the count ends at 0.9.
            _newBest.LocalScale = new Vector3(0.6f, 0.6f, 1);
            _newBest.TweenScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.6f);
        }

        // Used again further down to pick the gold scores in the list.
        int? best = results.BestScore(tournament.Id);
        _best.Text = best.HasValue ? ArenaUi.Thousands(best.Value) : "–";
        // A rank of 0 or less means the match has none: the tile shows a dash and the line under
        // it stays empty.
        var (rank, of) = results.Rank(match.Id);
        _rank.Text = rank > 0 ? "#" + rank.ToString(CultureInfo.InvariantCulture) : "–";
        _rankOf.Text = rank > 0 ? "of " + ArenaUi.Thousands(of) : "";
        _played.Text = ArenaUi.Thousands(results.MatchesPlayed(tournament.Id));
        _seedLine.Text = seedLine ?? "";
        (_replayMark.Text, _replayMark.Color) = ReplayMarkOf(match);
        Match = match;
        // CanWatch is asked here, once per Show; a later change in its answer does not move the
        // button until the next call.
        _watch.SetActive(match.HasReplay && CanWatch());
        // Also clears a refusal that ShowServerRefused left for an earlier match.
        _notice.Text = results.Notice ?? "";

        var recent = results.Recent(tournament.Id, RecentCount);
        _empty.Text = recent.Count == 0 ? "No results yet" : "";
        for (int i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            bool used = i < recent.Count;
            row.Back.Node.SetActive(used);
            if (!used)
                continue;
            var r = recent[i];
            bool current = r.Id == match.Id;
            // The match just played is tinted violet in place of its stripe, so it stands out on
            // odd and even rows alike.
            row.Back.Color = current ? ArenaUi.Violet.WithAlpha(0.35f) : (i % 2 == 0 ? ArenaUi.CardRaised.WithAlpha(0.55f) : Color.Clear);
            row.When.Text = r.StartedAt.ToLocalTime().ToString("MMM d, HH:mm", CultureInfo.InvariantCulture);
            // Abandoned wins over this match, so leaving the match on show gives a violet row that
            // reads abandoned.
            row.Note.Text = r.Status == MatchStatus.Abandoned ? "abandoned" : current ? "this match" : "";
            row.Note.Color = r.Status == MatchStatus.Abandoned ? ArenaUi.Red : ArenaUi.Ink;
            row.Score.Text = ArenaUi.Thousands(r.ShownScore);
            // An abandoned match stays muted even if its score equals the best. Otherwise each
            // match level with the best is gold, so a tie gives more than one gold row.
            row.Score.Color = r.Status == MatchStatus.Abandoned ? ArenaUi.Muted : best.HasValue && r.FinalScore == best ? ArenaUi.Gold : ArenaUi.Ink;
        }
    }

    /// <summary>What the page says about the match's replay, and in which colour.</summary>
    internal static (string Text, Color Colour) ReplayMarkOf(MatchRecord match)
    {
        if (!match.HasReplay)
            return ("", ArenaUi.Muted);
        if (match.ReplayVerified == true)
            return ("Verified replay: every move re-played to this score", ArenaUi.Green);
        // Null means there is no verdict on the replay, which is not a failure. It has to be told
        // apart here, because what is left for the last return is a check that came back false.
        if (match.ReplayVerified == null)
            return ("Replay kept", ArenaUi.Muted);
        return ("Replay check failed: this is our fault, and it has been logged", ArenaUi.Amber);
    }

    public string ReplayMarkText => _replayMark.Text;

    /// <summary>
    /// Returns the large value label for Show to fill and hands out the small line under it. The
    /// rank tile keeps that line for its "of" text; the other two discard it and leave it empty.
    /// </summary>
    static Label Tile(Node page, string name, string caption, float x, Color valueColour, out Label sub)
    {
        var tile = UiKit.Panel(page, name, new Vector2(x, 340), new Vector2(280, 190), ArenaUi.Card, 32).Node;
        UiKit.Text(tile, "Caption", caption, new Vector2(0, 58), new Vector2(260, 40), 26, ArenaUi.Muted);
        var value = UiKit.Text(tile, "Value", "–", new Vector2(0, -2), new Vector2(270, 80), 62, valueColour);
        sub = UiKit.Text(tile, "Sub", "", new Vector2(0, -62), new Vector2(260, 34), 24, ArenaUi.Muted);
        return value;
    }
}
