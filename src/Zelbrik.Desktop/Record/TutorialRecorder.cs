/*
 * Turns scripted demos into checked GIF files. Run opens the window, wraps it in a
 * RecordingBackend and gives each selected clip to Record, which steps the app one frame at a time
 * and collects pictures while the demo is capturing. The collected frames are made to loop,
 * thinned and written, and CheckWithRaylib then compares the file with them. Window, app and theme
 * are shared by all clips, so Record removes its demo and switches capture off before it returns a
 * result. Problems travel as strings, with null for success.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;
using Zelbrik.Ui.Tutorial;

namespace Zelbrik.Desktop.Record;

/// <summary>
/// Records the tutorial clips: plays each scripted round on the real gameplay screen in a window, reads back
/// every fourth frame (15 per second) of its recorded part, closes the loop, thins the frames to what one
/// sprite sheet holds and writes the GIF. Each file is then read back through raylib and compared with
/// what was written.
/// </summary>
public static unsafe class TutorialRecorder
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 1024;
    /// <summary>
    /// Sets both which frames are taken and how long each is shown, 4 / 60 = 0.067 s, so the clip
    /// plays at the speed of the game.
    /// </summary>
    public const int FrameStep = 4;
    /// <summary>The tallest sprite sheet the game's texture loader takes without scaling it down.</summary>
    public const int SheetLimit = 16384;
    /// <summary>
    /// Ends a script that never finishes: 60 s at 60 frames per second is 3600 frames.
    /// </summary>
    private const float MaxScriptSeconds = 60f;

    /// <summary>
    /// Returns 0 when no clip failed and 1 otherwise. A non-null only selects the clips whose file
    /// name contains it, ignoring case; a failed clip is reported and the next one still runs.
    /// </summary>
    public static int Run(string outputDir, string only = null)
    {
        Log.Quiet = false;
        RaylibBackend window;
        try
        {
            window = new RaylibBackend(WindowWidth, WindowHeight, "Zelbrik tutorial recorder", Program.FontPath);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Zelbrik: --record-tutorial needs a window: " + e.Message);
            return 1;
        }
        using (window)
        {
            var backend = new RecordingBackend(window);
            var app = new App(backend);
            app.DefaultFont = app.LoadFont(Program.FontPath);
            app.RunFrame();
            var theme = PlatformVisualTheme.Load(app);
            int failures = 0;
            foreach (var clip in TutorialClips.All)
            {
                if (only != null && !clip.FileName.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                string path = Path.Combine(outputDir, Path.GetFileName(clip.FileName));
                string problem = Record(app, backend, theme, clip, path);
                if (problem != null)
                {
                    failures++;
                    Console.Error.WriteLine($"Zelbrik: {Path.GetFileName(path)} not written: {problem}");
                }
                // Once the app is quitting, Record's loop would end before its first frame, so the
                // remaining clips are not tried.
                if (app.IsQuitting) break;
            }
            return failures == 0 ? 0 : 1;
        }
    }

    private static string Record(App app, RecordingBackend backend, PlatformVisualTheme theme, TutorialClip clip, string path)
    {
        var demo = TutorialDemo.Start(app, null, theme, backend, clip.Script, clip.Parameters);
        var frames = new ClipFrames(clip.Width, clip.Height);
        // Both corners of the crop go from the root's local space to world space, and the size is
        // their difference, so a scale on the root is included: at scale 2 a crop 100 wide becomes
        // 200.
        var min = app.Root.LocalToWorld(new Vector2(clip.Crop.X, clip.Crop.Y));
        var max = app.Root.LocalToWorld(new Vector2(clip.Crop.X + clip.Crop.Width, clip.Crop.Y + clip.Crop.Height));
        var crop = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        backend.CaptureWidth = clip.Width;
        backend.CaptureHeight = clip.Height;
        int capturedFrames = 0;
        int limit = (int)(MaxScriptSeconds / RecordingBackend.FrameSeconds);
        for (int i = 0; i < limit && !demo.IsFinished && !app.IsQuitting; i++)
        {
            // The counter moves only while the demo is capturing, because && skips it otherwise.
            // The first capturing frame is therefore taken, then the 4th, 8th and so on after it.
            bool take = demo.IsCapturing && capturedFrames++ % FrameStep == 0;
            // Has to be set before RunFrame, since the backend looks at it when that frame ends.
            backend.CaptureRect = take ? crop : null;
            app.RunFrame();
            if (take && backend.Captured != null) frames.Add(backend.Captured, (float)(FrameStep * RecordingBackend.FrameSeconds));
        }
        backend.CaptureRect = null;
        // The first problem wins: an unfinished script, then the demo's own failure, and only for
        // a finished demo without one the clip's check.
        string problem = !demo.IsFinished ? "the script did not finish" : demo.Failure ?? clip.Verify(demo);
        // Destroyed before the problem is returned, so that a failed clip leaves no demo behind
        // for the next.
        demo.Node.Destroy();
        app.RunFrame();
        if (problem != null) return problem;
        if (frames.Count < 2) return "nothing was captured";

        int taken = frames.Count;
        frames.CloseLoop(4, (float)(FrameStep * RecordingBackend.FrameSeconds));
        // Runs after the loop is closed, so the limit holds for the final frames. For a clip 480
        // high, 16384 / 480 gives 34 frames: 34 * 480 = 16320 fits, one more would not.
        frames.FitTo(SheetLimit / clip.Height);
        long bytes;
        try
        {
            frames.WriteGif(path);
            bytes = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "it could not be written: " + e.Message;
        }
        string check = CheckWithRaylib(path, frames);
        Log.Info($"{Path.GetFileName(path)}: {clip.Width}x{clip.Height}, {taken} frames taken, {frames.Count} kept, " +
                 $"{frames.TotalSeconds:F2} s, {bytes / 1024} KiB; {check ?? "reads back as written"}");
        return check;
    }

    /// <summary>
    /// Average difference per colour byte, on the scale of 0 to 255. Alpha, each fourth byte, is
    /// left out, hence the 0.75: two pixels are 8 bytes with 6 colours, so a sum of 12 gives 2.0.
    /// Both arrays must have the same layout, and b must be at least as long as a.
    /// </summary>
    private static double MeanError(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) if ((i & 3) != 3) sum += Math.Abs(a[i] - b[i]);
        return sum / (a.Length * 0.75);
    }

    /// <summary>Writes a few decoded frames of a clip as PNG files for a look.</summary>
    private static void DumpFrames(string folder, string gifPath, GifImage gif)
    {
        Directory.CreateDirectory(folder);
        string name = Path.GetFileNameWithoutExtension(gifPath);
        int n = gif.Frames.Count;
        // Short clips give the same index more than once: with two frames the list is 0, 0, 1, 1,
        // 1, and Distinct leaves 0 and 1.
        foreach (int f in new[] { 0, n / 4, n / 2, 3 * n / 4, n - 1 }.Distinct())
        {
            // The image borrows the managed array, which stays in place only inside this block;
            // raylib does not own it, so it is not unloaded.
            fixed (byte* p = gif.Frames[f])
            {
                var img = new Image { Data = p, Width = gif.Width, Height = gif.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ExportImage(img, Path.Combine(folder, $"{name}-{f:D2}.png"));
            }
        }
    }

    /// <summary>Loads the file through raylib's own GIF reader and compares every frame with the written one.</summary>
    private static string CheckWithRaylib(string path, ClipFrames written)
    {
        var decoded = GifDecoder.Decode(File.ReadAllBytes(path));
        // raylib returns the frames one after another in a single block, so frame f starts at byte
        // f * size.
        Image img = Raylib.LoadImageAnim(path, out int count);
        try
        {
            if (img.Data == null) return "raylib cannot read it";
            // Equal counts are required before the loop, which uses one index for all three sets
            // of frames.
            if (count != written.Count || decoded.Frames.Count != written.Count) return $"raylib reads {count} frames, {written.Count} written";
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            int size = written.Width * written.Height * 4;
            var sheet = new byte[size * count];
            Marshal.Copy((IntPtr)img.Data, sheet, 0, sheet.Length);
            for (int f = 0; f < count; f++)
            {
                var ours = decoded.Frames[f];
                for (int i = 0; i < size; i++)
                    if (sheet[f * size + i] != ours[i]) return $"frame {f} differs from raylib's reading at byte {i}";
                // The two readings of the file must agree byte for byte, but the source frames
                // only roughly, since a GIF frame has at most 256 colours to render them with.
                double error = MeanError(ours, written.Frames[f]);
                if (error > 6.0) return $"frame {f} lost too much in its palette (mean error {error:F1})";
            }
            string dump = Environment.GetEnvironmentVariable("ZELBRIK_RECORD_PNG");
            if (!string.IsNullOrEmpty(dump)) DumpFrames(dump, path, decoded);
            return null;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
