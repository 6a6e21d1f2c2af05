using System.Diagnostics;

namespace HouseCrew.Engine;

/// <summary>
/// The steps of a window's start, each as milliseconds since the process started, on the error
/// output when HOUSECREW_START_TRACE is set (the bench lines them up against a bare program's).
/// Off, a mark costs one field read; the texts are constants, so a mark never allocates.
/// </summary>
public static class StartTrace
{
    public const string Variable = "HOUSECREW_START_TRACE";
    static readonly bool On = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };
    static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;
    static readonly HashSet<string> Once = new();

    /// <param name="once">Marks only the first time (a step the loop repeats before the first frame).</param>
    public static void Mark(string step, bool once = false)
    {
        if (!On) return;
        lock (Once)
            if (once && !Once.Add(step)) return;
        var ms = (DateTime.Now - Started).TotalMilliseconds;
        Console.Error.WriteLine(FormattableString.Invariant($"start-trace {ms:0.0} ms {step}"));
    }
}
