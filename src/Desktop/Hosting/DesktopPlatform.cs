using System.Diagnostics;
using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>The desktop as the game sees it: opens web pages in the browser, quits the program, reports the network.</summary>
public sealed class DesktopPlatform : RecordingPlatform
{
    /// <summary>Whether OpenUrl really starts the browser (not in headless runs or tests).</summary>
    public bool LaunchBrowser;
    public Log? Log;

    public override void OpenUrl(string url)
    {
        base.OpenUrl(url);
        Log?.Info($"open url: {url}");
        if (!LaunchBrowser) return;
        // only plain web addresses reach the shell, and never through a command line string
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log?.Error($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Log?.Error($"cannot open '{url}': {e.Message}"); }
    }

    public static string DefaultUserDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "housecrew-user");
        return Path.Combine(root, "HouseCrew");
    }
}
