using System.Runtime.InteropServices;

namespace Zelbrik.Desktop;

/// <summary>
/// Keeps the C heap from holding on to what the graphics driver and raylib free. glibc raises its
/// threshold for giving a large block its own mapping each time such a block is freed, so after the
/// first decoded picture or atlas every later large block (textures, the driver's per-frame buffers) is
/// carved from the heap, whose freed middle is never handed back. A fixed threshold keeps large blocks
/// in mappings of their own, returned to the system as soon as they are freed.
/// </summary>
public static class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    /// <summary>glibc's own starting value, kept fixed.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    private static bool _tuned;

    public static void Tune()
    {
        if (_tuned || !OperatingSystem.IsLinux()) return;
        _tuned = true;
        try
        {
            if (mallopt(M_MMAP_THRESHOLD, LargeBlockBytes) == 0) Zelbrik.Engine.Core.Log.Info("The C heap keeps its own large-block threshold");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }    // not glibc
    }

    // glibc by its file name: "libc" alone is first tried as libc.so, a linker script that fails to load
    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
