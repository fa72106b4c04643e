using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;
using Zelbrik.Ui.Tutorial;
using Zelbrik.Testing;


namespace Zelbrik.Tests.Tutorial;

/// <summary>The clips shipped with the game, and the player that shows them.</summary>
public class TutorialClipFileTests
{
    private static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public static IEnumerable<object[]> ShippedClips()
    {
        var theme = new ScreenTheme();
        return theme.TutorialClips.Concat(theme.ScoringClips).Select(c => new object[] { c });
    }

    [Theory]
    [MemberData(nameof(ShippedClips))]
    public void EveryClipTheTutorialNamesIsASmallLoopOfAFewSeconds(string clip)
    {
        string path = Path.Combine(AssetsDir, clip);
        Assert.True(File.Exists(path), clip + " is missing");
        Assert.InRange(new FileInfo(path).Length, 1, 512 * 1024);
        var gif = GifDecoder.Decode(File.ReadAllBytes(path));
        Assert.True(gif.Loops);
        Assert.InRange(gif.Delays.Sum() / 100f, 3f, 6.5f);
        // One sprite sheet of the frames fits the texture size every driver takes.
        Assert.InRange(gif.Height * gif.Frames.Count, 1, 16384);
        // The loop closes: the end fades back towards the first frame.
        Assert.True(MeanError(gif.Frames[^1], gif.Frames[0]) < MeanError(gif.Frames[^5], gif.Frames[0]) / 2);
        var recipe = TutorialClips.All.Single(c => c.FileName == clip);
        Assert.Equal((recipe.Width, recipe.Height), (gif.Width, gif.Height));
    }

    private static double MeanError(byte[] a, byte[] b)
    {
        double e = 0;
        for (int i = 0; i < a.Length; i++) if ((i & 3) != 3) e += Math.Abs(a[i] - b[i]);
        return e / (a.Length * 0.75);
    }

    private static (HeadlessBackend, GifPlayer) Player(string dir, string file)
    {
        var host = new TestHost();
        var backend = host.Backend;
        var app = host.App;
        var node = new Node("Player", app.Root);
        var target = new Node("Frame", node).AddComponent<Image>();
        var placeholder = new Node("Placeholder", node);
        var player = node.AddComponent<GifPlayer>();
        player.Target = target;
        player.Placeholder = placeholder;
        player.AssetsRoot = dir;
        player.Path = file;
        player.AutoPlay = true;
        return (backend, player);
    }

    [Fact]
    public void PlayerHoldsEachFrameForItsOwnDelayAndLoops()
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        var frames = Enumerable.Range(0, 3).Select(i => Enumerable.Repeat((byte)(i * 80), 4 * 4 * 4).ToArray()).ToList();
        GifEncoder.Write(Path.Combine(dir, "c.gif"), 4, 4, frames, new[] { 50, 10, 40 });
        var (backend, player) = Player(dir, "c.gif");
        player.Init();

        var seen = new List<int>();
        for (int i = 0; i < 66; i++) { backend.Step(); seen.Add(player.Frame); }   // 1.1 s at 60 frames a second

        Assert.Equal(1f, player.LoopSeconds, 3);
        Assert.Equal(0, seen[10]);     // 0.18 s
        Assert.Equal(1, seen[32]);     // 0.55 s
        Assert.Equal(2, seen[50]);     // 0.85 s
        Assert.Equal(0, seen[62]);     // 1.05 s: round again
        // Frame 0 is the top of the sheet; the UV's y runs up.
        Assert.Equal(2f / 3f, player.Target.UV.Y, 3);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a picture")]
    public void MissingOrBrokenClipShowsThePlaceholder(string content)
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        if (content != null) File.WriteAllText(Path.Combine(dir, "c.gif"), content);
        var (backend, player) = Player(dir, "c.gif");
        player.Init();
        backend.Step(5);
        Assert.True(player.Placeholder.ActiveSelf);
        Assert.False(player.Target.Node.ActiveSelf);
    }

    [Fact]
    public void AClipIsSharedWhileShownAndFreedWhenNoPlayerShowsIt()
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        GifEncoder.Write(Path.Combine(dir, "a.gif"), 2, 2, new[] { new byte[16], new byte[16] }, 10);
        GifEncoder.Write(Path.Combine(dir, "b.gif"), 2, 2, new[] { new byte[16] }, 10);
        var (backend, player) = Player(dir, "a.gif");
        var other = new Node("Other", player.App.Root);
        var second = other.AddComponent<GifPlayer>();
        second.Target = new Node("Frame", other).AddComponent<Image>();
        second.AssetsRoot = dir;
        second.Path = "a.gif";
        player.Init();
        int before = backend.TexturesCreated;
        second.Init();
        var a = player.Target.Texture;
        Assert.Same(a, second.Target.Texture);
        Assert.Equal(before, backend.TexturesCreated);

        player.Path = "b.gif";
        player.Init();
        Assert.DoesNotContain(a.Handle, backend.DestroyedTextures);    // the second player still shows it
        var b = player.Target.Texture;

        second.Enabled = false;
        Assert.Contains(a.Handle, backend.DestroyedTextures);
        player.Node.SetActive(false);
        Assert.Contains(b.Handle, backend.DestroyedTextures);

        player.Node.SetActive(true);
        player.Play();
        backend.Step();
        Assert.True(player.Target.Node.ActiveSelf);
        Assert.NotSame(b, player.Target.Texture);     // shown again: loaded again
        Assert.True(player.IsPlaying);
    }
}
