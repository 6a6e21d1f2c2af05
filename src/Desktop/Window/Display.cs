namespace HouseCrew.Desktop.Window;

/// <summary>Whether a window can be shown at all, asked before and right after SDL starts its video.</summary>
public static class Display
{
    /// <summary>
    /// On Linux and the BSDs a window needs an X or Wayland display named in the environment. A video
    /// driver chosen by hand (SDL_VIDEODRIVER) is taken as it is.
    /// </summary>
    public static bool Missing(out string why, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(env("SDL_VIDEODRIVER"))) return false;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return false;
        why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return true;
    }

    /// <summary>SDL started on a driver that shows nothing although none was asked for: the display named could not be reached.</summary>
    public static bool Unreachable(string? videoDriver, out string why, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        why = "";
        if (!string.IsNullOrEmpty(env("SDL_VIDEODRIVER"))) return false;
        if (videoDriver is not ("offscreen" or "dummy" or "evdev")) return false;
        var named = env("WAYLAND_DISPLAY") is { Length: > 0 } w ? $"WAYLAND_DISPLAY={w}" : $"DISPLAY={env("DISPLAY")}";
        why = $"{named} cannot be reached";
        return true;
    }
}
