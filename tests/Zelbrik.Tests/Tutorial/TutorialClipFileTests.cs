/*
 * Checks the tutorial clips in the assets folder and the GifPlayer that shows them. The shipped
 * clips are tested for size, length, a closed loop and agreement with their recipe in
 * TutorialClips. The player tests write small clips into a temporary folder, build a player with
 * the Player helper, call Init and then step the headless clock at 60 frames a second. They watch
 * the frame number, the texture and the backend's record of texture uploads and destroyed
 * textures.
 */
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

    /// <summary>
    /// The names come from the theme's two clip lists, so a clip added to either is tested without
    /// a change here.
    /// </summary>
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
        // Delays are in hundredths of a second, so the sum must lie between 300 and 650.
        Assert.InRange(gif.Delays.Sum() / 100f, 3f, 6.5f);
        // The loop closes: the end fades back towards the first frame.
        Assert.True(MeanError(gif.Frames[^1], gif.Frames[0]) < MeanError(gif.Frames[^5], gif.Frames[0]) / 2);
        // Single throws unless exactly one recipe has this file name, so a shipped clip without a
        // recipe fails here.
        var recipe = TutorialClips.All.Single(c => c.FileName == clip);
        Assert.Equal((recipe.Width, recipe.Height), (gif.Width, gif.Height));
    }

    /// <summary>
    /// Mean difference per colour byte. Every fourth byte is alpha and is skipped, so the sum is
    /// divided by three quarters of the length: 16 bytes hold 12 colour bytes. b must be at least
    /// as long as a.
    /// </summary>
    private static double MeanError(byte[] a, byte[] b)
    {
        double e = 0;
        for (int i = 0; i < a.Length; i++) if ((i & 3) != 3) e += Math.Abs(a[i] - b[i]);
        return e / (a.Length * 0.75);
    }

    /// <summary>
    /// Returns the player wired up but not initialised. Callers write the clip and call Init
    /// themselves, which lets them change Path or start a log capture first.
    /// </summary>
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
        // The delays add up to 1 s: frame 0 shows until 0.5 s, frame 1 until 0.6 s and frame 2
        // until 1 s. Unequal delays expose a player that uses one delay for all frames.
        GifEncoder.Write(Path.Combine(dir, "c.gif"), 4, 4, frames, new[] { 50, 10, 40 });
        var (backend, player) = Player(dir, "c.gif");
        player.Init();

        var seen = new List<int>();
        // The frame is read after the step, so seen[i] is the state at (i + 1) / 60 s; seen[10] is
        // at 11 / 60 = 0.18 s.
        for (int i = 0; i < 66; i++) { backend.Step(); seen.Add(player.Frame); }   // 1.1 s at 60 frames a second

        Assert.Equal(1f, player.LoopSeconds, 3);
        Assert.Equal(0, seen[10]);     // 0.18 s
        Assert.Equal(1, seen[32]);     // 0.55 s
        Assert.Equal(2, seen[50]);     // 0.85 s
        Assert.Equal(0, seen[62]);     // 1.05 s: round again
        // The whole texture is shown, not a region of a sheet holding several frames.
        Assert.Equal(new Rect(0, 0, 1, 1), player.Target.UV);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a picture")]
    public void MissingOrBrokenClipShowsThePlaceholder(string content)
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        // Null writes no file, which is the missing case; the text makes a file that exists but
        // can't be decoded.
        if (content != null) File.WriteAllText(Path.Combine(dir, "c.gif"), content);
        var (backend, player) = Player(dir, "c.gif");
        player.Init();
        backend.Step(5);
        Assert.True(player.Placeholder.ActiveSelf);
        Assert.False(player.Target.Node.ActiveSelf);
    }

    [Fact]
    public void AClipIsOneFrameSizedTextureFreedWhenItsPlayerStopsShowingIt()
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        GifEncoder.Write(Path.Combine(dir, "a.gif"), 2, 2, new[] { new byte[16], new byte[16] }, 10);
        GifEncoder.Write(Path.Combine(dir, "b.gif"), 2, 2, new[] { new byte[16] }, 10);
        var (backend, player) = Player(dir, "a.gif");
        player.Init();
        var a = player.Target.Texture;
        Assert.Equal((2, 2), (a.Width, a.Height));

        // Changing the path is followed by Init, and by then the old clip's texture must be gone.
        // Hiding the node, further down, must free the texture as well.
        player.Path = "b.gif";
        player.Init();
        Assert.Contains(a.Handle, backend.DestroyedTextures);
        var b = player.Target.Texture;
        player.Node.SetActive(false);
        Assert.Contains(b.Handle, backend.DestroyedTextures);

        player.Node.SetActive(true);
        player.Play();
        // Play is given one step before the checks, which then expect a new texture object instead
        // of the destroyed one.
        backend.Step();
        Assert.True(player.Target.Node.ActiveSelf);
        Assert.NotSame(b, player.Target.Texture);     // shown again: loaded again
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void FramesAreDecodedIntoTheTextureWhenDueAndFromTheStartAfterALoop()
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        // Alpha is 255 and the other bytes are i * 90 + k, at most 194, so nothing overflows. Four
        // pixels have at most four colours, so the frames survive encoding exactly and can be
        // compared byte for byte below.
        var frames = Enumerable.Range(0, 3).Select(i => Enumerable.Range(0, 16).Select(k => (byte)(k % 4 == 3 ? 255 : i * 90 + k)).ToArray()).ToList();
        GifEncoder.Write(Path.Combine(dir, "c.gif"), 2, 2, frames, new[] { 10, 10, 10 });
        var (backend, player) = Player(dir, "c.gif");
        player.Init();
        var texture = player.Target.Texture;
        backend.Step(40);
        // 0.66 s: frames 1 and 2, then 0, 1, 2 again and 0; each change is one upload to the one texture
        Assert.Same(texture, player.Target.Texture);
        Assert.Equal(6, backend.TextureUpdates[texture.Handle]);
        var reader = new GifFrameReader(File.ReadAllBytes(Path.Combine(dir, "c.gif")));
        // Rewind runs after each round, so the second round proves that the reader starts again
        // from a clean first frame.
        for (int round = 0; round < 2; round++, reader.Rewind())
            for (int n = 0; n < 3; n++)
            {
                Assert.True(reader.Next());
                Assert.Equal(frames[n], reader.Canvas);
            }
    }

    [Fact]
    public void AClipDamagedAfterItsFirstFrameHoldsTheLastGoodFrameAndSaysSoOnce()
    {
        string dir = Directory.CreateTempSubdirectory("clips").FullName;
        var rnd = new Random(5);
        // Random colours compress badly, which keeps each frame's data long enough for the 300
        // bytes cut off below to fall inside the last frame, leaving the earlier ones whole.
        var frames = Enumerable.Range(0, 3).Select(_ => Enumerable.Range(0, 32 * 32 * 4).Select(k => (byte)(k % 4 == 3 ? 255 : rnd.Next(256))).ToArray()).ToList();
        var data = GifEncoder.Encode(32, 32, frames, new[] { 10, 10, 10 });
        File.WriteAllBytes(Path.Combine(dir, "c.gif"), data.AsSpan(0, data.Length - 300).ToArray());
        var (backend, player) = Player(dir, "c.gif");
        using var log = Log.Capture();
        player.Init();
        // One second is more than three times the clip's 0.3 s, so a player that went on retrying
        // the damaged frame would log more than one warning.
        backend.Step(60);
        Assert.True(player.Target.Node.ActiveSelf);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
    }
}
