namespace HouseCrew.Desktop.Tests;

public class WindowIconTests
{
    /// <summary>
    /// The window's built-in icon is the SVG as it is now, drawn at the icon's size (each pixel
    /// within 2 of 255 per premultiplied channel: Skia may round differently on another CPU).
    /// HOUSECREW_UPDATE_ICON=1 writes the drawing into src/Desktop/Icon instead, after the SVG changed.
    /// </summary>
    [Fact]
    public void The_window_icon_is_the_svg_drawn_at_its_size()
    {
        var drawn = AppIcon.Rgba(WindowIcon.Size);
        if (Environment.GetEnvironmentVariable("HOUSECREW_UPDATE_ICON") == "1")
        {
            var dir = SourceIconFolder();
            Assert.True(dir != null, "src/Desktop/Icon not found above the test's folder");
            File.WriteAllBytes(Path.Combine(dir, WindowIcon.FileName), drawn);
            return;
        }
        var built = WindowIcon.Rgba();
        Assert.True(built != null, $"{WindowIcon.ResourceName} is not built into the program");
        int worst = 0, at = -1;
        for (int i = 0; i < drawn.Length; i += 4)
        {
            int a1 = built[i + 3], a2 = drawn[i + 3];
            for (int c = 0; c < 4; c++)
            {
                int p1 = c == 3 ? a1 : built[i + c] * a1 / 255, p2 = c == 3 ? a2 : drawn[i + c] * a2 / 255;
                if (Math.Abs(p1 - p2) > worst) { worst = Math.Abs(p1 - p2); at = i / 4; }
            }
        }
        Assert.True(worst <= 2, $"src/Desktop/Icon/{WindowIcon.FileName} differs from housecrew.svg by {worst} at pixel ({at % WindowIcon.Size}, {at / WindowIcon.Size}): " +
            "run this test with HOUSECREW_UPDATE_ICON=1 to draw it again");
    }

    static string? SourceIconFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var icon = Path.Combine(d.FullName, "src", "Desktop", "Icon");
            if (File.Exists(Path.Combine(icon, "housecrew.svg"))) return icon;
        }
        return null;
    }
}
