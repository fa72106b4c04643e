/*
 * Checks that ReplayVerifier accepts replays whose moves, played again from their seed and
 * parameters, give the recorded score, and rejects altered or malformed ones with a reason. The
 * material is a hand-written round of single squares, small enough to work out on paper, plus
 * rounds from ReplayRounds.Play and a fixture file. A typical test clones a good replay, changes
 * one thing and reads the verdict, often after a trip through ReplayJson.Write. The verdict's
 * ActionIndex names the move at fault, or is -1 when the fault lies in the replay as a whole.
 */
using System.Text;
using CsCheck;
using Zelbrik.Rules.Replay;

namespace Zelbrik.Tests.Replay;

public class ReplayVerifierTests
{
    /// <summary>
    /// Replay times are integers in units of which S make one second, so 500_000 and 200_000 in the
    /// cases below are half and a fifth of a second.
    /// </summary>
    const long S = MatchReplay.TimePerSecond;

    /// <summary>Parameters under which every piece is a single square, so a hand-written replay is easy to follow.</summary>
    static Dictionary<string, string> SquaresOnly()
    {
        var p = new Dictionary<string, string>();
        // Sets the weight tables 0 to 4 alike, so the deal stays the same however the difficulty
        // changes during the round. Only the first of the 14 shapes has a weight above zero, which
        // leaves the seed no choice of shape.
        for (int i = 0; i < 5; i++)
            p["difficulty_block_weights_" + i] = "1,0,0,0,0,0,0,0,0,0,0,0,0,0";
        return p;
    }

    /// <summary>
    /// Eight squares fill row 0 (80 + 100 points); time runs out and the final slide pushes the row off (+250).
    /// </summary>
    static MatchReplay RowOfSquares()
    {
        var r = new MatchReplay { TournamentId = "classic", Seed = 7, Parameters = SquaresOnly() };
        // Slots go 0, 1, 2, 0, 1, 2, 0, 1, because a used slot stays empty until the feed is dealt
        // again. After the eighth square only slot 2 still holds a piece, which later tests rely
        // on.
        for (int c = 0; c < 8; c++)
            r.Moves.Add(ReplayAction.Place((c + 1) * S, c % 3, c, 0));
        r.EndReason = ReplayEndReason.TimeUp;
        r.EndTime = 180 * S;
        // 8 squares at 10 points make 80, the completed row adds 100 and the final slide 250. The
        // expected messages and checkpoint scores below are worked out from these numbers, so a
        // change here must be carried through to them.
        r.Score = 430;
        return r;
    }

    /// <summary>
    /// Changes a clone and returns it, so that a tampering can be written as a single expression in
    /// the table.
    /// </summary>
    static MatchReplay With(MatchReplay r, Action<MatchReplay> change)
    {
        var copy = r.Clone();
        change(copy);
        return copy;
    }

    [Fact]
    public void HandWrittenRoundVerifiesWithItsScore()
    {
        var verdict = ReplayVerifier.Verify(ReplayJson.Write(RowOfSquares()));
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal(430, verdict.Score);
    }

    /// <summary>
    /// Each entry gives a label, the change, a part of the expected reason and the expected action
    /// index. A change has to break just the rule it is about, because the verdict carries one
    /// reason: the move set to 180 s is the last one, for instance, so no later move appears to go
    /// back in time. That case also shows that the end time itself is already too late for a
    /// placement.
    /// </summary>
    public static TheoryData<string, Func<MatchReplay, MatchReplay>, string, int> Tamperings => new()
    {
        { "changed score", r => With(r, x => x.Score = 440), "score 440 recorded, 430 re-played", -1 },
        { "onto an occupied cell", r => With(r, x => x.Moves[1] = ReplayAction.Place(2 * S, 1, 0, 0)), "occupied cell (0, 0)", 1 },
        { "out of the board", r => With(r, x => x.Moves[3] = ReplayAction.Place(4 * S, 0, 8, 0)), "outside the board", 3 },
        { "below the board", r => With(r, x => x.Moves[3] = ReplayAction.Place(4 * S, 0, 3, -1)), "outside the board", 3 },
        { "time outside the match", r => With(r, x => x.Moves[7].Time = 180 * S), "outside the match", 7 },
        { "time before the start", r => With(r, x => x.Moves[0].Time = -1), "before the match began", 0 },
        { "time going back", r => With(r, x => x.Moves[4].Time = 2 * S), "time goes back", 4 },
        { "booster not earned", r => With(r, x => x.Moves.Insert(2, ReplayAction.UseBooster(3 * S))), "before it was full", 2 },
        { "one pause too many", r => With(r, x =>
            {
                // Puts four pause and resume pairs before the first placement, pauses at even
                // indices and resumes at odd ones. The fourth pause lands at index 6, the expected
                // one.
                for (int i = 0; i < 4; i++)
                {
                    x.Moves.Insert(2 * i, ReplayAction.PauseAt(S / 2, ReplayPauseKind.Player));
                    // A resume restarts the clock at the beginning of the second in which it was
                    // paused, so a pause at 0.5 s has to resume at 0.
                    x.Moves.Insert(2 * i + 1, ReplayAction.ResumeAt(0));
                }
            }), "pause 4 is one more than the 3", 6 },
        { "resume that gains time", r => With(r, x =>
            {
                // Paused at 3.5 s, the clock must restart at 3.0 s. The resume claims 3.2 s, so it
                // is the resume at index 4 that is refused and not the pause before it.
                x.Moves.Insert(3, ReplayAction.PauseAt(3 * S + 500_000, ReplayPauseKind.Other));
                x.Moves.Insert(4, ReplayAction.ResumeAt(3 * S + 200_000));
            }), "the clock restarts at 3.000000 s", 4 },
        { "placement while paused", r => With(r, x => x.Moves.Insert(3, ReplayAction.PauseAt(3 * S, ReplayPauseKind.Other))), "while the match was paused", 4 },
        { "empty feed slot", r => With(r, x => x.Moves[1] = ReplayAction.Place(2 * S, 0, 1, 0)), "feed slot 0 is empty", 1 },
        { "no such slot", r => With(r, x => x.Moves[1] = ReplayAction.Place(2 * S, 3, 1, 0)), "feed slot 3 does not exist", 1 },
        { "end time off", r => With(r, x => x.EndTime = 179 * S), "time ran out at 180.000000 s", -1 },
        { "ended without pause", r => With(r, x => x.EndReason = ReplayEndReason.Ended), "without the pause screen open", -1 },
        { "claimed out of bounds", r => With(r, x => x.EndReason = ReplayEndReason.OutOfBounds), "no slide pushed an incomplete row", -1 },
        { "wrong checkpoint score", r => With(r, x => x.Checkpoints.Add(new ReplayCheckpoint { Move = 7, Score = 170, Hash = 0 })), "checkpoint 0: score 170 recorded, 180 re-played", 7 },
        { "wrong checkpoint hash", r => With(r, x => x.Checkpoints.Add(new ReplayCheckpoint { Move = 7, Score = 180, Hash = 42 })), "board or the feed differ", 7 },
        { "checkpoint past the end", r => With(r, x => x.Checkpoints.Add(new ReplayCheckpoint { Move = 8, Score = 180, Hash = 0 })), "not in the replay", -1 },
        { "other rules", r => With(r, x => x.RulesVersion = 2), "rules version 2", -1 },
        { "booster switched off", r => With(r, x =>
            {
                x.Parameters["feature_toggle"] = "0";
                // By now the round has 180 points, well above the 75 needed, so the switched-off
                // feature is the only ground for refusing this booster.
                x.Moves.Add(ReplayAction.UseBooster(9 * S));
            }), "switched off", 8 },
    };

    /// <summary>
    /// Tampers with a new round per case and sends it through the JSON form. Checking both the text
    /// and the index makes sure that the replay fails for the intended rule and at the intended
    /// move, not merely somewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tamperings))]
    public void EachTamperingIsRejectedWithItsOwnReason(string what, Func<MatchReplay, MatchReplay> tamper, string reason, int index)
    {
        var verdict = ReplayVerifier.Verify(ReplayJson.Write(tamper(RowOfSquares())));
        Assert.False(verdict.Verified, what);
        Assert.Contains(reason, verdict.Reason);
        Assert.Equal(index, verdict.ActionIndex);
    }

    [Fact]
    public void EarnedBoosterAndPlayerEndVerify()
    {
        // 180 points fill the booster (75 needed); the squares that follow score 10 each; the player ends while paused.
        var r = RowOfSquares();
        r.Moves.Add(ReplayAction.UseBooster(9 * S));
        // Slot 2 is the one slot still filled after the eight squares, and column 0 of row 1 is
        // free above the full row.
        r.Moves.Add(ReplayAction.Place(10 * S, 2, 0, 1));
        r.Moves.Add(ReplayAction.PauseAt(11 * S + 300, ReplayPauseKind.Player));
        r.EndReason = ReplayEndReason.Ended;
        r.EndTime = 11 * S + 300;
        // 180 points plus 10 for the last square. Using the booster scores nothing, and a round
        // ended by the player gets no final slide, so the 250 points of the timed-out round are
        // missing here.
        r.Score = 190;
        var verdict = ReplayVerifier.Verify(r);
        Assert.True(verdict.Verified, verdict.Reason);

        var early = r.Clone();
        // Index 7 comes before the eighth square, when seven squares have given 70 points. The
        // booster shares the time 8 s with that square, which is allowed, as times may repeat but
        // not decrease.
        early.Moves.Insert(7, ReplayAction.UseBooster(8 * S)); // 70 points: not yet full
        Assert.Contains("70 of 75 points", ReplayVerifier.Verify(early).Reason);
    }

    [Fact]
    public void RecordedRoundsVerifyAndAChangedSeedDoesNot()
    {
        var replay = ReplayRounds.Play(seed: 12345, playerSeed: 1);
        // The bound at the end of this test reads the first checkpoint, so the round has to be
        // long enough to have one.
        Assert.NotEmpty(replay.Checkpoints);
        var verdict = ReplayVerifier.Verify(ReplayJson.Write(replay));
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal(replay.Score, verdict.Score);

        var reseeded = replay.Clone();
        reseeded.Seed++;
        var rejected = ReplayVerifier.Verify(reseeded);
        Assert.False(rejected.Verified);
        // Another seed deals other pieces, so the moves either become illegal early or reach the
        // first checkpoint with a different state. The checkpoint's move is therefore the latest
        // index at which the rejection may come.
        Assert.InRange(rejected.ActionIndex, 0, replay.Checkpoints[0].Move);
    }

    [Fact]
    public void AMatchRecordedByTheGameVerifiesAndEveryPlacementMovedAsideIsCaught()
    {
        // 180 s of the built-in player in the standard tournament, recorded by an earlier build.
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replay", "Fixtures", "autoplay-standard-180s.json"));
        var verdict = ReplayVerifier.Verify(file);
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal(15670, verdict.Score);
        Assert.Equal(ReplayEndReason.TimeUp, verdict.Replay.EndReason);
        Assert.Contains(verdict.Replay.Moves, m => m.Kind == ReplayActionKind.Booster);
        Assert.Contains(verdict.Replay.Moves, m => m.Kind == ReplayActionKind.Pause && m.PauseKind == ReplayPauseKind.Player);

        var original = verdict.Replay;
        for (int i = 0; i < original.Moves.Count; i++)
        {
            if (original.Moves[i].Kind != ReplayActionKind.Place)
                continue;
            var moved = original.Clone();
            // Flipping the lowest bit swaps columns in pairs, 0 with 1 up to 6 with 7, so the new
            // column stays within 0 to 7. The edit must not reach the original, which is cloned
            // again for the next placement.
            moved.Moves[i].Column ^= 1;
            var again = ReplayVerifier.Verify(moved);
            // A shifted piece can still make a legal round, and then its score has to be the
            // recorded one. Otherwise the fault must show at the moved placement or later, since
            // the moves before it are unchanged.
            if (again.Verified)
                Assert.Equal(original.Score, again.Score);
            else
                Assert.InRange(again.ActionIndex, i, original.Moves.Count);
        }
    }

    [Fact]
    public void WritingIsDeterministicAndReadingGivesTheSameReplay()
    {
        var replay = ReplayRounds.Play(seed: 99, playerSeed: 5);
        byte[] once = ReplayJson.Write(replay);
        // Reading and writing again must give the same bytes, so a written field that the reader
        // dropped or altered would show up here. The prefix check below also fixes the order of
        // the first two fields.
        byte[] twice = ReplayJson.Write(ReplayJson.Read(once));
        Assert.Equal(once, twice);
        Assert.StartsWith("{\"format\":\"zelbrik-replay\",\"version\":1,", Encoding.UTF8.GetString(once));
    }

    /// <summary>
    /// Pairs a file's text with a part of the expected reason. Several texts have more than one
    /// fault and so fix which is reported first: version 2 is refused before its unknown field, and
    /// a score of 1.5 before the missing moves. 99999999999 is a valid JSON integer but exceeds the
    /// 32-bit maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "empty file" },
        { "[1,2]", "truncated" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":1", "truncated" },
        { "{\"score\":1,\"moves\":[]}", "not a replay" },
        { "{\"format\":\"zelbrik-replay\",\"score\":1}", "missing field 'version'" },
        { "{\"format\":\"zelbrik-replay\",\"version\":2,\"score\":1,\"moves\":[],\"newField\":true}", "unsupported replay version 2" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":1 \"moves\":[]}", "malformed JSON" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":1.5}", "field 'score' must be an integer" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":\"1\"}", "field 'score' must be an integer" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":99999999999}", "within 32 bits" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":1,\"score\":2}", "appears twice" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"cheat\":1}", "unknown field 'cheat'" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":1}", "missing field" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"moves\":[{\"t\":1,\"type\":\"teleport\"}]}", "field 'type' must be" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"moves\":[{\"t\":1,\"type\":\"place\",\"slot\":0}]}", "misses one of its fields" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"moves\":[[[[[[[[1]]]]]]]]}", "malformed JSON" },
        { "{\"format\":\"zelbrik-replay\",\"version\":1,\"score\":1}{}", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MalformedFilesAreRejectedWithAReason(string text, string reason)
    {
        // The verifier turns a format error into a failed verdict, while ReplayJson.Read throws
        // for the same bytes. Callers depend on both behaviours.
        var verdict = ReplayVerifier.Verify(Encoding.UTF8.GetBytes(text));
        Assert.False(verdict.Verified);
        Assert.Contains(reason, verdict.Reason);
        Assert.Throws<ReplayFormatException>(() => ReplayJson.Read(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void TruncatedInvalidTextAndHugeFilesAreRejected()
    {
        byte[] good = ReplayJson.Write(ReplayRounds.Play(seed: 3, playerSeed: 3));
        // every cut, also one just after an inner object's closing brace
        for (int cut = 1; cut < good.Length; cut++)
        {
            var cutVerdict = ReplayVerifier.Verify(good.AsSpan(0, cut));
            Assert.False(cutVerdict.Verified);
            Assert.True(cutVerdict.Reason.StartsWith("truncated", StringComparison.Ordinal), $"cut at {cut}: {cutVerdict.Reason}");
        }

        byte[] badUtf8 = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"classic\"", "\"cl\u00e9ssic\""));
        // The accented letter is written as the two bytes C3 A9, so the first C3 marks where it
        // starts. This needs the played round to carry the tournament id "classic", as the
        // replacement has nothing to act on otherwise.
        int at = Array.IndexOf(badUtf8, (byte)0xC3);
        badUtf8[at + 1] = 0x28; // a lead byte followed by no continuation
        Assert.Contains("malformed", ReplayVerifier.Verify(badUtf8).Reason);

        var huge = new byte[100 * 1024 * 1024];
        // Spaces after a JSON document are legal, so the padding gives the parser no reason to
        // refuse the file and only its length can.
        Array.Fill(huge, (byte)' ');
        good.CopyTo(huge, 0);
        // Refused by its size before a byte is parsed, although it starts as a good replay.
        var verdict = ReplayVerifier.Verify(huge);
        Assert.Equal($"file too large: {huge.Length} bytes (at most {ReplayJson.MaxBytes})", verdict.Reason);
    }

    [Fact]
    public void RandomRoundsAlwaysVerifyAndOneChangedMoveNeverPassesWithAnotherScore()
    {
        // Draws a deal, a player, a number that picks both the move and the size of the change,
        // and one of seven kinds of change, for 150 rounds.
        Gen.Select(Gen.Long, Gen.Int, Gen.Int[0, 1 << 20], Gen.Int[0, 6]).Sample((seed, playerSeed, pick, change) =>
        {
            var replay = ReplayRounds.Play(seed, playerSeed);
            var verdict = ReplayVerifier.Verify(ReplayJson.Write(replay));
            Assert.True(verdict.Verified, verdict.Reason);
            Assert.Equal(replay.Score, verdict.Score);

            // An empty round has no move to change, and the remainder by its count would divide by
            // zero.
            if (replay.Moves.Count == 0)
                return;
            var changed = replay.Clone();
            int i = pick % changed.Moves.Count;
            // The action is a reference into the clone's list, so the edits below change the
            // replay itself.
            var m = changed.Moves[i];
            switch (change)
            {
                case 0: m.Column += 1 + pick % 3; break;
                case 1: m.Row -= 1 + pick % 3; break;
                // Adds 1 or 2 modulo 3, so the slot always differs from the recorded one: slot 2
                // becomes 0 or 1.
                case 2: m.Slot = (m.Slot + 1 + pick % 2) % 3; break;
                case 3: m.Time += S * (1 + pick % 40); break;
                // Adds 1 to 3 modulo the four kinds, which never gives the same kind back.
                case 4: m.Kind = (ReplayActionKind)(((int)m.Kind + 1 + pick % 3) % 4); break;
                case 5: changed.Moves.RemoveAt(i); break;
                default: changed.Moves.Insert(i, m.Clone()); break;
            }
            var again = ReplayVerifier.Verify(ReplayJson.Write(changed));
            // Passing is fine only as a legal round with exactly the recorded score (checkpoints are checked on the way).
            if (again.Verified)
                Assert.Equal(replay.Score, again.Score);
            else
                Assert.False(string.IsNullOrEmpty(again.Reason));
        }, iter: 150);
    }
}
