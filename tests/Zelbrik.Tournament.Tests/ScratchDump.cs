/*
 * Walks the platform through the lobby, a blitz match, its results and the friend page, and writes
 * what was drawn on each to a text file. Dump drives the fixture and calls Write at each stop,
 * after advancing time so that the screen has been drawn. It makes no assertions and fails only on
 * an exception.
 */
namespace Zelbrik.Tournament.Tests;

public class ScratchDump
{
    static void Write(ArenaFixture f, string name)
    {
        string dir = Environment.GetEnvironmentVariable("DUMP_DIR") ?? "/tmp/house/dump";
        Directory.CreateDirectory(dir);
        var sb = new System.Text.StringBuilder();
        // One line per draw in drawing order; rounded numbers keep small differences out of a
        // comparison.
        foreach (var d in f.Backend.Draws)
            sb.AppendLine($"{d.Kind} {d.TextureName} [{d.Text}] {d.Bounds.X:F1},{d.Bounds.Y:F1},{d.Bounds.Width:F1},{d.Bounds.Height:F1} {d.Tint.R:F3},{d.Tint.G:F3},{d.Tint.B:F3},{d.Tint.A:F3} {d.Clipped} {d.SizePx:F1}");
        File.WriteAllText(Path.Combine(dir, "T-" + name + ".txt"), sb.ToString());
    }

    [Fact]
    public void Dump()
    {
        using var f = new ArenaFixture();
        f.Launch();
        f.Backend.AdvanceSeconds(1f);
        Write(f, "Lobby");
        f.Tap("Lobby/Tournament_blitz");
        f.Platform.UpdateLiveScore(280);
        f.Backend.AdvanceSeconds(1f);
        Write(f, "Badge");
        f.Platform.ReportFinalScore(300);
        f.Backend.AdvanceSeconds(1.5f);
        Write(f, "Results");
        f.Tap("Results/LobbyButton");
        f.Backend.AdvanceSeconds(1f);
        f.Tap("Lobby/Tournament_friend");
        f.Backend.AdvanceSeconds(1f);
        Write(f, "Friend");
    }
}
