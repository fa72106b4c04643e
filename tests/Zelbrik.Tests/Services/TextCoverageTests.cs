using System.Reflection;
using System.Text.RegularExpressions;
using Zelbrik.Services;
using Zelbrik.Tests.Flow;

namespace Zelbrik.Tests.Services;

/// <summary>The localization table and the code agree: no text the code asks for is missing, none in the file is unused.</summary>
public class TextCoverageTests
{
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Zelbrik"))) return Path.Combine(dir.FullName, "src");
        throw new DirectoryNotFoundException("src/ above " + AppContext.BaseDirectory);
    }

    // The keys the game's code names through LocalizationKeys (the holder itself does not count).
    private static HashSet<string> KeysTheCodeLooksUp()
    {
        var constants = typeof(LocalizationKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue());
        var used = new HashSet<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(SourceRoot(), "Zelbrik"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) || file.EndsWith("LocalizationKeys.cs")) continue;
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bKEY_[A-Z0-9_]+\b"))
                if (constants.TryGetValue(m.Value, out var key)) used.Add(key);
        }
        return used;
    }

    [Fact]
    public void EveryKeyTheCodeLooksUpIsInTheFileAndEveryKeyInTheFileIsLookedUp()
    {
        var inFile = ShippedTexts.Load();
        var used = KeysTheCodeLooksUp();
        Assert.Empty(used.Where(k => !inFile.ContainsKey(k)).OrderBy(k => k));
        Assert.Empty(inFile.Keys.Where(k => !used.Contains(k)).OrderBy(k => k));
        Assert.All(inFile, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key + " is empty"));
    }

    [Fact]
    public void TheGameShowsTheTextsOfTheFile()
    {
        // the file, not code, decides what a screen says: a changed text shows on the screen built from it
        var texts = ShippedTexts.Load();
        texts[LocalizationKeys.KEY_MAIN_MENU_PLAY] = "GO ON";
        var service = new LocalizationServiceImpl(texts);
        var f = new Zelbrik.Tests.Screens.ScreenFixture(texts: service);
        var menu = f.Show(Zelbrik.Ui.Menus.MainMenuBuilder.Build(f.Screens));
        Assert.NotNull(f.Backend.FindText("GO ON"));
        Assert.Null(f.Backend.FindText("PLAY"));
        Assert.NotNull(menu);
    }
}
