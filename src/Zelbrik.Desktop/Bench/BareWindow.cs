using Raylib_cs;

namespace Zelbrik.Desktop.Bench;

/// <summary>The reference: a bare raylib window of the game's size and flags that presents a few frames.</summary>
public static class BareWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(RaylibBackend.DefaultWidth, RaylibBackend.DefaultHeight, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        for (int i = 0; i < 60; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(16, 16, 34, 255));
            Raylib.DrawRectangle(20 + i, 20, 100, 100, new Color(230, 159, 0, 255));
            Raylib.DrawText("bare", 20, 140, 40, Color.White);
            Raylib.EndDrawing();
            if (i == 0) Mark(StartupProbe.FirstFrameMark);
        }
        Mark(StartupProbe.RssMark + BenchDriver.ReadPeakResidentKb());
        Raylib.CloseWindow();
        return 0;
    }

    private static void Mark(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
