namespace HouseCrew.Desktop;

/// <summary>
/// The window's icon as SDL takes it: housecrew.svg drawn once at <see cref="Size"/> px into
/// straight-alpha RGBA rows (housecrew-128.rgba, built into the program). Drawing the SVG at start
/// would load Skia, the font list and the XML reader before the first frame for a picture that never
/// changes; a test keeps the file matching the SVG (and rewrites it when HOUSECREW_UPDATE_ICON=1).
/// </summary>
internal static class WindowIcon
{
    // window managers scale it to the title bar, task switcher and dock
    public const int Size = 128;
    public const string ResourceName = "HouseCrew.Icon.housecrew-128.rgba";
    public const string FileName = "housecrew-128.rgba";

    /// <summary>The icon's pixels, or null when the program was built without them.</summary>
    public static byte[]? Rgba()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null || stream.Length != Size * Size * 4) return null;
        var pixels = new byte[Size * Size * 4];
        stream.ReadExactly(pixels);
        return pixels;
    }
}
