/*
 * Runs one release step chosen by the first argument and reports the outcome as an exit code.
 * Packing and checking both look up their RID through Platform.Get, so they work from the same
 * table of platforms.
 */
namespace HouseCrew.Release;

/// <summary>
/// dotnet run --project tools/Release -- icons DIR
///                                    pack RID PUBLISHED_DIR ICON_DIR VERSION OUT_DIR
///                                    check RID ARCHIVE CONTENT_DIR
/// (tools/publish.sh runs these; see the README.)
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        try
        {
            // No arguments gives null here, which matches no case; that and a wrong argument count
            // both reach the usage text, so the indexing below stays in range.
            switch (args.FirstOrDefault())
            {
                case "icons" when args.Length == 2:
                    Icons.Write(args[1]);
                    return 0;
                case "pack" when args.Length == 6:
                    Console.WriteLine(Package.Make(Platform.Get(args[1]), args[2], args[3], args[4], args[5]));
                    return 0;
                case "check" when args.Length == 4:
                    var problems = Check.Problems(Platform.Get(args[1]), args[2], args[3]);
                    foreach (var p in problems) Console.Error.WriteLine($"{Path.GetFileName(args[2])}: {p}");
                    if (problems.Count == 0) Console.WriteLine($"{Path.GetFileName(args[2])}: program, runtime, ReadyToRun code, content, native libraries, licence and notices all there; no debug files");
                    // Exit code 1 means problems were listed or an exception was caught; 2 means
                    // bad usage.
                    return problems.Count == 0 ? 0 : 1;
                default:
                    Console.Error.WriteLine("usage: icons DIR | pack RID PUBLISHED_DIR ICON_DIR VERSION OUT_DIR | check RID ARCHIVE CONTENT_DIR");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or InvalidDataException)
        {
            // An unknown RID lands here as Platform.Get's ArgumentException; exception types
            // outside the filter still escape.
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }
    }
}
