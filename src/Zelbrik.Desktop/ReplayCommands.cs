/*
 * Carries out two command-line operations and returns their exit codes. Verify sends each file
 * through VerifyFile, which turns a missing, oversized or unreadable file into a verdict with a
 * reason, so that one bad file does not stop the others. Export reads the matches from the results
 * database and writes each replay under the name that FileName builds, going through a temporary
 * file. Its progress goes to output and its problems to errors.
 */
using System.Globalization;
using System.Text;
using Zelbrik.Rules.Replay;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Desktop;

/// <summary>The command-line replay tools: export every recorded match, verify replay files.</summary>
public static class ReplayCommands
{
    /// <summary>
    /// Differs from the 1 that Export returns, so a caller can tell a rejected replay from a failed
    /// export.
    /// </summary>
    public const int RejectedExit = 3;

    /// <summary>
    /// Checks each file and prints "FILE: verified score S" or "FILE: rejected: REASON"; 0 when every file
    /// verifies, 3 otherwise.
    /// </summary>
    public static int Verify(IReadOnlyList<string> files, TextWriter output)
    {
        // An empty list starts as false and so returns RejectedExit: checking nothing does not
        // count as success.
        bool all = files.Count > 0;
        foreach (var file in files)
        {
            var verdict = VerifyFile(file);
            // The call stands before this line and &= does not leave the loop, so files after a
            // rejected one are still checked and printed.
            all &= verdict.Verified;
            output.WriteLine(file + ": " + verdict);
        }
        output.Flush();
        return all ? 0 : RejectedExit;
    }

    public static ReplayVerdict VerifyFile(string file)
    {
        try
        {
            // Inside the try because a malformed path, such as an empty one, already throws here.
            var info = new FileInfo(file);
            if (!info.Exists)
                return new ReplayVerdict { Reason = "no such file" };
            // A file that is too large is refused by its size, without reading it.
            if (info.Length > ReplayJson.MaxBytes)
                return new ReplayVerdict { Reason = $"file too large: {info.Length} bytes (at most {ReplayJson.MaxBytes})" };
            return ReplayVerifier.Verify(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new ReplayVerdict { Reason = "cannot read the file: " + e.Message };
        }
    }

    /// <summary>Writes every match of the data folder that has a replay into dir, one file each, and prints a line per file.</summary>
    public static int Export(string dataDir, string dir, TextWriter output, TextWriter errors)
    {
        string db = Path.Combine(dataDir, ResultsBook.FileName);
        if (!File.Exists(db))
        {
            errors.WriteLine($"Zelbrik: --export-replays: no results in {dataDir}");
            return 1;
        }
        List<(MatchRecord Record, byte[] Replay)> matches;
        try
        {
            // The whole list is read before the target folder is created, so an unreadable
            // database leaves the disk unchanged.
            matches = ResultsDatabase.ReadReplaysReadOnly(db);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            errors.WriteLine($"Zelbrik: --export-replays: cannot read {db}: {e.Message}");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var (record, replay) in matches)
            {
                // A match recorded without a replay is passed over without a message.
                if (replay == null)
                    continue;
                string path = Path.Combine(dir, FileName(record));
                // The temporary file lies in the same folder as the target, so the move below is a
                // rename and a half-written replay does not appear under the final name.
                string tmp = path + ".tmp";
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                {
                    stream.Write(replay);
                    // Passing true sends the bytes to the disk itself before the rename, so that a
                    // crash cannot leave the final name on unwritten data.
                    stream.Flush(true);
                }
                // Needs the stream closed, which the block above ensures. An earlier export of the
                // same name is replaced.
                File.Move(tmp, path, overwrite: true);
                string verified = record.ReplayVerified == true ? "verified" : "not verified";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path}: match {record.Id} of {record.TournamentId}, score {record.ShownScore}, {replay.Length} bytes, {verified}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Files written before the failure stay, so their lines are flushed ahead of the
            // error.
            output.Flush();
            errors.WriteLine($"Zelbrik: --export-replays: cannot write into {dir}: {e.Message}");
            return 1;
        }
        if (matches.Count == 0)
            errors.WriteLine($"Zelbrik: --export-replays: no recorded match has a replay in {dataDir}");
        output.Flush();
        return 0;
    }

    /// <summary>match-000012-classic.json: the match number and the tournament, kept to safe characters.</summary>
    public static string FileName(MatchRecord record)
    {
        // At most 40 characters of the tournament are kept, in lower case, with an underscore for
        // anything but ASCII letters, digits, hyphen and underscore: "Spring Cup/2" becomes
        // spring_cup_2.
        var safe = new StringBuilder();
        foreach (char c in record.TournamentId ?? "")
            if (safe.Length < 40)
                safe.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? char.ToLowerInvariant(c) : '_');
        // D6 pads to six digits but does not cut longer numbers. A null or empty tournament is
        // written as "match", so number 12 gives match-000012-match.json.
        return string.Create(CultureInfo.InvariantCulture, $"match-{record.Id:D6}-{(safe.Length > 0 ? safe.ToString() : "match")}.json");
    }
}
