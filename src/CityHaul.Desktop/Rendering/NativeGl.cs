using System.Runtime.InteropServices;
using Raylib_cs;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not offer, through the function pointers raylib's own loader filled in
/// (exported by the Linux library; elsewhere they are missing and callers keep rlgl's way).
/// </summary>
internal static unsafe class NativeGl
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;

    private static readonly nint BindTextureFn = Find("glad_glBindTexture");
    private static readonly nint TexImage2DFn = Find("glad_glTexImage2D");

    private static nint Find(string name)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
            return NativeLibrary.TryGetExport(lib, name, out var slot) ? Marshal.ReadIntPtr(slot) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Gives an existing texture new, uninitialised storage stored blue first, the order Mesa's CPU rasteriser
    /// keeps windows in: copying it over the window then needs no swizzle. False where the call is not reachable.
    /// </summary>
    public static bool MakeBgraStorage(uint texture, int width, int height)
    {
        if (BindTextureFn == 0 || TexImage2DFn == 0) return false;
        var bind = (delegate* unmanaged<uint, uint, void>)BindTextureFn;
        var image = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)TexImage2DFn;
        bind(Texture2D, texture);
        // An unsized RGBA store with BGRA data lets the driver keep the data's order.
        image(Texture2D, 0, (int)Rgba, width, height, 0, Bgra, UnsignedByte, null);
        bind(Texture2D, 0);
        return true;
    }
}
