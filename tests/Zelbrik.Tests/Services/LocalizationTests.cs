/*
 * Checks the text lookup that PlatformLocalizationServiceFactory builds from localization/en.json
 * under a base folder. Most cases write their own file into a temporary folder, create the service
 * and compare the looked-up values; the last one uses the factory's default location and so tests
 * the real table.
 */
using Zelbrik.Services;


namespace Zelbrik.Tests.Services;

public class LocalizationTests
{
    /// <summary>
    /// Null content creates the folder but no file; other content, including an empty string, is
    /// written as it stands.
    /// </summary>
    private static LocalizationService FromFile(TempFolder dir, string content)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "localization"));
        if (content != null) File.WriteAllText(Path.Combine(dir.Path, "localization", "en.json"), content);
        return new PlatformLocalizationServiceFactory(dir.Path).Create();
    }

    [Theory]
    [InlineData(null)]                 // no file
    [InlineData("")]
    [InlineData("{\"pause_title\": ")] // broken
    [InlineData("[\"pause_title\"]")]  // not an object
    public void Without_a_usable_file_every_key_reads_as_itself(string content)
    {
        using var dir = new TempFolder();
        var service = FromFile(dir, content);
        Assert.Equal("pause_title", service.GetValue("pause_title"));
        Assert.Equal("settings_title", service.GetValue("settings_title"));
    }

    [Theory]
    [InlineData("pause_title", "Paused")]
    [InlineData("missing_key", "missing_key")]
    [InlineData("two_lines", "Do you\nreally")]
    [InlineData("count", "3")]
    public void Values_come_from_the_file_with_backslash_n_as_a_line_break(string key, string expected)
    {
        using var dir = new TempFolder();
        // The four backslashes in C# are two in the JSON, which parse to one backslash followed by
        // n; the service turns that pair into a line break. The bare number 3 must read as the
        // text "3".
        var service = FromFile(dir, "{\"pause_title\": \"Paused\", \"two_lines\": \"Do you\\\\nreally\", \"count\": 3}");
        Assert.Equal(expected, service.GetValue(key));
    }

    [Fact]
    public void The_shipped_table_holds_the_keys_the_game_looks_up()
    {
        var service = new PlatformLocalizationServiceFactory().Create();
        // A missing key comes back as itself, so a value that differs from its key proves that the
        // table has an entry.
        foreach (var key in new[] { LocalizationKeys.KEY_PAUSE_TITLE, LocalizationKeys.KEY_SETTINGS_TITLE,
                     LocalizationKeys.KEY_SETTINGS_VERSION, LocalizationKeys.KEY_TUTORIAL_NEXT })
            Assert.NotEqual(key, service.GetValue(key));
        Assert.Equal("Version: 1.0", service.GetValue(LocalizationKeys.KEY_SETTINGS_VERSION) + ": " + "1.0");
    }
}
