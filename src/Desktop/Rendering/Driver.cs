using Raylib_cs;

namespace Megastomp.Desktop.Rendering;

/// <summary>The GL calls raylib does not wrap, taken from its own loader (none if the library does not export them).</summary>
internal static unsafe class Driver
{
    /// <summary>
    /// Sends what is queued to the driver and starts it: a software rasterizer only starts shading a
    /// frame's pixels on a flush, so without one it waits for the present.
    /// </summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Call(FlushSlot.Value);
    }

    /// <summary>Waits until the driver has drawn everything sent so far.</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        Call(FinishSlot.Value);
    }

    static void Call(nint slot)
    {
        if (slot != 0 && *(delegate* unmanaged<void>*)slot is var f && f != null) f();
    }

    static readonly Lazy<nint> FlushSlot = new(() => Export("glad_glFlush"));
    static readonly Lazy<nint> FinishSlot = new(() => Export("glad_glFinish"));

    static nint Export(string name)
    {
        try
        {
            var lib = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, name, out var slot) ? slot : 0;
        }
        catch (DllNotFoundException) { return 0; }
    }
}
