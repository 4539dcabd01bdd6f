using System.Reflection;
using System.Runtime.CompilerServices;

namespace Megastomp.Desktop;

/// <summary>
/// Compiles the game's, the engine's and the window's own code on a low-priority thread while the
/// start-up screen and the menu show, so the frame that swaps a level in does not wait for the
/// compiler on hundreds of methods running for the first time. What the rules see is untouched: it
/// only prepares code.
/// </summary>
public static class CodeWarmUp
{
    static readonly Lazy<Thread> Worker = new(() =>
    {
        var t = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warm-up" };
        t.Start();
        return t;
    });

    /// <summary>Starts the warm-up once per process.</summary>
    public static void Start() => _ = Worker.Value;

    /// <summary>Compiled methods (tests and tools).</summary>
    public static int Prepared { get; private set; }

    static void Run()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in (Assembly[])[typeof(Megastomp.Game.GameHost).Assembly, typeof(Megastomp.Engine.Runtime).Assembly, typeof(CodeWarmUp).Assembly])
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(t => t is not null)!]; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(all)) Prepare(m);
                foreach (var c in type.GetConstructors(all)) Prepare(c);
            }
        }
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        // A method that cannot be prepared is simply compiled when first called.
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); Prepared++; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException) { }
    }
}
