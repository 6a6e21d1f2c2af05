using System.Reflection;
using System.Runtime.InteropServices;

namespace HouseCrew.Desktop.Window;

/// <summary>The few SDL calls MonoGame does not expose (minimized state, minimum window size), from the SDL it ships.</summary>
internal static class Sdl
{
    const uint WindowMinimized = 0x00000040;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate uint GetWindowFlagsFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void SetWindowMinimumSizeFn(IntPtr window, int w, int h);

    static readonly GetWindowFlagsFn? GetFlags;
    static readonly SetWindowMinimumSizeFn? SetMinSize;

    static Sdl()
    {
        var lib = Load();
        if (lib == IntPtr.Zero) return;
        if (NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var f)) GetFlags = Marshal.GetDelegateForFunctionPointer<GetWindowFlagsFn>(f);
        if (NativeLibrary.TryGetExport(lib, "SDL_SetWindowMinimumSize", out var m)) SetMinSize = Marshal.GetDelegateForFunctionPointer<SetWindowMinimumSizeFn>(m);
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

    public static bool IsMinimized(IntPtr window) => GetFlags != null && window != IntPtr.Zero && (GetFlags(window) & WindowMinimized) != 0;

    public static void SetMinimumSize(IntPtr window, int w, int h)
    {
        if (SetMinSize != null && window != IntPtr.Zero) SetMinSize(window, w, h);
    }
}
