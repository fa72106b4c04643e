/*
 * Turns a recorded match into compact JSON bytes and back, refusing whatever it does not
 * recognise. Reading goes over the input in stages: size and truncation checks, a pass that
 * settles the format and version and proves the JSON well formed to its end, then a second pass
 * that fills the replay. The helpers share one reader by reference: each is entered on the first
 * token of its value and leaves the reader on the last, so the calling loop can simply read on.
 * Bit sets record which fields were seen, to catch duplicate and missing ones. The texts and field
 * names are spelled out separately for writing and reading, so a change to one side needs the same
 * change on the other.
 */
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zelbrik.Rules.Replay;

/// <summary>
/// Reads and writes replay files: UTF-8 JSON, one object, read strictly with a hand-written reader (no
/// reflection). Every field is known and typed; numbers are integers only; anything else is refused with
/// a <see cref="ReplayFormatException"/> that says what and where.
/// </summary>
public static class ReplayJson
{
    /// <summary>
    /// Written into each file and compared on reading; changing it makes files already written
    /// unreadable.
    /// </summary>
    public const string FormatName = "zelbrik-replay";

    /// <summary>Largest file read: a 180 s match takes about 20 KB.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;
    /// <summary>
    /// Tested before a move is parsed, so the 50,001st is refused without being read.
    /// </summary>
    public const int MaxMoves = 50_000;
    /// <summary>
    /// Works like MaxMoves: the entry past the limit is refused before it is parsed.
    /// </summary>
    public const int MaxCheckpoints = 10_000;
    /// <summary>
    /// Tested after each insertion, so the 65th distinct name fails.
    /// </summary>
    public const int MaxParameters = 64;
    /// <summary>
    /// Counted in UTF-16 characters after decoding, not in bytes; a text of exactly 1024 passes. It
    /// covers parameter names and values as well as the top-level texts.
    /// </summary>
    public const int MaxTextLength = 1024;

    // ------------------------------------------------------------------ writing

    public static byte[] Write(MatchReplay r)
    {
        ArgumentNullException.ThrowIfNull(r);
        // The size is only a first guess from the number of moves; the buffer grows when it is too
        // small.
        var buffer = new ArrayBufferWriter<byte>(4096 + r.Moves.Count * 48);
        // The writer holds output back until it is flushed, and disposing it does that, so the
        // buffer may only be read after this block.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", r.FormatVersion);
            // A null text becomes an empty one, because the reading side accepts null for matchId
            // alone.
            w.WriteString("build", r.Build ?? "");
            w.WriteNumber("rulesVersion", r.RulesVersion);
            w.WriteString("tournamentId", r.TournamentId ?? "");
            // Null is kept distinct from an empty text here, since it marks a local match.
            if (r.MatchId == null)
                w.WriteNull("matchId");
            else
                w.WriteString("matchId", r.MatchId);
            w.WriteNumber("matchNumber", r.MatchNumber);
            w.WriteNumber("seed", r.Seed);
            w.WriteNumber("colorSeed", r.ColorSeed);
            w.WriteStartObject("parameters");
            // Sorting by ordinal value makes the bytes independent of the order in which the
            // dictionary was filled. Null parameters are written as an empty object.
            var keys = new List<string>(r.Parameters?.Keys ?? (IEnumerable<string>)Array.Empty<string>());
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
                w.WriteString(key, r.Parameters[key] ?? "");
            w.WriteEndObject();
            w.WriteNumber("score", r.Score);
            w.WriteString("endReason", EndReasonText(r.EndReason));
            w.WriteNumber("endTime", r.EndTime);
            w.WriteStartArray("moves");
            foreach (var m in r.Moves)
            {
                w.WriteStartObject();
                w.WriteNumber("t", m.Time);
                w.WriteString("type", KindText(m.Kind));
                // Writes just the fields that belong to the kind, because Move refuses a file with
                // extra ones. Booster and resume moves have only their time and type.
                switch (m.Kind)
                {
                    case ReplayActionKind.Place:
                        w.WriteNumber("slot", m.Slot);
                        w.WriteNumber("col", m.Column);
                        w.WriteNumber("row", m.Row);
                        break;
                    case ReplayActionKind.Pause:
                        w.WriteString("kind", m.PauseKind == ReplayPauseKind.Player ? "player" : "other");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("checkpoints");
            foreach (var c in r.Checkpoints)
            {
                w.WriteStartObject();
                w.WriteNumber("move", c.Move);
                w.WriteNumber("score", c.Score);
                // Padded to a fixed width because Hash accepts exactly 16 digits: 255 is written
                // as 00000000000000ff.
                w.WriteString("hash", c.Hash.ToString("x16", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// These texts must match the ones EndReason compares with. A value outside the enum is written
    /// as "ended".
    /// </summary>
    public static string EndReasonText(ReplayEndReason reason) => reason switch
    {
        ReplayEndReason.TimeUp => "time_up",
        ReplayEndReason.OutOfBounds => "out_of_bounds",
        _ => "ended",
    };

    /// <summary>
    /// Serves both the file and the error messages of Move; the texts must match those Move
    /// recognises.
    /// </summary>
    static string KindText(ReplayActionKind kind) => kind switch
    {
        ReplayActionKind.Place => "place",
        ReplayActionKind.Booster => "booster",
        ReplayActionKind.Pause => "pause",
        _ => "resume",
    };

    // ------------------------------------------------------------------ reading

    /// <summary>Reads one replay; throws <see cref="ReplayFormatException"/> with a clear reason when it cannot.</summary>
    public static MatchReplay Read(ReadOnlySpan<byte> utf8Json)
    {
        // Comes first, so an oversized input costs no scan. A byte order mark counts towards the
        // size.
        if (utf8Json.Length > MaxBytes)
            throw new ReplayFormatException($"file too large: {utf8Json.Length} bytes (at most {MaxBytes})");
        // Utf8JsonReader takes a byte order mark for an invalid character, so it is cut off before
        // any parsing.
        if (utf8Json.Length >= 3 && utf8Json[0] == 0xEF && utf8Json[1] == 0xBB && utf8Json[2] == 0xBF)
            utf8Json = utf8Json[3..];
        // Trailing white space has to go for the test of the last byte below. The empty check must
        // precede that test, which indexes the last byte.
        var trimmed = utf8Json.TrimEnd(" \t\r\n"u8);
        if (trimmed.TrimStart(" \t\r\n"u8).IsEmpty)
            throw new ReplayFormatException("empty file");
        // The format itself nests three deep: the replay object, an array and an entry in it. The
        // depth limit stops input nested beyond 6.
        var options = new JsonReaderOptions
        {
            MaxDepth = 6,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        };
        // A cut just after an inner object's brace ends in '}' too.
        if (trimmed[^1] != (byte)'}' || EndsInsideTheObject(trimmed, options))
            throw new ReplayFormatException("truncated: the file ends before its JSON object does");

        // First the version alone, so a newer file is refused for what it is rather than for its new fields.
        int version = PeekVersion(utf8Json, options);
        // Version 0 and negative numbers are refused along with newer ones.
        if (version < 1 || version > MatchReplay.CurrentFormatVersion)
            throw new ReplayFormatException(
                $"unsupported replay version {version} (this build reads versions 1 to {MatchReplay.CurrentFormatVersion})");

        // PeekVersion used up a reader of its own, so this one starts again at the first byte.
        var reader = new Utf8JsonReader(utf8Json, options);
        try
        {
            var replay = ReadReplay(ref reader);
            // ReadReplay skips the version field, so the value found by the first pass is stored
            // here.
            replay.FormatVersion = version;
            // The replay object has to be the whole input; only white space may follow it.
            if (reader.Read())
                throw new ReplayFormatException("unexpected data after the replay object");
            return replay;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // ReplayFormatException is none of the three types in the filter, so the specific
            // messages thrown further down reach the caller unchanged.
            throw Malformed(e);
        }
    }

    // What the reader throws on bad input, as the one exception callers get; invalid UTF-8 inside a string
    // surfaces as an ArgumentException.
    static ReplayFormatException Malformed(Exception e) => e switch
    {
        JsonException j => new($"malformed JSON (line {(j.LineNumber ?? 0) + 1}, byte {(j.BytePositionInLine ?? 0) + 1}): {FirstSentence(j.Message)}", j),
        ArgumentException => new("malformed text: " + e.Message, e),
        _ => new("malformed JSON: " + e.Message, e),
    };

    /// <summary>
    /// JsonException messages end with their own zero-based position, which Malformed already
    /// reports counted from 1. "Bad value. LineNumber: 0 | BytePositionInLine: 5." becomes "Bad
    /// value."
    /// </summary>
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }

    // Well-formed as far as it goes, with the outermost object still open at the end.
    static bool EndsInsideTheObject(ReadOnlySpan<byte> json, JsonReaderOptions options)
    {
        // As a non-final block, input that runs out makes Read return false instead of throwing.
        // That is what separates a cut file from a malformed one.
        var reader = new Utf8JsonReader(json, isFinalBlock: false, new JsonReaderState(options));
        try
        {
            // Only the outermost closing token has depth 0. For {"moves":[{"t":1} the last brace
            // closes at a greater depth, so the loop runs out and the result is true.
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray && reader.CurrentDepth == 0)
                    return false;
            return true;
        }
        catch (JsonException)
        {
            return false;   // malformed before its end: reported as such
        }
    }

    /// <summary>
    /// Finds the version wherever it stands among the top-level fields, and passes over the others
    /// without judging them. ReadReplay relies on the root being an object and on the JSON being
    /// sound to its end, both of which are established here.
    /// </summary>
    static int PeekVersion(ReadOnlySpan<byte> json, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(json, options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new ReplayFormatException("not a replay: the file is not one JSON object");
            int? version = null;
            bool isReplay = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("version"u8))
                {
                    reader.Read();
                    // The token type is tested first because TryGetInt32 throws on anything but a
                    // number.
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v))
                        throw new ReplayFormatException("field 'version' must be an integer");
                    // Refused at once, since otherwise the later of two versions would decide how
                    // the file is treated.
                    if (version.HasValue)
                        throw new ReplayFormatException("field 'version' appears twice");
                    version = v;
                }
                else if (reader.ValueTextEquals("format"u8))
                {
                    reader.Read();
                    isReplay = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(FormatName);
                    if (!isReplay)
                        throw new ReplayFormatException($"not a replay: field 'format' is not \"{FormatName}\"");
                }
                else
                {
                    reader.Read();
                    // Jumps over a whole nested object or array, so a "version" inside the
                    // parameters is not taken for the file's own. On a plain value it does
                    // nothing.
                    reader.Skip();
                }
            }
            // Reading on to the end finds a malformed tail before any field is taken for good.
            while (reader.Read()) { }
            // The fields may come in any order, so their absence can only be judged after the
            // loop. The format is judged before the version, so a foreign file is reported as no
            // replay.
            if (!isReplay)
                throw new ReplayFormatException($"not a replay: no field 'format' with \"{FormatName}\"");
            if (!version.HasValue)
                throw new ReplayFormatException("missing field 'version'");
            return version.Value;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw Malformed(e);
        }
    }

    /// <summary>
    /// One bit for each top-level field, so that a single integer can hold the set already seen. A
    /// new field needs a free bit, an arm in both switches of ReadReplay and, if it is mandatory,
    /// an entry in RequiredTop.
    /// </summary>
    [Flags]
    enum Top
    {
        None = 0, Format = 1, Version = 1 << 1, Build = 1 << 2, RulesVersion = 1 << 3, TournamentId = 1 << 4,
        MatchId = 1 << 5, MatchNumber = 1 << 6, Seed = 1 << 7, ColorSeed = 1 << 8, Parameters = 1 << 9,
        Score = 1 << 10, EndReason = 1 << 11, EndTime = 1 << 12, Moves = 1 << 13, Checkpoints = 1 << 14,
    }

    /// <summary>
    /// Build, matchId and colorSeed may be absent and then keep the defaults of MatchReplay. Format
    /// and version are not listed because PeekVersion has already insisted on them. Of several
    /// missing fields, the first in this order is reported.
    /// </summary>
    static readonly (Top Field, string Name)[] RequiredTop =
    {
        (Top.RulesVersion, "rulesVersion"), (Top.TournamentId, "tournamentId"), (Top.MatchNumber, "matchNumber"),
        (Top.Seed, "seed"), (Top.Parameters, "parameters"), (Top.Score, "score"), (Top.EndReason, "endReason"),
        (Top.EndTime, "endTime"), (Top.Moves, "moves"), (Top.Checkpoints, "checkpoints"),
    };

    static MatchReplay ReadReplay(ref Utf8JsonReader reader)
    {
        // Steps onto the opening brace, which PeekVersion has confirmed.
        reader.Read();
        var r = new MatchReplay();
        Top seen = Top.None;
        while (true)
        {
            // The result can be ignored: the first pass read the same bytes to the end, so the
            // tokens cannot run out before the closing brace.
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndObject)
                break;
            string name = reader.GetString();
            // An unknown name is an error rather than skipped, so adding a field to the format
            // makes readers without it refuse the file.
            Top field = name switch
            {
                "format" => Top.Format,
                "version" => Top.Version,
                "build" => Top.Build,
                "rulesVersion" => Top.RulesVersion,
                "tournamentId" => Top.TournamentId,
                "matchId" => Top.MatchId,
                "matchNumber" => Top.MatchNumber,
                "seed" => Top.Seed,
                "colorSeed" => Top.ColorSeed,
                "parameters" => Top.Parameters,
                "score" => Top.Score,
                "endReason" => Top.EndReason,
                "endTime" => Top.EndTime,
                "moves" => Top.Moves,
                "checkpoints" => Top.Checkpoints,
                _ => throw new ReplayFormatException($"unknown field '{Clip(name)}'"),
            };
            if ((seen & field) != 0)
                throw new ReplayFormatException($"field '{name}' appears twice");
            seen |= field;
            // Moves from the name to the value, where the helpers expect the reader to stand.
            reader.Read();
            switch (field)
            {
                case Top.Format:
                case Top.Version:
                    reader.Skip(); // checked by PeekVersion
                    break;
                case Top.Build: r.Build = Text(ref reader, name, nullable: false); break;
                // Any 32-bit number is taken; it is not compared with CurrentRulesVersion here.
                case Top.RulesVersion: r.RulesVersion = Int32(ref reader, name); break;
                case Top.TournamentId: r.TournamentId = Text(ref reader, name, nullable: false); break;
                case Top.MatchId: r.MatchId = Text(ref reader, name, nullable: true); break;
                case Top.MatchNumber: r.MatchNumber = Int64(ref reader, name); break;
                case Top.Seed: r.Seed = Int64(ref reader, name); break;
                case Top.ColorSeed: r.ColorSeed = Int32(ref reader, name); break;
                case Top.Parameters: r.Parameters = Parameters(ref reader); break;
                case Top.Score: r.Score = Int32(ref reader, name); break;
                case Top.EndReason: r.EndReason = EndReason(ref reader); break;
                case Top.EndTime: r.EndTime = Int64(ref reader, name); break;
                case Top.Moves: r.Moves = Moves(ref reader); break;
                case Top.Checkpoints: r.Checkpoints = Checkpoints(ref reader); break;
            }
        }
        // Runs after the closing brace, as any field may come last.
        foreach (var (f, n) in RequiredTop)
            if ((seen & f) == 0)
                throw new ReplayFormatException($"missing field '{n}'");
        return r;
    }

    static Dictionary<string, string> Parameters(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ReplayFormatException("field 'parameters' must be an object of texts");
        // Names that differ only in case are separate parameters.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString();
            if (key.Length > MaxTextLength)
                throw new ReplayFormatException("a parameter name is too long");
            reader.Read();
            if (reader.TokenType != JsonTokenType.String)
                throw new ReplayFormatException($"parameter '{Clip(key)}' must be a text");
            string value = reader.GetString();
            if (value.Length > MaxTextLength)
                throw new ReplayFormatException($"parameter '{Clip(key)}' is too long");
            // A repeated name is refused, so neither value silently wins.
            if (!map.TryAdd(key, value))
                throw new ReplayFormatException($"parameter '{Clip(key)}' appears twice");
            if (map.Count > MaxParameters)
                throw new ReplayFormatException($"too many parameters (at most {MaxParameters})");
        }
        return map;
    }

    /// <summary>
    /// The comparison is exact, including case. A value that is not a string ends in the same error
    /// as an unknown text.
    /// </summary>
    static ReplayEndReason EndReason(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("time_up"u8)) return ReplayEndReason.TimeUp;
            if (reader.ValueTextEquals("out_of_bounds"u8)) return ReplayEndReason.OutOfBounds;
            if (reader.ValueTextEquals("ended"u8)) return ReplayEndReason.Ended;
        }
        throw new ReplayFormatException("field 'endReason' must be \"time_up\", \"out_of_bounds\" or \"ended\"");
    }

    static List<ReplayAction> Moves(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new ReplayFormatException("field 'moves' must be an array");
        var moves = new List<ReplayAction>(64);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Counts from 0, so the number in an error message is the move's index in the list,
            // the same numbering ReplayCheckpoint.Move uses.
            int index = moves.Count;
            if (index >= MaxMoves)
                throw new ReplayFormatException($"too many moves (at most {MaxMoves})");
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new ReplayFormatException($"move {index} must be an object");
            // Move starts on the opening brace and stops on the closing one, so the next Read
            // lands on the next entry or the end of the array.
            moves.Add(Move(ref reader, index));
        }
        return moves;
    }

    /// <summary>
    /// Bits for the fields of a move, combined into the sets that Move compares for each kind.
    /// </summary>
    [Flags]
    enum MoveField { None = 0, T = 1, Type = 2, Slot = 4, Col = 8, Row = 16, Kind = 32 }

    /// <summary>
    /// Accepts the fields in any order, so whether they suit the move's type is decided only once
    /// the object has closed. Slot, cell and time are checked here for integer width, not for being
    /// playable.
    /// </summary>
    static ReplayAction Move(ref Utf8JsonReader reader, int index)
    {
        var m = new ReplayAction();
        MoveField seen = MoveField.None;
        bool typeKnown = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            MoveField field;
            if (reader.ValueTextEquals("t"u8)) field = MoveField.T;
            else if (reader.ValueTextEquals("type"u8)) field = MoveField.Type;
            else if (reader.ValueTextEquals("slot"u8)) field = MoveField.Slot;
            else if (reader.ValueTextEquals("col"u8)) field = MoveField.Col;
            else if (reader.ValueTextEquals("row"u8)) field = MoveField.Row;
            else if (reader.ValueTextEquals("kind"u8)) field = MoveField.Kind;
            else throw new ReplayFormatException($"move {index}: unknown field '{Clip(reader.GetString())}'");
            // Taken from the bit because the reader is about to leave the name, while the
            // duplicate check and the value's error messages still need it.
            string name = MoveFieldName(field);
            if ((seen & field) != 0)
                throw new ReplayFormatException($"move {index}: field '{name}' appears twice");
            seen |= field;
            reader.Read();
            switch (field)
            {
                case MoveField.T: m.Time = Int64(ref reader, name, $"move {index}: "); break;
                case MoveField.Slot: m.Slot = Int32(ref reader, name, $"move {index}: "); break;
                case MoveField.Col: m.Column = Int32(ref reader, name, $"move {index}: "); break;
                case MoveField.Row: m.Row = Int32(ref reader, name, $"move {index}: "); break;
                case MoveField.Type:
                    if (reader.TokenType == JsonTokenType.String)
                    {
                        // Assumes a match and takes it back in the last branch, so a wrong token
                        // type and an unknown text share the error below.
                        typeKnown = true;
                        if (reader.ValueTextEquals("place"u8)) m.Kind = ReplayActionKind.Place;
                        else if (reader.ValueTextEquals("booster"u8)) m.Kind = ReplayActionKind.Booster;
                        else if (reader.ValueTextEquals("pause"u8)) m.Kind = ReplayActionKind.Pause;
                        else if (reader.ValueTextEquals("resume"u8)) m.Kind = ReplayActionKind.Resume;
                        else typeKnown = false;
                    }
                    if (!typeKnown)
                        throw new ReplayFormatException($"move {index}: field 'type' must be \"place\", \"booster\", \"pause\" or \"resume\"");
                    break;
                case MoveField.Kind:
                    // The token type is tested before the text because ValueTextEquals throws on
                    // numbers and the like, which would lose the message naming the move.
                    if (reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("player"u8))
                        m.PauseKind = ReplayPauseKind.Player;
                    else if (reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("other"u8))
                        m.PauseKind = ReplayPauseKind.Other;
                    else
                        throw new ReplayFormatException($"move {index}: field 'kind' must be \"player\" or \"other\"");
                    break;
            }
        }
        if ((seen & MoveField.T) == 0)
            throw new ReplayFormatException($"move {index}: missing field 't'");
        // Has to precede the checks by kind: Kind starts out as Place, so a move without a type
        // would be judged as a placement.
        if ((seen & MoveField.Type) == 0)
            throw new ReplayFormatException($"move {index}: missing field 'type'");
        var needed = m.Kind switch
        {
            ReplayActionKind.Place => MoveField.Slot | MoveField.Col | MoveField.Row,
            ReplayActionKind.Pause => MoveField.Kind,
            _ => MoveField.None,
        };
        // A pause that also has a slot has seen 1 + 2 + 4 + 32 = 39 against allowed 35; the
        // leftover bit 4 refuses it.
        var allowed = needed | MoveField.T | MoveField.Type;
        if ((seen & ~allowed) != 0)
            throw new ReplayFormatException($"move {index}: a {KindText(m.Kind)} move has a field it cannot have");
        // A placement without a row has seen 15, and 15 & 28 leaves 12 instead of 28, so it is
        // refused.
        if ((seen & needed) != needed)
            throw new ReplayFormatException($"move {index}: a {KindText(m.Kind)} move misses one of its fields");
        return m;
    }

    static string MoveFieldName(MoveField field) => field switch
    {
        MoveField.T => "t",
        MoveField.Type => "type",
        MoveField.Slot => "slot",
        MoveField.Col => "col",
        MoveField.Row => "row",
        _ => "kind",
    };

    /// <summary>
    /// Parses the list without looking at the moves, which may stand later in the file; whether a
    /// checkpoint's move index exists is not tested here.
    /// </summary>
    static List<ReplayCheckpoint> Checkpoints(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new ReplayFormatException("field 'checkpoints' must be an array");
        var list = new List<ReplayCheckpoint>(32);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int index = list.Count;
            if (index >= MaxCheckpoints)
                throw new ReplayFormatException($"too many checkpoints (at most {MaxCheckpoints})");
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new ReplayFormatException($"checkpoint {index} must be an object");
            var c = new ReplayCheckpoint();
            // A small bit set as in Move: 1 for move, 2 for score, 4 for hash.
            int seen = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int bit;
                if (reader.ValueTextEquals("move"u8)) bit = 1;
                else if (reader.ValueTextEquals("score"u8)) bit = 2;
                else if (reader.ValueTextEquals("hash"u8)) bit = 4;
                else throw new ReplayFormatException($"checkpoint {index}: unknown field '{Clip(reader.GetString())}'");
                string name = bit == 1 ? "move" : bit == 2 ? "score" : "hash";
                if ((seen & bit) != 0)
                    throw new ReplayFormatException($"checkpoint {index}: field '{name}' appears twice");
                seen |= bit;
                reader.Read();
                if (bit == 1) c.Move = Int32(ref reader, name, $"checkpoint {index}: ");
                else if (bit == 2) c.Score = Int32(ref reader, name, $"checkpoint {index}: ");
                else c.Hash = Hash(ref reader, index);
            }
            // All three bits together make 7; an entry without its score stops at 5.
            if (seen != 7)
                throw new ReplayFormatException($"checkpoint {index}: needs 'move', 'score' and 'hash'");
            list.Add(c);
        }
        return list;
    }

    static ulong Hash(ref Utf8JsonReader reader, int index)
    {
        // ValueSpan holds the raw bytes, so the digits can be parsed in place only if the text has
        // no escapes and lies in one piece. The hex style allows no sign, space or prefix, and
        // takes upper and lower case alike.
        if (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && !reader.HasValueSequence
            && reader.ValueSpan.Length == 16
            && ulong.TryParse(reader.ValueSpan, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h))
            return h;
        throw new ReplayFormatException($"checkpoint {index}: field 'hash' must be 16 hexadecimal digits");
    }

    /// <summary>
    /// Nullable lets a JSON null through as null; for the other texts null is an error like any
    /// wrong type.
    /// </summary>
    static string Text(ref Utf8JsonReader reader, string name, bool nullable)
    {
        if (nullable && reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.String)
            throw new ReplayFormatException($"field '{name}' must be a text");
        string text = reader.GetString();
        if (text.Length > MaxTextLength)
            throw new ReplayFormatException($"field '{name}' is too long");
        return text;
    }

    /// <summary>
    /// Fractions, exponents and numbers out of range all fail in TryGetInt32. For 2147483648 the
    /// message adds "within 32 bits", while a text in place of the number gets the plain message.
    /// The where prefix names the move or checkpoint and is empty for top-level fields.
    /// </summary>
    static int Int32(ref Utf8JsonReader reader, string name, string where = "")
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
            return v;
        throw new ReplayFormatException(where + $"field '{name}' must be an integer" +
                                        (reader.TokenType == JsonTokenType.Number ? " within 32 bits" : ""));
    }

    /// <summary>
    /// The 64-bit twin of Int32, for times, seeds and match numbers, which may exceed 32 bits: at a
    /// million per second a time passes that range after about 2147 seconds.
    /// </summary>
    static long Int64(ref Utf8JsonReader reader, string name, string where = "")
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long v))
            return v;
        throw new ReplayFormatException(where + $"field '{name}' must be an integer" +
                                        (reader.TokenType == JsonTokenType.Number ? " within 64 bits" : ""));
    }

    /// <summary>
    /// Keeps names taken from the file from flooding an error message: 60 characters become the
    /// first 40 plus three dots.
    /// </summary>
    static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
