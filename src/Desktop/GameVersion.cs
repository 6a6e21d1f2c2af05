using System.Reflection;

namespace HouseCrew.Desktop;

/// <summary>The game's version, set once in Directory.Build.props and built into the program.</summary>
public static class GameVersion
{
    /// <summary>"0.1.0", or "0.1.0 (1a2b3c4)" when the build knew its commit.</summary>
    public static string Text
    {
        get
        {
            var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            int plus = info.IndexOf('+');
            if (plus < 0) return info;
            var commit = info[(plus + 1)..];
            return $"{info[..plus]} ({commit[..Math.Min(7, commit.Length)]})";
        }
    }
}
