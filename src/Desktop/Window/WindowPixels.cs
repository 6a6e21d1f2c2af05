using System.Runtime.InteropServices;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// The size of the window as the display server has it. With no window manager on X11, a switch to
/// full screen makes SDL (and so MonoGame) report the screen's size while the window keeps its own;
/// drawing for the reported size would cut off the top and right of the picture. Elsewhere SDL's size is right.
/// </summary>
internal static class WindowPixels
{
    const int SysWmX11 = 2;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GetVersionFn(IntPtr version);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetWindowWmInfoFn(IntPtr window, IntPtr info);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XGetGeometryFn(IntPtr display, UIntPtr drawable, out UIntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    static readonly GetVersionFn? GetVersion = Sdl.Export<GetVersionFn>(Sdl.Library, "SDL_GetVersion");
    static readonly GetWindowWmInfoFn? GetWmInfo = Sdl.Export<GetWindowWmInfoFn>(Sdl.Library, "SDL_GetWindowWMInfo");
    static readonly XGetGeometryFn? XGetGeometry = LoadX11();

    static XGetGeometryFn? LoadX11()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var n in new[] { "libX11.so.6", "libX11.so" })
            if (NativeLibrary.TryLoad(n, out var lib)) return Sdl.Export<XGetGeometryFn>(lib, "XGetGeometry");
        return null;
    }

    static IntPtr _askedFor;
    static (int, int) _sdlSizeThen;
    static long _askedAt = long.MinValue;
    static (int Width, int Height)? _answer;

    /// <summary>
    /// The window's size in pixels from the X server, or null where that is not how it works (then SDL's
    /// size holds). A round trip to the server is not for every frame: asked again when SDL's own idea
    /// of the size changes, and otherwise at most every 100 ms.
    /// </summary>
    public static (int Width, int Height)? FromX11(IntPtr window, (int, int) sdlSize)
    {
        long now = Environment.TickCount64;
        if (window == _askedFor && sdlSize == _sdlSizeThen && now - _askedAt < 100) return _answer;
        _askedFor = window;
        _sdlSizeThen = sdlSize;
        _askedAt = now;
        return _answer = AskX11(window);
    }

    static (int Width, int Height)? AskX11(IntPtr window)
    {
        if (window == IntPtr.Zero || GetVersion == null || GetWmInfo == null || XGetGeometry == null) return null;
        // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int at 4), then for X11 the display and window
        var info = Marshal.AllocHGlobal(256);
        try
        {
            for (int i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
            GetVersion(info);
            if (GetWmInfo(window, info) == 0 || Marshal.ReadInt32(info, 4) != SysWmX11) return null;
            var display = Marshal.ReadIntPtr(info, 8);
            var xwindow = (UIntPtr)(ulong)Marshal.ReadInt64(info, 16);
            if (display == IntPtr.Zero || XGetGeometry(display, xwindow, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return null;
            return w > 0 && h > 0 ? ((int)w, (int)h) : null;
        }
        finally { Marshal.FreeHGlobal(info); }
    }
}
