using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>
/// An add-on of the desktop host, such as the ad networks. Every public non-abstract class of this
/// assembly that implements it (with a parameterless constructor) is made once at start-up: it adds
/// its command-line options before the line is parsed, then attaches to the runtime (overlays,
/// pointer interceptors) before the first scene loads.
/// </summary>
public interface IHostExtension
{
    void AddOptions(HostOptions options);
    void Attach(Runtime runtime, HostSettings settings);
}

internal static class HostExtensions
{
    public static List<IHostExtension> Discover()
    {
        var found = new List<IHostExtension>();
        // public classes only (as the interface says): all of the assembly's types would be thousands to load at start
        foreach (var t in typeof(IHostExtension).Assembly.GetExportedTypes())
            if (t is { IsClass: true, IsAbstract: false } && typeof(IHostExtension).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                found.Add((IHostExtension)Activator.CreateInstance(t)!);
        found.Sort((a, b) => string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName));
        return found;
    }
}
