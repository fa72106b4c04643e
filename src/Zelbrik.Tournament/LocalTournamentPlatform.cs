using Zelbrik.Engine.Tweening;
using System.Globalization;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules.Config;
using Zelbrik.Tournament.Data;
using Zelbrik.Tournament.Online;
using Zelbrik.Tournament.Ui;

using Zelbrik.Rules;
using Zelbrik.Rules.Replay;

namespace Zelbrik.Tournament;

/// <summary>Which of the platform's screens is up.</summary>
public enum PlatformScreen
{
    /// <summary>Nothing of the platform shows (before a launch, after the player left).</summary>
    Hidden,
    Lobby,
    Friend,
    /// <summary>A match is being played; only the score badge shows.</summary>
    Playing,
    Results,
    /// <summary>The list of recorded matches to watch.</summary>
    Replays,
    /// <summary>The player's statistics, over the lobby or over the game's menu.</summary>
    Statistics,
}

/// <summary>
/// The tournament platform on the desktop: its lobby, friend code and results screens drawn above the game,
/// the shared random sequence of each match, live scores, and results kept in results.db.
/// Callbacks into the game are delivered from the platform's own update on the main thread, never from
/// inside the game's calls.
/// </summary>
public sealed class LocalTournamentPlatform : TournamentPlatform, Zelbrik.Bridge.StatisticsPages, IDisposable
{
    const double LiveScoreWriteInterval = 1.0;
    public const string CatalogueFileName = "tournaments.json";

    enum Pending { None, BeginMatch, Exit }

    sealed class Driver : Component
    {
        public LocalTournamentPlatform Platform;
        protected override void Update() => Platform.Tick();
    }

    readonly App _app;
    readonly TournamentOptions _options;
    readonly Func<DateTime> _utcNow;
    readonly Node _root;
    // The pages are built when first shown or asked about: the first screen is the game's menu, not a page.
    LobbyPage _lobby;
    FriendPage _friend;
    ResultsPage _results;
    ReplaysPage _replays;
    Texture _gradient;
    readonly ScoreBadge _badge;
    // Seeded on first use: the system's secure random source is set up (some milliseconds) only once a number is asked for.
    MatchRandom _outsideMatch;

    MatchDelegate _delegate;
    readonly ServerLink _link;
    Task<ServerMatch> _serverStart;
    ServerMatch _serverMatch;
    Pending _pending;
    TournamentDefinition _pendingTournament;
    string _pendingCode;
    TournamentDefinition _lastTournament;
    string _lastCode;
    MatchRecord _current;
    MatchRandom _random;
    double _lastLiveWrite;
    bool _warnedOutsideMatch;

    public LocalTournamentPlatform(App app, string dataDir, string assetsDir, TournamentOptions options)
    {
        _app = app ?? throw new ArgumentNullException(nameof(app));
        _options = options ?? new TournamentOptions();
        _utcNow = _options.UtcNow ?? (() => DateTime.UtcNow);

        Catalog = TournamentCatalog.Load(Path.Combine(assetsDir ?? "assets", CatalogueFileName));
        _dataDir = dataDir;

        _root = new Node("TournamentPlatform", app.Root);
        _root.Stretch();
        _root.AddComponent(new Driver { Platform = this });
        _badge = new ScoreBadge(_root, Catalog.PlatformName);

        if (!string.IsNullOrWhiteSpace(_options.ServerUrl))
        {
            _link = new ServerLink(dataDir ?? ".", _options.ServerUrl, _options.PlayerName, _utcNow);
            _link.Attach(new BookOutbox(this));
            _link.OnSubmitted += HandleSubmitted;
            _link.OnRefused += HandleRefused;
            _link.OnStandings += () => { if (Screen == PlatformScreen.Lobby) Lobby.ShowOnline(_link.Standings, _link.StatusLine, _link.Status == LinkStatus.Offline); };
            Log.Info($"Arena: tournaments through the server at {_link.ServerUrl}");
        }

        app.OnApplicationPause += HandleApplicationPause;
        app.OnApplicationQuit += HandleApplicationQuit;
    }

    /// <summary>Raised after a final score has been recorded (in results.db, or in memory when it cannot be written).</summary>
    public event Action<MatchRecord> OnMatchRecorded;

    /// <summary>Raised just before the game is told that a match will begin.</summary>
    public event Action<MatchInfo> OnMatchStarting;

    public TournamentCatalog Catalog { get; }
    /// <summary>The results; waits for the file to open if it has not yet (frames use <see cref="ResultsReady"/> first).</summary>
    public ResultsBook Results => _resultsBook ??= StartOpeningResults().GetAwaiter().GetResult();

    /// <summary>True once the results file has opened (or given up), so reading <see cref="Results"/> waits for nothing.</summary>
    public bool ResultsReady => _resultsBook != null || StartOpeningResults().IsCompleted;

    /// <summary>
    /// Seconds after start when the results file begins to open if nothing has asked for it before: opening
    /// it is a good part of a start-up's work, and the first screen shows nothing from it.
    /// </summary>
    public const float ResultsOpenAfterSeconds = 1f;

    public const string LoadingNotice = "Loading your results…";
    bool _lobbyShowsPlaceholder;
    readonly string _dataDir;
    readonly object _resultsLock = new();
    Task<ResultsBook> _resultsOpening;
    ResultsBook _resultsBook;

    // The file opens on a worker, from the first time it is asked for (or a moment after start) on.
    Task<ResultsBook> StartOpeningResults()
    {
        lock (_resultsLock)
            return _resultsOpening ??= Task.Run(() => ResultsBook.Open(_dataDir, _utcNow));
    }

    // Never opened: there is nothing to close.
    void CloseResults()
    {
        if (_resultsBook != null || _resultsOpening != null) Results.Dispose();
    }

    /// <summary>The server link, or null for local tournaments only.</summary>
    public ServerLink Link => _link;

    /// <summary>The server's match being played, or null for a local one.</summary>
    public ServerMatch ServerMatch => _serverMatch;

    /// <summary>The outbox of the results file, for the link; every call comes from the platform's update.</summary>
    sealed class BookOutbox : OutboxStore
    {
        readonly LocalTournamentPlatform _platform;
        public BookOutbox(LocalTournamentPlatform platform) => _platform = platform;
        public List<OutboxItem> Outbox() => _platform.ResultsReady ? _platform.Results.Outbox(_platform._link.ServerUrl) : new List<OutboxItem>();
        public void RemoveFromOutbox(string matchId) => _platform.Results.RemoveFromOutbox(matchId);
        public void DeferInOutbox(string matchId, int attempts, DateTime next) => _platform.Results.DeferInOutbox(matchId, attempts, next);
    }

    /// <summary>The platform's node under the app's root; its pages and buttons are found by name below it.</summary>
    public Node RootNode => _root;

    /// <summary>While this answers true the platform leaves the top to the game (e.g. the game's quit confirmation is up).</summary>
    public Func<bool> YieldToGame { get; set; }

    /// <summary>
    /// The score the game's HUD shows once its count-up has caught up (set by the host). While set, the
    /// badge follows it instead of the live score, which runs ahead of the count-up.
    /// </summary>
    public Func<int?> ShownScore { get; set; }

    public PlatformScreen Screen { get; private set; } = PlatformScreen.Hidden;

    /// <summary>True while a platform screen (lobby, friend code, results) covers the game.</summary>
    public bool IsShowing => Screen is PlatformScreen.Lobby or PlatformScreen.Friend or PlatformScreen.Results or PlatformScreen.Replays or PlatformScreen.Statistics;

    /// <summary>
    /// Opens a recorded match in the game's replay watch (set by the program that hosts the game); while null,
    /// the platform offers no Watch buttons.
    /// </summary>
    public Action<MatchReplay> WatchReplay { get; set; }

    /// <summary>The matches the replays page lists, in order.</summary>
    public IReadOnlyList<MatchRecord> ListedReplays => Replays.Shown;

    public void ShowReplays()
    {
        Replays.Show(Results, Catalog);
        ShowPage(PlatformScreen.Replays);
    }

    /// <summary>Reads a recorded match's replay and hands it to the watch; false when it cannot be watched.</summary>
    public bool Watch(MatchRecord record)
    {
        if (record == null || !record.HasReplay || WatchReplay == null)
            return false;
        var bytes = Results.LoadReplay(record.Id);
        if (bytes == null)
        {
            Log.Warning($"Arena: the replay of match {record.Id} is not there any more");
            return false;
        }
        MatchReplay replay;
        try
        {
            replay = ReplayJson.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"Arena: the replay of match {record.Id} cannot be read ({e.Message})");
            return false;
        }
        WatchReplay(replay);
        return true;

    }

    StatisticsPage _statistics;
    PlatformScreen _statisticsReturn = PlatformScreen.Hidden;

    /// <summary>The figures the statistics page shows for a tournament (for tests and tools).</summary>
    public string StatisticsText(string tournamentId) => Statistics.Describe(tournamentId);
    public float[] StatisticsBars(string tournamentId) => Statistics.BarHeights(tournamentId);

    /// <summary>Shows the statistics page; its back button returns to where it was opened (the lobby or the game).</summary>
    public void ShowStatistics()
    {
        if (Screen == PlatformScreen.Playing || Screen == PlatformScreen.Statistics)
            return;
        _statisticsReturn = Screen;
        Statistics.Refresh(ResultsReady ? Results : ResultsBook.Placeholder(LoadingNotice));
        ShowPage(PlatformScreen.Statistics);
    }

    void CloseStatistics()
    {
        if (Screen != PlatformScreen.Statistics)
            return;
        if (_statisticsReturn == PlatformScreen.Lobby)
        {
            ShowLobby();
            return;
        }
        HidePages();
        Screen = _statisticsReturn;
    }

    /// <summary>The match being played, or null.</summary>
    public MatchRecord CurrentMatch => _current;

    /// <summary>The seed of the match being played, or of the last one; null before the first match.</summary>
    public long? CurrentSeed { get; private set; }

    /// <summary>The tournament of the match being played, or of the last one.</summary>
    public TournamentDefinition CurrentTournament => _lastTournament;

    /// <summary>The last live score of the match being played.</summary>
    public int LiveScore { get; private set; }

    /// <summary>Values drawn from the current match's sequence so far.</summary>
    public long DrawCount => _random?.DrawCount ?? 0;

    /// <summary>The friend code on the friend screen (null while an incomplete one is typed).</summary>
    public string FriendCode => Friend.Code;

    /// <summary>The score the results screen shows.</summary>
    public string ResultsScoreText => ResultsView.ScoreText;

    /// <summary>What the results screen says about the match's replay.</summary>
    public string ResultsReplayMark => ResultsView.ReplayMarkText;

    /// <summary>The live score shown by the corner badge.</summary>
    public string BadgeText => _badge.Text;

    // ---------------------------------------------------------------- TournamentPlatform

    public void Launch(MatchDelegate matchDelegate)
    {
        if (matchDelegate == null)
        {
            Log.Error("Arena: launch without a match delegate; ignored");
            return;
        }
        if (_current != null)
        {
            Log.Warning("Arena: launched again during a match; that match is recorded as abandoned");
            AbandonCurrent();
        }
        _delegate = matchDelegate;
        _pending = Pending.None;
        _root.SetAsLastSibling();

        if (_options.TournamentId != null)
        {
            var t = Catalog.Find(_options.TournamentId);
            if (t != null)
            {
                Request(Pending.BeginMatch, t, t.SeedMode == SeedMode.Code ? SeedCodes.NewCode(Random.Shared) : null);
                return;
            }
            Log.Warning($"Arena: no tournament '{Log.Clean(_options.TournamentId)}'; showing the lobby");
        }
        ShowLobby();
    }

    public void UpdateLiveScore(int score)
    {
        if (_current == null)
        {
            WarnOutsideMatch("a live score");
            return;
        }
        LiveScore = score;
        Results.SetLiveScore(_current.Id, score);
        if (_serverMatch != null)
            _link.QueueLive(_serverMatch.Id, score);
        if (ShownScore == null)
            _badge.SetScore(score);
    }

    public void ReportFinalScore(int score) => Report(score, null);

    /// <summary>The final score with the match's replay: the replay is verified now and stored with the result.</summary>
    public void ReportFinalScore(int score, MatchReplay replay) => Report(score, replay);

    Func<MatchReplay> _replaySoFar;

    public void SetReplaySoFar(Func<MatchReplay> source) => _replaySoFar = source;

    /// <summary>The verdict on the replay of the last recorded match; null when it came without one.</summary>
    public ReplayVerdict LastVerdict { get; private set; }

    // The replay of the match being left, verified; what is verified is what is stored.
    (byte[] Bytes, ReplayVerdict Verdict) ReplayOfLeftMatch()
    {
        MatchReplay replay;
        try
        {
            replay = _replaySoFar?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Arena: the replay of match {_current.Id} could not be taken ({e.Message})");
            return (null, null);
        }
        if (replay == null || replay.MatchNumber != _current.Id)
        {
            Log.Warning($"Arena: match {_current.Id} was left without a replay of it");
            return (null, null);
        }
        var bytes = ReplayJson.Write(replay);
        var verdict = ReplayVerifier.Verify(bytes);
        if (verdict.Verified && verdict.Score == LiveScore)
            Log.Info($"Arena: the replay of left match {_current.Id} verifies: score {verdict.Score}, {bytes.Length} bytes");
        else if (verdict.Verified)
            Log.Error($"Arena: the replay of left match {_current.Id} verifies to {verdict.Score}, but its live score was {LiveScore}; this is a fault of the game");
        else
            Log.Error($"Arena: the replay of left match {_current.Id} does not verify ({verdict.Reason}" +
                      (verdict.ActionIndex >= 0 ? $", at move {verdict.ActionIndex}" : "") + "); this is a fault of the game");
        return (bytes, verdict);
    }

    void Report(int score, MatchReplay replay)
    {
        if (_current == null)
        {
            Log.Warning($"Arena: final score {score} reported with no match running; ignored");
            return;
        }
        var tournament = _lastTournament;
        int? previousBest = Results.BestScore(tournament.Id);
        byte[] bytes = null;
        LastVerdict = null;
        if (replay != null)
        {
            replay.MatchNumber = _current.Id;
            bytes = ReplayJson.Write(replay);
            // What is verified is what is stored.
            LastVerdict = ReplayVerifier.Verify(bytes);
            if (LastVerdict.Verified)
                Log.Info($"Arena: the replay of match {_current.Id} verifies: score {LastVerdict.Score}, {bytes.Length} bytes");
            else
                Log.Error($"Arena: the replay of match {_current.Id} does not verify ({LastVerdict.Reason}" +
                          (LastVerdict.ActionIndex >= 0 ? $", at move {LastVerdict.ActionIndex}" : "") + "); this is a fault of the game");
        }
        else
        {
            Log.Warning($"Arena: match {_current.Id} was reported without a replay");
        }
        OutboxItem outbox = null;
        if (_serverMatch != null && bytes != null)
            outbox = new OutboxItem(_serverMatch.Id, tournament.Id, _current.Id, bytes, 0, DateTime.MinValue);
        else if (_serverMatch != null)
            Log.Error($"Arena: server match {_serverMatch.Id} ended without a replay; the server cannot rank it");
        // The outbox row is written in the same transaction as the local result: a result is never lost.
        var record = Results.Finish(_current.Id, score, bytes, LastVerdict?.Verified, LastVerdict?.ToString(), outbox, _link?.ServerUrl) ?? _current;
        var serverMatch = _serverMatch;
        _serverMatch = null;
        _link?.EndLive();
        _link?.Kick();
        _current = null;
        _random = null;
        _badge.Hide();
        Log.Info($"Arena: match {record.Id} of '{tournament.Id}' recorded: score {score}, seed {record.Seed}");

        bool newBest = record.Status == MatchStatus.Finished && (!previousBest.HasValue || score > previousBest.Value);
        ResultsView.Show(record, tournament, Results, newBest, SeedLine(tournament, record));
        if (serverMatch != null)
            ResultsView.ShowServerPending(_link.Status == LinkStatus.Offline);
        ShowPage(PlatformScreen.Results);
        OnMatchRecorded?.Invoke(record);
    }

    public int RandomRange(int lower, int upper)
    {
        if (_random != null)
            return _random.Range(lower, upper);
        WarnOutsideMatch("a random number");
        _outsideMatch ??= new MatchRandom(SeedCodes.NewSeed(Random.Shared));
        return _outsideMatch.Range(lower, upper);
    }

    // ---------------------------------------------------------------- player actions (buttons call these)

    /// <summary>What tapping a tournament's card does: the friend match asks for a code first.</summary>
    public void PickTournament(TournamentDefinition tournament)
    {
        if (tournament == null || _pending != Pending.None || _delegate == null)
            return;
        if (tournament.SeedMode == SeedMode.Code && !_options.Seed.HasValue)
        {
            Friend.SetCode(SeedCodes.NewCode(Random.Shared));
            ShowPage(PlatformScreen.Friend);
            return;
        }
        Request(Pending.BeginMatch, tournament, null);
    }

    /// <summary>Starts a friend match with a typed or shared code; false when the code is not valid.</summary>
    public bool PlayFriendCode(string code)
    {
        var friend = FirstOfMode(SeedMode.Code);
        if (friend == null || !SeedCodes.TryNormalizeCode(code, out var normal) || _delegate == null)
            return false;
        Request(Pending.BeginMatch, friend, normal);
        return true;
    }

    public void PlayAgain()
    {
        if (Screen != PlatformScreen.Results || _lastTournament == null)
            return;
        Request(Pending.BeginMatch, _lastTournament, _lastCode);
    }

    public void ShowLobby()
    {
        // A file that is slow to open (another program holding it) must not hold the frame: the lobby
        // shows a notice and fills in once the results are there.
        _lobbyShowsPlaceholder = !ResultsReady;
        Lobby.Refresh(_lobbyShowsPlaceholder ? ResultsBook.Placeholder(LoadingNotice) : Results);
        if (_link != null)
        {
            Lobby.ShowOnline(_link.Standings, _link.StatusLine, _link.Status == LinkStatus.Offline);
            _link.RefreshStandings(Catalog.Tournaments.Select(t => t.Id));
        }
        ShowPage(PlatformScreen.Lobby);
    }

    /// <summary>Leaves the platform: the game is told, from the next update, that the platform will exit.</summary>
    public void Leave() => Request(Pending.Exit, null, null);

    // ---------------------------------------------------------------- internals

    void PlayFriendCode() => PlayFriendCode(Friend.Code);

    void Request(Pending what, TournamentDefinition tournament, string code)
    {
        if (_pending != Pending.None || _delegate == null)
            return;
        _pending = what;
        _pendingTournament = tournament;
        _pendingCode = code;
        SetPagesInteractable(false);
    }

    void Tick()
    {
        if (_resultsOpening == null && _app.Time.UnscaledTime >= ResultsOpenAfterSeconds) StartOpeningResults();
        // Game screens opened later may be put on top; the platform (and its badge) stays above them,
        // except while the game asks to be in front (its quit confirmation): then it stays where it is, in
        // view and dimmed under the game's dialog, which puts itself above.
        bool yielding = YieldToGame != null && YieldToGame();
        // never above this match's live score: the HUD may still show the last match's until it resets
        if (Screen == PlatformScreen.Playing && ShownScore?.Invoke() is int shown)
            _badge.SetScore(Math.Min(shown, LiveScore));
        if (!yielding && Screen != PlatformScreen.Hidden && _root.Parent != null && _root.SiblingIndex != _root.Parent.ChildCount - 1)
            _root.SetAsLastSibling();

        if (Screen == PlatformScreen.Friend && _pending == Pending.None && Friend.HandleTyping(_app.Input))
            PlayFriendCode();

        if (_current != null && Results.HasPendingLiveScore
            && _app.Time.RealtimeSinceStartup - _lastLiveWrite >= LiveScoreWriteInterval)
        {
            _lastLiveWrite = _app.Time.RealtimeSinceStartup;
            Results.FlushLiveScore();
        }

        if (_lobbyShowsPlaceholder && ResultsReady)
        {
            _lobbyShowsPlaceholder = false;
            Lobby.Refresh(Results);
            if (_link != null)
                Lobby.ShowOnline(_link.Standings, _link.StatusLine, _link.Status == LinkStatus.Offline);
        }

        if (_link != null)
        {
            _link.Tick();
            _link.DeliverAnswers();
            if (_serverStart is { IsCompleted: true })
            {
                var started = _serverStart;
                _serverStart = null;
                if (!started.IsCompletedSuccessfully)
                    Log.Warning($"Arena: the server's answer to a new match could not be read ({started.Exception?.InnerException?.Message}); this match is played locally");
                BeginMatch(_pendingTournament, _pendingCode, started.IsCompletedSuccessfully ? started.Result : null);
            }
            if (_serverStart != null)
                return;
        }

        if (_pending == Pending.None)
            return;
        if (_pending == Pending.BeginMatch && !ResultsReady)
            return;     // the match begins once the results file has opened
        var what = _pending;
        _pending = Pending.None;
        if (what == Pending.BeginMatch && _link != null && !_options.Seed.HasValue)
        {
            // The server deals the match; the platform waits for its answer (or plays locally without one).
            SetPagesInteractable(false);
            _serverStart = _link.StartMatchAsync(_pendingTournament.Id, _pendingTournament.SeedMode == SeedMode.Code ? _pendingCode : null);
        }
        else if (what == Pending.BeginMatch)
            BeginMatch(_pendingTournament, _pendingCode, null);
        else
            Exit();
    }

    void BeginMatch(TournamentDefinition tournament, string code, ServerMatch server)
    {
        var d = _delegate;
        if (d == null)
            return;
        if (_current != null)
            AbandonCurrent();

        long seed;
        if (server != null)
        {
            seed = server.Seed;
            code = server.Code;
        }
        else if (_options.Seed.HasValue)
        {
            seed = _options.Seed.Value;
            code = null;
        }
        else
        {
            switch (tournament.SeedMode)
            {
                case SeedMode.Daily:
                    seed = SeedCodes.DailySeed(_utcNow(), tournament.Id);
                    break;
                case SeedMode.Code:
                    code ??= SeedCodes.NewCode(Random.Shared);
                    seed = SeedCodes.CodeSeed(code);
                    break;
                default:
                    seed = SeedCodes.NewSeed(Random.Shared);
                    break;
            }
        }

        var parameters = server != null
            ? new Dictionary<string, string>(server.Parameters)
            : MatchParameters.Merge(tournament.Parameters, _options.ParamsOverride);
        if (server != null && _options.ParamsOverride != null)
            Log.Warning("Arena: --params is not used for server matches; the server's parameters hold");
        _serverMatch = server;
        _lastTournament = tournament;
        _lastCode = code;
        _random = new MatchRandom(seed);
        CurrentSeed = seed;
        LiveScore = 0;
        _current = Results.Begin(tournament.Id, seed, code);
        _lastLiveWrite = _app.Time.RealtimeSinceStartup;

        HidePages();
        Screen = PlatformScreen.Playing;
        _badge.Show();

        var info = new MatchInfo(tournament.Id, seed, parameters) { MatchNumber = _current.Id, MatchId = server?.Id };
        Log.Info($"Arena: match {_current.Id} of '{tournament.Id}' begins with seed {seed}" + (server != null ? $" (server match {server.Id})" : ""));
        OnMatchStarting?.Invoke(info);
        d.OnMatchWillBegin(info);
    }

    void Exit()
    {
        var d = _delegate;
        HidePages();
        Screen = PlatformScreen.Hidden;
        _delegate = null;
        d?.OnTournamentWillExit();
    }

    void AbandonCurrent()
    {
        if (_current == null)
            return;
        Results.Abandon(_current.Id);
        _current = null;
        _random = null;
        _badge.Hide();
    }

    string SeedLine(TournamentDefinition tournament, MatchRecord record)
    {
        if (record.Code != null)
            return "Code " + record.Code + " · share it to compare scores";
        if (tournament.SeedMode == SeedMode.Daily && !_options.Seed.HasValue)
            return "Today's deal · " + record.StartedAt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " UTC";
        return "Deal no. " + record.Seed.ToString(CultureInfo.InvariantCulture) + " · the same number deals the same pieces";
    }

    TournamentDefinition FirstOfMode(SeedMode mode)
    {
        foreach (var t in Catalog.Tournaments)
            if (t.SeedMode == mode)
                return t;
        return null;
    }

    Texture Gradient => _gradient ??= ArenaUi.NightGradient(_app);

    LobbyPage Lobby => _lobby ?? Built(_lobby = new LobbyPage(_root, Gradient, Catalog, PickTournament, () => Request(Pending.Exit, null, null), ShowStatistics),
        p => p.AddReplaysButton(ShowReplays));
    StatisticsPage Statistics => _statistics ?? Built(_statistics = new StatisticsPage(_root, Gradient, Catalog, CloseStatistics));
    FriendPage Friend => _friend ?? Built(_friend = new FriendPage(_root, Gradient, PlayFriendCode, ShowLobby));
    ResultsPage ResultsView => _results ?? Built(_results = new ResultsPage(_root, Gradient, PlayAgain, ShowLobby, () => Watch(_results.Match)),
        p => p.CanWatch = () => WatchReplay != null);
    ReplaysPage Replays => _replays ?? Built(_replays = new ReplaysPage(_root, Gradient, r => Watch(r), ShowLobby));

    // A page built now joins the others below the score badge.
    T Built<T>(T page, Action<T> setUp = null)
    {
        setUp?.Invoke(page);
        _badge.Node.SetAsLastSibling();
        return page;
    }

    // The pages built so far (one never built was never shown).
    List<CanvasGroup> BuiltPages()
    {
        var pages = new List<CanvasGroup>(5);
        if (_lobby != null) pages.Add(_lobby.Group);
        if (_friend != null) pages.Add(_friend.Group);
        if (_results != null) pages.Add(_results.Group);
        if (_replays != null) pages.Add(_replays.Group);
        if (_statistics != null) pages.Add(_statistics.Group);
        return pages;
    }

    CanvasGroup PageOf(PlatformScreen screen) => screen switch
    {
        PlatformScreen.Lobby => Lobby.Group,
        PlatformScreen.Friend => Friend.Group,
        PlatformScreen.Results => ResultsView.Group,
        PlatformScreen.Replays => Replays.Group,
        PlatformScreen.Statistics => Statistics.Group,
        _ => null,
    };

    void ShowPage(PlatformScreen screen)
    {
        _root.SetAsLastSibling();
        var show = PageOf(screen);
        foreach (var page in BuiltPages())
        {
            if (page == show)
                continue;
            if (page.Node.ActiveSelf)
                FadeOut(page);
        }
        Screen = screen;
        show.Node.KillTweens();
        show.Node.SetAsLastSibling();
        if (!show.Node.ActiveSelf)
            show.Alpha = 0f; // a page still fading out fades back in from where it is
        show.Node.SetActive(true);
        show.BlocksRaycasts = true;
        show.Interactable = true;
        show.TweenAlpha(1f, ArenaUi.FadeSeconds);
        _badge.Node.SetAsLastSibling();
    }

    void HidePages()
    {
        foreach (var page in BuiltPages())
            if (page.Node.ActiveSelf)
                FadeOut(page);
    }

    static void FadeOut(CanvasGroup page)
    {
        page.Node.KillTweens();
        page.BlocksRaycasts = false;
        page.Interactable = false;
        page.TweenAlpha(0f, ArenaUi.FadeSeconds).OnComplete(() => page.Node.SetActive(false));
    }

    void SetPagesInteractable(bool interactable)
    {
        foreach (var page in BuiltPages())
            page.Interactable = interactable;
    }

    void WarnOutsideMatch(string what)
    {
        if (_warnedOutsideMatch)
            return;
        _warnedOutsideMatch = true;
        Log.Warning($"Arena: {what} asked for with no match running");
    }

    void HandleApplicationPause(bool paused)
    {
        if (paused && _current != null)
            Results.FlushLiveScore();
    }

    void HandleApplicationQuit()
    {
        if (_current != null)
        {
            // The badge stays: the last frame (and a screenshot of it) still shows the match.
            Results.FlushLiveScore();
            var (replay, verdict) = ReplayOfLeftMatch();
            Results.Abandon(_current.Id, replay, verdict?.Verified, verdict?.ToString());
            _current = null;
            _random = null;
        }
        _link?.FlushBeforeQuit(TimeSpan.FromSeconds(3));
        CloseResults();
    }

    void HandleSubmitted(OutboxItem item, SubmissionAnswer answer, List<BoardRow> top)
    {
        LastServerAnswer = answer;
        if (Screen == PlatformScreen.Results && ResultsView.ShownMatch == item.LocalMatch)
            ResultsView.ShowServer(answer, top, _link.Identity?.Player);
        OnServerAnswer?.Invoke(item.LocalMatch, answer);
    }

    void HandleRefused(OutboxItem item, string reason)
    {
        if (Screen == PlatformScreen.Results && ResultsView.ShownMatch == item.LocalMatch)
            ResultsView.ShowServerRefused(reason);
    }

    /// <summary>The server's answer to the last finished match it took.</summary>
    public SubmissionAnswer LastServerAnswer { get; private set; }

    /// <summary>Raised when the server took a finished match: its local match number and the answer.</summary>
    public event Action<long, SubmissionAnswer> OnServerAnswer;

    public void Dispose()
    {
        _app.OnApplicationPause -= HandleApplicationPause;
        _app.OnApplicationQuit -= HandleApplicationQuit;
        CloseResults();
        _link?.Dispose();
    }
}
