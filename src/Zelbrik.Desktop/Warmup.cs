using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zelbrik.Engine.Core;
using Zelbrik.Startup;
using Zelbrik.Tournament;

namespace Zelbrik.Desktop;

/// <summary>
/// Compiles the game's methods on worker threads while the main thread waits for the window, so that
/// building the main scene does not wait for the compiler. A build compiled ahead has no compiler and
/// skips it.
/// </summary>
public static class Warmup
{
    // The native build has no compiler: the branch is dropped there, and the reflection with it.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time, which is never a trimmed build.")]
    public static void CompileAhead(int workers = 4)
    {
        if (RuntimeFeature.IsDynamicCodeSupported) Start(workers);
    }

    [RequiresUnreferencedCode("Lists every method of the game's assemblies.")]
    private static void Start(int workers)
    {
        var assemblies = new[]
        {
            typeof(App).Assembly, typeof(Zelbrik.Startup.GameStartup).Assembly,
            typeof(Zelbrik.Tournament.LocalTournamentPlatform).Assembly, typeof(Program).Assembly,
        };
        var thread = new Thread(() =>
        {
            var methods = new List<RuntimeMethodHandle>();
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static
                | BindingFlags.DeclaredOnly;
            foreach (var assembly in assemblies)
                foreach (var type in assembly.GetTypes())
                {
                    if (type.ContainsGenericParameters) continue;
                    foreach (var m in type.GetMethods(all))
                        if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add(m.MethodHandle);
                    foreach (var c in type.GetConstructors(all))
                        if (c.GetMethodBody() != null) methods.Add(c.MethodHandle);
                }
            for (int w = 0; w < workers; w++)
            {
                int first = w;
                new Thread(() =>
                {
                    for (int i = first; i < methods.Count; i += workers)
                    {
                        // Methods the runtime cannot prepare ahead are simply compiled when first called.
                        try { RuntimeHelpers.PrepareMethod(methods[i]); } catch (Exception) { }
                    }
                }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warmup" }.Start();
            }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warmup" };
        thread.Start();
    }
}
