using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using FrameWait = Zelbrik.Engine.Core.FrameWait;

namespace Zelbrik.Desktop.Bench;

/// <summary>
/// The floor: a bare raylib window of the game's size and flags that presents a few frames, marking its
/// first frame and the CPU time spent by then; with an idle time it then redraws at 60 frames a second,
/// paced as the game paces its frames, and prints the CPU that used.
/// </summary>
public static class BareWindow
{
    public static int Run(double idleSeconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Draw(0);
        Mark(StartupProbe.FirstFrameMark);
        Mark(StartupProbe.CpuMark + StartupProbe.CpuMs().ToString("F1", CultureInfo.InvariantCulture));
        if (BenchMode.Trace) StartupProbe.TraceThreads();
        if (idleSeconds > 0)
        {
            Paced(1.0);
            double cpu0 = StartupProbe.CpuMs();
            var wall = Stopwatch.StartNew();
            Paced(idleSeconds);
            double pct = 100.0 * (StartupProbe.CpuMs() - cpu0) / wall.Elapsed.TotalMilliseconds;
            Mark(StartupProbe.IdleMark + pct.ToString("F1", CultureInfo.InvariantCulture));
        }
        else
        {
            for (int i = 1; i < 60; i++) Draw(i);
        }
        if (BenchMode.Trace) { Console.Error.WriteLine("bare: " + MemoryTrace.Line()); MemoryTrace.TopMappings(); }
        Mark(StartupProbe.RssMark + BenchDriver.ReadPeakResidentKb());
        Raylib.CloseWindow();
        return 0;
    }

    private static void Draw(int i)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(16, 16, 34, 255));
        Raylib.DrawRectangle(20 + i % 200, 20, 100, 100, new Color(230, 159, 0, 255));
        Raylib.DrawText("bare", 20, 140, 40, Color.White);
        Raylib.EndDrawing();
    }

    // Paced by the game's own frame wait, so the two differ only in what they draw.
    private static void Paced(double seconds)
    {
        var sw = Stopwatch.StartNew();
        double next = 0, slot = 1.0 / 60;
        for (int i = 0; sw.Elapsed.TotalSeconds < seconds; i++)
        {
            Draw(i);
            next += slot;
            double now = sw.Elapsed.TotalSeconds;
            if (next < now - slot) next = now;
            FrameWait.Until(sw, next);
        }
    }

    private static void Mark(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
