/*
 * Checks how PlatformStorage keeps settings in a JSON file, and how ScoreFormatter writes numbers.
 * A restart is imitated by building a second PlatformStorage on the same folder, which has to load
 * what the first one wrote. Many tests put a prepared file in place before the storage is
 * constructed, because loading is where damaged content is detected and set aside. ReadFile looks
 * at the disk without going through the storage, so memory and file can be told apart.
 */
using System.Text.Json;
using Zelbrik.Engine.Core;
using Zelbrik.Services;

namespace Zelbrik.Tests.Services;

public class StorageTests
{
    /// <summary>
    /// Columns: key, setter, getter, the value read back, and the integer expected in the file.
    /// Bools are stored as 1, and the -7 shows that a negative number survives.
    /// </summary>
    public static TheoryData<string, Action<Storage>, Func<Storage, object>, object, int> Properties => new()
    {
        { "KEY_IS_TUTORIAL_SEEN", s => s.IsTutorialSeen = true, s => s.IsTutorialSeen, true, 1 },
        { "KEY_IS_MUSIC_MUTED", s => s.IsMusicMuted = true, s => s.IsMusicMuted, true, 1 },
        { "KEY_IS_SFX_MUTED", s => s.IsSFXMuted = true, s => s.IsSFXMuted, true, 1 },
        { "KEY_PREVIOUS_HIGH_SCORE", s => s.PreviousHighScore = 400, s => s.PreviousHighScore, 400, 400 },
        { "KEY_HIGH_SCORE", s => s.HighScore = 500, s => s.HighScore, 500, 500 },
        { "KEY_REMAINING_MILLISECONDS", s => s.RemainingMilliseconds = -7, s => s.RemainingMilliseconds, -7, -7 },
        { "KEY_SHAPES_ON_BLOCKS", s => s.IsShapesOnBlocks = true, s => s.IsShapesOnBlocks, true, 1 },
        { "KEY_REDUCED_MOTION", s => s.IsReducedMotion = true, s => s.IsReducedMotion, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_property_is_stored_under_its_key_and_survives_a_restart(
        string key, Action<Storage> write, Func<Storage, object> read, object expected, int stored)
    {
        using var dir = new TempFolder();
        // No save call follows and the instance is dropped, so the setter itself must have written
        // the file.
        write(new PlatformStorage(dir.Path));

        var restarted = new PlatformStorage(dir.Path);
        Assert.Equal(expected, read(restarted));
        Assert.Equal(stored, ReadFile(dir)[key]);
    }

    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var dir = new TempFolder();
        var s = new PlatformStorage(dir.Path);
        Assert.False(s.IsTutorialSeen);
        Assert.False(s.IsMusicMuted);
        Assert.False(s.IsSFXMuted);
        Assert.False(s.IsShapesOnBlocks);
        Assert.False(s.IsReducedMotion);
        Assert.Equal(0, s.HighScore);
        Assert.Equal(0, s.PreviousHighScore);
        Assert.Equal(0, s.RemainingMilliseconds);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_bool_is_true_only_for_a_stored_1(int stored, bool expected)
    {
        using var dir = new TempFolder();
        // The number is spliced in as bare JSON: for 2 the file reads {"KEY_IS_MUSIC_MUTED": 2},
        // which must come out as false although it is not zero.
        File.WriteAllText(dir.File("settings.json"), "{\"KEY_IS_MUSIC_MUTED\": " + stored + "}");
        Assert.Equal(expected, new PlatformStorage(dir.Path).IsMusicMuted);
    }

    [Fact]
    public void Clear_removes_every_key_including_foreign_ones()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), "{\"KEY_HIGH_SCORE\": 9, \"OTHER\": 3}");
        var s = new PlatformStorage(dir.Path);
        // Adds a key set in this session to the two loaded from the file, so that Clear has both
        // kinds to remove.
        s.IsSFXMuted = true;

        s.Clear();

        Assert.Equal(0, s.HighScore);
        Assert.False(s.IsSFXMuted);
        Assert.False(s.HasKey("OTHER"));
        // The file must still exist and parse, now as an object without entries; a deleted file
        // would make ReadFile throw.
        Assert.Empty(ReadFile(dir));
    }

    [Theory]
    [InlineData("{\"KEY_HIGH_SCORE\": 12")]          // cut short
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0\0\0\0")]
    [InlineData("{\"KEY_HIGH_SCORE\": 12}\0\0")]     // NUL bytes after a valid object
    public void A_corrupt_file_reads_defaults_is_kept_aside_and_logged_once(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), content);
        using var log = Log.Capture();

        var s = new PlatformStorage(dir.Path);

        Assert.Equal(0, s.HighScore);
        // One line covers the whole failure; reading a value afterwards must not log again.
        Assert.Single(log.Lines);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        // The copy set aside must match the bad content exactly, NUL characters included, so that
        // nothing in it is lost.
        Assert.Equal(content, File.ReadAllText(aside));

        s.HighScore = 3;   // the store works again afterwards
        Assert.Equal(3, new PlatformStorage(dir.Path).HighScore);
    }

    [Fact]
    public void A_file_with_one_bad_value_keeps_the_good_ones_and_the_original_aside()
    {
        using var dir = new TempFolder();
        // The second value is text where an integer belongs. That key falls back to its default,
        // while the number beside it is kept.
        File.WriteAllText(dir.File("settings.json"), "{\"KEY_HIGH_SCORE\": 120, \"KEY_IS_SFX_MUTED\": \"yes\"}");

        var s = new PlatformStorage(dir.Path);

        Assert.Equal(120, s.HighScore);
        Assert.False(s.IsSFXMuted);
        Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        // A second start must find 120 as well: setting the damaged original aside may not cost
        // the good values their place on disk.
        Assert.Equal(120, new PlatformStorage(dir.Path).HighScore);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_previous_file_whole()
    {
        using var dir = new TempFolder();
        var s = new PlatformStorage(dir.Path) { };
        s.HighScore = 100;
        // The hook runs when the new content is in its temporary file but has not yet replaced
        // settings.json. Throwing here imitates a failure at that moment, when the old file is
        // still complete.
        s.BeforeReplace = _ => throw new IOException("disk pulled");
        using var log = Log.Capture();

        s.HighScore = 200;

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(100, ReadFile(dir)["KEY_HIGH_SCORE"]);
        Assert.Equal(100, new PlatformStorage(dir.Path).HighScore);
        Assert.Equal(200, s.HighScore);   // this session keeps what it was told

        s.BeforeReplace = null;
        // Memory already holds 200 while the file holds 100. A setter that skipped equal values
        // without regard to the failed write would leave 100 on disk.
        s.HighScore = 200;                 // the same value again: this time it reaches the disk
        Assert.Equal(200, new PlatformStorage(dir.Path).HighScore);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_the_target_still_reads()
    {
        using var dir = new TempFolder();
        new PlatformStorage(dir.Path).HighScore = 77;
        // Two temporary names are left behind, a plain one and one with an extra part in the
        // middle. Loading has to clear away both.
        File.WriteAllText(dir.File("settings.json.tmp"), "{\"KEY_HIGH_SC");   // died mid-write
        File.WriteAllText(dir.File("settings.json.4242-0123456789ab.tmp"), "{\"KEY_HI");

        var s = new PlatformStorage(dir.Path);

        Assert.Equal(77, s.HighScore);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        // A half-written temporary file does not count as a corrupt store, so no copy is set
        // aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        s.IsTutorialSeen = true;
        Assert.Equal(1, ReadFile(dir)["KEY_IS_TUTORIAL_SEEN"]);
    }

    [Fact]
    public void Two_writers_never_share_a_temp_file()
    {
        using var dir = new TempFolder();
        var a = new PlatformStorage(dir.Path);
        var b = new PlatformStorage(dir.Path);
        var temps = new List<string>();
        // b writes while a's write sits between its flush and its rename
        a.BeforeReplace = tmp => { temps.Add(tmp); b.HighScore = 5; };
        b.BeforeReplace = tmp => temps.Add(tmp);
        using var log = Log.Capture();

        // This one assignment runs the nested sequence: a fills its temporary file, its hook lets
        // b write and rename completely, and then a renames its own.
        a.IsTutorialSeen = true;

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // With a shared name, b's rename would have taken a's file away and a's own rename would
        // have failed.
        Assert.Equal(2, temps.Distinct().Count());
        Assert.Equal(1, ReadFile(dir)["KEY_IS_TUTORIAL_SEEN"]);   // a's whole file landed last
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        using var dir = new TempFolder();
        // EF BB BF is the UTF-8 byte order mark. The bytes are joined by hand because the parser
        // must meet them in front of the opening brace.
        File.WriteAllBytes(dir.File("settings.json"), new byte[] { 0xEF, 0xBB, 0xBF }.Concat("{\"KEY_HIGH_SCORE\": 640}"u8.ToArray()).ToArray());
        using var log = Log.Capture();

        Assert.Equal(640, new PlatformStorage(dir.Path).HighScore);
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
    }

    [Fact]
    public void An_oversized_file_is_treated_as_corrupt_and_kept_aside_whole()
    {
        using var dir = new TempFolder();
        // valid JSON, but far beyond anything the game writes
        string content = "{\"KEY_HIGH_SCORE\": 900" + new string(' ', PlatformStorage.MaxFileBytes) + "}";
        // The padding alone is MaxFileBytes long, so the braces and the key push the file over the
        // limit. All characters are ASCII, which makes the string length equal the byte count
        // compared at the end.
        File.WriteAllText(dir.File("settings.json"), content);
        using var log = Log.Capture();

        var s = new PlatformStorage(dir.Path);

        Assert.Equal(0, s.HighScore);
        // The message has to name the size, which shows that the limit rejected the file and not
        // the parser.
        Assert.Contains("larger than", Assert.Single(log.Lines).Text);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(content.Length, new FileInfo(aside).Length);
    }

    [Fact]
    public void A_file_path_is_used_as_given_and_missing_folders_are_made()
    {
        using var dir = new TempFolder();
        // Other tests pass a folder and get settings.json inside it. This path names the file
        // itself, in a folder that does not exist yet.
        string path = Path.Combine(dir.Path, "nested", "prefs.json");
        new PlatformStorage(path).HighScore = 5;
        Assert.True(File.Exists(path));
        Assert.Equal(5, new PlatformStorage(path).HighScore);
    }

    /// <summary>
    /// Deserialising to int values also checks the format: a stored true or a text would throw
    /// here.
    /// </summary>
    private static Dictionary<string, int> ReadFile(TempFolder dir) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(dir.File("settings.json")));
}

public class ScoreFormatterTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(2700, "2,700")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1500, "-1,500")]
    public void Scores_group_their_thousands_whatever_the_machine_culture(int score, string expected)
    {
        // The culture is a setting of the running thread, so it is restored in the finally block
        // even when the assertion fails; other tests may run on the same thread later.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // a culture that groups with dots must not leak into the game's numbers
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // Under de-DE, culture-dependent grouping would turn 2700 into 2.700 instead of the
            // expected 2,700.
            Assert.Equal(expected, ScoreFormatter.Format(score));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}
