using System.Reflection;
using System.Runtime.InteropServices;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// The few SDL calls MonoGame does not expose (minimized state, minimum window size, the video
/// driver, display bounds, the window icon, a message box), from the SDL it ships.
/// </summary>
internal static class Sdl
{
    const uint WindowMinimized = 0x00000040;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate uint GetWindowFlagsFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void SetWindowMinimumSizeFn(IntPtr window, int w, int h);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetCurrentVideoDriverFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetNumVideoDisplaysFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetDisplayBoundsFn(int index, out Rect rect);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr CreateRgbSurfaceWithFormatFromFn(IntPtr pixels, int w, int h, int depth, int pitch, uint format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void SetWindowIconFn(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void FreeSurfaceFn(IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ShowSimpleMessageBoxFn(uint flags, IntPtr title, IntPtr message, IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void GetDrawableSizeFn(IntPtr window, out int w, out int h);

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect { public int X, Y, W, H; }

    // SDL_PIXELFORMAT_RGBA32 on a little-endian machine: bytes R, G, B, A
    const uint PixelFormatAbgr8888 = 0x16762004;

    static readonly GetWindowFlagsFn? GetFlags;
    static readonly SetWindowMinimumSizeFn? SetMinSize;
    static readonly GetCurrentVideoDriverFn? VideoDriverFn;
    static readonly GetNumVideoDisplaysFn? NumDisplays;
    static readonly GetDisplayBoundsFn? DisplayBounds, UsableBounds;
    static readonly CreateRgbSurfaceWithFormatFromFn? CreateSurface;
    static readonly SetWindowIconFn? SetIcon;
    static readonly FreeSurfaceFn? FreeSurface;
    static readonly ShowSimpleMessageBoxFn? MessageBox;
    static readonly GetDrawableSizeFn? DrawableSizeFn;

    /// <summary>The loaded SDL library, or zero.</summary>
    internal static readonly IntPtr Library;

    internal static T? Export<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;

    static Sdl()
    {
        var lib = Library = Load();
        if (lib == IntPtr.Zero) return;
        GetFlags = Export<GetWindowFlagsFn>(lib, "SDL_GetWindowFlags");
        SetMinSize = Export<SetWindowMinimumSizeFn>(lib, "SDL_SetWindowMinimumSize");
        VideoDriverFn = Export<GetCurrentVideoDriverFn>(lib, "SDL_GetCurrentVideoDriver");
        NumDisplays = Export<GetNumVideoDisplaysFn>(lib, "SDL_GetNumVideoDisplays");
        DisplayBounds = Export<GetDisplayBoundsFn>(lib, "SDL_GetDisplayBounds");
        UsableBounds = Export<GetDisplayBoundsFn>(lib, "SDL_GetDisplayUsableBounds");
        CreateSurface = Export<CreateRgbSurfaceWithFormatFromFn>(lib, "SDL_CreateRGBSurfaceWithFormatFrom");
        SetIcon = Export<SetWindowIconFn>(lib, "SDL_SetWindowIcon");
        FreeSurface = Export<FreeSurfaceFn>(lib, "SDL_FreeSurface");
        MessageBox = Export<ShowSimpleMessageBoxFn>(lib, "SDL_ShowSimpleMessageBox");
        DrawableSizeFn = Export<GetDrawableSizeFn>(lib, "SDL_GL_GetDrawableSize");
    }

    static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        foreach (var n in names)
        {
            foreach (var dir in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native") })
                if (NativeLibrary.TryLoad(Path.Combine(dir, n), out var h)) return h;
            if (NativeLibrary.TryLoad(n, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories, out var g)) return g;
        }
        return IntPtr.Zero;
    }

    const int WindowAllowHighDpi = 0x00002000;
    static Delegate? _createWindow;

    /// <summary>
    /// Makes MonoGame's window ask SDL for a drawable at the screen's own pixels (a Retina Mac's
    /// backing size) instead of points the system then upscales: MonoGame creates its window
    /// without SDL_WINDOW_ALLOW_HIGHDPI and has no setting for it, so the SDL call it makes the
    /// window with is wrapped. Call before the window is made; false when MonoGame's SDL binding
    /// is not as expected (then the window is made as before).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "MonoGame is kept whole")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "MonoGame is kept whole")]
    public static bool AllowHighDpiWindows()
    {
        if (_createWindow != null) return true;
        var field = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl+Window")?.GetField("SDL_CreateWindow", BindingFlags.NonPublic | BindingFlags.Static);
        var create = typeof(Sdl).GetMethod(nameof(CreateHighDpiWindow), BindingFlags.NonPublic | BindingFlags.Static)!;
        if (field == null || field.IsInitOnly || !typeof(Delegate).IsAssignableFrom(field.FieldType) || field.GetValue(null) is not Delegate original) return false;
        try
        {
            var wrapper = Delegate.CreateDelegate(field.FieldType, create, throwOnBindFailure: false);
            if (wrapper == null) return false;
            _createWindow = original;
            field.SetValue(null, wrapper);
            return true;
        }
        catch (ArgumentException) { return false; }
    }

    static IntPtr CreateHighDpiWindow(string title, int x, int y, int w, int h, int flags) =>
        (IntPtr)_createWindow!.DynamicInvoke(title, x, y, w, h, flags | WindowAllowHighDpi)!;

    /// <summary>Whether the window was made with a high-DPI drawable.</summary>
    public static bool IsHighDpi(IntPtr window) => GetFlags != null && window != IntPtr.Zero && (GetFlags(window) & WindowAllowHighDpi) != 0;

    /// <summary>The GL drawable's size in pixels (on a Retina Mac twice the window's points), or null.</summary>
    public static (int W, int H)? DrawableSize(IntPtr window)
    {
        if (DrawableSizeFn == null || window == IntPtr.Zero) return null;
        DrawableSizeFn(window, out var w, out var h);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    public static bool IsMinimized(IntPtr window) => GetFlags != null && window != IntPtr.Zero && (GetFlags(window) & WindowMinimized) != 0;

    public static void SetMinimumSize(IntPtr window, int w, int h)
    {
        if (SetMinSize != null && window != IntPtr.Zero) SetMinSize(window, w, h);
    }

    /// <summary>The video driver SDL runs on ("x11", "wayland", "windows", "cocoa", or "offscreen"/"dummy" with no display); null before video starts.</summary>
    public static string? VideoDriver() => VideoDriverFn?.Invoke() is { } p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) : null;

    /// <summary>Each display's bounds in desktop coordinates.</summary>
    public static List<Rect> Displays()
    {
        var list = new List<Rect>();
        if (NumDisplays == null || DisplayBounds == null) return list;
        int n = NumDisplays();
        for (int i = 0; i < n; i++)
            if (DisplayBounds(i, out var r) == 0) list.Add(r);
        return list;
    }

    const uint MessageBoxError = 0x10;

    /// <summary>
    /// An error box with an OK button (the system's own on Windows and macOS, SDL's on X11), waiting
    /// until it is closed. SDL allows it before its video starts. False when it could not be shown
    /// (no display, no SDL).
    /// </summary>
    public static bool ShowError(string title, string message)
    {
        if (MessageBox == null) return false;
        var t = Marshal.StringToCoTaskMemUTF8(title);
        var m = Marshal.StringToCoTaskMemUTF8(message);
        try { return MessageBox(MessageBoxError, t, m, IntPtr.Zero) == 0; }
        finally
        {
            Marshal.FreeCoTaskMem(t);
            Marshal.FreeCoTaskMem(m);
        }
    }

    /// <summary>Each display's area that windows may use (without task bars and docks), else its bounds.</summary>
    public static List<Rect> UsableDisplays()
    {
        var list = new List<Rect>();
        if (NumDisplays == null || DisplayBounds == null) return list;
        int n = NumDisplays();
        for (int i = 0; i < n; i++)
        {
            if (UsableBounds != null && UsableBounds(i, out var u) == 0 && u.W > 0 && u.H > 0) list.Add(u);
            else if (DisplayBounds(i, out var r) == 0) list.Add(r);
        }
        return list;
    }

    /// <summary>Sets the window's icon from straight-alpha RGBA rows, top row first.</summary>
    public static void SetWindowIcon(IntPtr window, byte[] rgba, int size)
    {
        if (CreateSurface == null || SetIcon == null || FreeSurface == null || window == IntPtr.Zero) return;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var surface = CreateSurface(pin.AddrOfPinnedObject(), size, size, 32, size * 4, PixelFormatAbgr8888);
            if (surface == IntPtr.Zero) return;
            // SDL copies the pixels for the window manager
            SetIcon(window, surface);
            FreeSurface(surface);
        }
        finally { pin.Free(); }
    }
}
