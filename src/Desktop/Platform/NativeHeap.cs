using System.Runtime.InteropServices;

namespace Megastomp.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system. A level load frees the last city's meshes
/// (vertex arrays and, on a software renderer, their buffers) and makes the next one's; the C
/// library keeps much of what was freed in its arenas, so without a trim the resident size creeps
/// up with every level played. Linux with glibc only; elsewhere nothing happens.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool _unavailable;

    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
