using System.Collections.Generic;

namespace Zelbrik.Rules;

/// <summary>What the platform hands the game when a match is about to begin.</summary>
public sealed class MatchInfo
{
    public MatchInfo(string tournamentId, long seed, Dictionary<string, string> gameParameters)
    {
        TournamentId = tournamentId;
        Seed = seed;
        GameParameters = gameParameters ?? new Dictionary<string, string>();
    }

    public string TournamentId { get; }
    public long Seed { get; }

    /// <summary>The platform's number of this match (the local results' match number); 0 when it has none.</summary>
    public long MatchNumber { get; init; }

    /// <summary>The server's id of this match; null for a local match.</summary>
    public string MatchId { get; init; }

    /// <summary>The match's game parameters, text to text; the game reads only these.</summary>
    public Dictionary<string, string> GameParameters { get; }
}

/// <summary>The game's side of a launch: the platform calls back into it on the main thread.</summary>
public interface MatchDelegate
{
    void OnMatchWillBegin(MatchInfo matchInfo);
    void OnTournamentWillExit();
}

/// <summary>The skill-tournament platform as the game uses it.</summary>
public interface TournamentPlatform
{
    /// <summary>Takes over the screen with the platform's own flow; later calls the delegate.</summary>
    void Launch(MatchDelegate matchDelegate);

    /// <summary>The round's running total; called many times per round.</summary>
    void UpdateLiveScore(int score);

    /// <summary>The final score of the match; called once per match.</summary>
    void ReportFinalScore(int score);

    /// <summary>The final score with the replay of the match; a platform that keeps no replays takes the score alone.</summary>
    void ReportFinalScore(int score, Replay.MatchReplay replay) => ReportFinalScore(score);

    /// <summary>
    /// Where the platform asks for the replay of the round so far when the player leaves during a match; the
    /// source answers null when it has no round of that match.
    /// </summary>
    void SetReplaySoFar(Func<Replay.MatchReplay> source) { }

    /// <summary>lower + trunc(v * (upper - lower)) with v in [0, 1) from the match's shared sequence.</summary>
    int RandomRange(int lower, int upper);
}
