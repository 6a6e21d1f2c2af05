/*
 * Runs the real program against spoiled content and awkward surroundings and judges it by exit
 * code and output alone. Content builds a fresh, valid folder; a damage function from Kinds, or a
 * setup step in the surroundings test, then spoils something; Run starts the program through a
 * shell and collects what it wrote. That order matters, since the damage edits files that Content
 * has just written. The undamaged run is the control that ties the failures to the damage.
 */
using System.Diagnostics;
using System.Text;

namespace HouseCrew.Desktop.Tests;

/// <summary>
/// Damaged content and hostile surroundings, each run as a user would meet it: the program in its own
/// process (a heap limit on it, a time limit on the run) through `--check` and a headless start. The
/// checker names the file (and line); the start either stops with exit 1 and the file, or plays on and
/// says so in the log. None crashes, hangs or grows without bound.
/// </summary>
public class DamagedInputTests
{
    /// <summary>
    /// Refers to every kind of content that gets damaged below, so both the checker and a start
    /// come across the spoiled file. The collection fx matches the art/fx folder, and the alias
    /// case cuts this text at "objects:".
    /// </summary>
    const string Scene = """
        collection: fx
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { main: true, size: 5, aspect: 1.5 }
          - name: red
            sprite: red
          - prefab: marker
            position: [1, 1]
          - include: pair
          - name: tone
            sound: { clip: tone, playOnAwake: true }
          - name: puff
            particles: { preset: puff, playOnAwake: true }
          - name: wiggler
            sprite: blue
            animator: { clip: wiggle }
        """;

    /// <summary>A small sound content folder: one scene using a prefab, an include, a clip, a preset, a sound and two pictures.</summary>
    static string Content()
    {
        // The folder lies one level below the directory of the temporary path, which leaves room
        // for a user folder beside it, outside the content being checked.
        var root = Path.Combine(Path.GetDirectoryName(Fx.Temp("x"))!, "content");
        void Write(string file, string text)
        {
            var path = Path.Combine(root, file);
            // Creates the parent folder each time, so the files below can be written in any order.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Write("build.yaml", "scenes: [damaged]\nsettings: { appId: com.housecrew.test }\n");
        Write("scenes/damaged.yaml", Scene);
        Write("prefabs/marker.yaml", "name: marker\nsprite: blue\n");
        // The list items are indented by two spaces; the include case appends another item with
        // the same indentation.
        Write("prefabs/pair.yaml", "objects:\n  - { name: pairA, sprite: red }\n  - { name: pairB, sprite: blue }\n");
        Write("anims/wiggle.yaml", "length: 1\nloop: true\ntracks:\n  - property: rotation\n    keys: [[0, 0], [0.5, 30], [1, 0]]\n");
        Write("particles/puff.yaml", "burst: 5\nrate: 0\nlife: [1, 1]\n");
        foreach (var svg in new[] { "red", "blue" }) Write($"art/fx/{svg}.svg", File.ReadAllText(Path.Combine(Fx.ContentRoot, "art", "fx", svg + ".svg")));
        // File.Copy does not create folders, so this one has to exist first.
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        File.Copy(Path.Combine(Fx.ContentRoot, "audio", "tone.wav"), Path.Combine(root, "audio", "tone.wav"));
        return root;
    }

    /// <summary>
    /// Puts a named pipe at the path. Opening a pipe for reading waits until someone writes, so a
    /// program that opened it without looking would hang until the time limit.
    /// </summary>
    static void Fifo(string path)
    {
        // mkfifo refuses a path that exists. Delete does nothing if the file is missing, so the
        // method also works for a new name.
        File.Delete(path);
        Process.Start("mkfifo", [path])!.WaitForExit();
    }

    /// <summary>
    /// Replaces a file or folder with a symbolic link to itself, which the system cannot resolve,
    /// so opening it fails whatever rights the user has.
    /// </summary>
    static void Loop(string path)
    {
        // The art case passes a folder that has files in it, hence the recursive delete.
        if (Directory.Exists(path)) Directory.Delete(path, true);
        File.Delete(path);
        File.CreateSymbolicLink(path, path);
    }

    /// <summary>A WAV whose 'data' chunk says it holds <paramref name="size"/> bytes (4 bytes of samples follow).</summary>
    static byte[] Wav(uint size)
    {
        var b = new List<byte>();
        void Id(string s) => b.AddRange(Encoding.ASCII.GetBytes(s));
        void U32(uint v) => b.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => b.AddRange(BitConverter.GetBytes(v));
        // The RIFF size is true: 4 for WAVE, 24 for the fmt chunk, 8 for the data header and 4 for
        // the samples. The data header starts at 12 + 24 = 36, the byte named in the expected
        // messages.
        Id("RIFF"); U32(4 + 24 + 8 + 4); Id("WAVE");
        Id("fmt "); U32(16); U16(1); U16(1); U32(22050); U32(44100); U16(2); U16(16);
        // The only false value is the size given here.
        Id("data"); U32(size); U32(0);
        return b.ToArray();
    }

    static void Edit(string root, string file, string from, string to)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        // Stops a case from silently damaging nothing when the text of Content changes.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// Gives the 1-based line of the first match. A text that is not found gives 0, because
    /// FindIndex returns -1.
    /// </summary>
    static int LineOf(string root, string file, string text) =>
        Array.FindIndex(File.ReadAllLines(Path.Combine(root, file)), l => l.Contains(text, StringComparison.Ordinal)) + 1;

    /// <summary>Each kind of damage: what it does to the folder, the problem --check names first, and whether a start still plays.</summary>
    static readonly Dictionary<string, (Func<string, string> damage, bool plays)> Kinds = new()
    {
        ["a scene that cannot be read"] = (r => { Loop(Path.Combine(r, "scenes/damaged.yaml")); return "scenes/damaged.yaml:0: cannot be read ("; }, false),
        ["a scene that is a pipe"] = (r => { Fifo(Path.Combine(r, "scenes/damaged.yaml")); return "scenes/damaged.yaml:0: cannot be read (it is a named pipe, not a regular file)"; }, false),
        ["a build list that cannot be read"] = (r => { Loop(Path.Combine(r, "build.yaml")); return "build.yaml:0: cannot be read ("; }, false),
        ["a prefab that cannot be read"] = (r => { Loop(Path.Combine(r, "prefabs/marker.yaml")); return "prefabs/marker.yaml:0: cannot be read ("; }, false),
        ["a clip that is a device"] = (r => { File.Delete(Path.Combine(r, "anims/wiggle.yaml")); File.CreateSymbolicLink(Path.Combine(r, "anims/wiggle.yaml"), "/dev/zero"); return "anims/wiggle.yaml:0: cannot be read (it is a device, not a regular file)"; }, false),
        ["a preset that cannot be read"] = (r => { Loop(Path.Combine(r, "particles/puff.yaml")); return "particles/puff.yaml:0: cannot be read ("; }, true),
        ["an art folder that cannot be read"] = (r => { Loop(Path.Combine(r, "art/fx")); return "art/fx:0: cannot be read ("; }, true),
        ["a picture that is a pipe"] = (r => { Fifo(Path.Combine(r, "art/fx/red.svg")); return "art/fx/red.svg:0: cannot be read (it is a named pipe, not a regular file)"; }, true),
        ["a sound that is a pipe"] = (r => { Fifo(Path.Combine(r, "audio/tone.wav")); return "audio/tone.wav:0: cannot be read (it is a named pipe, not a regular file)"; }, true),
        ["a sound chunk past the end"] = (r => { File.WriteAllBytes(Path.Combine(r, "audio/tone.wav"), Wav(1_000_000)); return "audio/tone.wav:0: the 'data' chunk at byte 36 (1000000 bytes) runs past the end of the file"; }, true),
        ["a sound chunk running backwards"] = (r => { File.WriteAllBytes(Path.Combine(r, "audio/tone.wav"), Wav(unchecked((uint)-8))); return "audio/tone.wav:0: the 'data' chunk at byte 36 (4294967288 bytes) runs past the end of the file"; }, true),
        ["a prefab that contains itself"] = (r =>
        {
            File.AppendAllText(Path.Combine(r, "prefabs/marker.yaml"), "children:\n  - prefab: marker\n");
            // The line is looked up after the append, so it describes the file as the program will
            // see it.
            return $"prefabs/marker.yaml:{LineOf(r, "prefabs/marker.yaml", "- prefab: marker")}: prefab 'marker' contains itself (marker > marker)";
        }, false),
        ["an include that includes itself"] = (r =>
        {
            // Continues the objects list as its third item, with the indentation used in Content.
            File.AppendAllText(Path.Combine(r, "prefabs/pair.yaml"), "  - include: pair\n");
            return $"prefabs/pair.yaml:{LineOf(r, "prefabs/pair.yaml", "include: pair")}: include 'pair' includes itself (pair > pair)";
        }, false),
        ["a prefab built on a prefab"] = (r => { File.AppendAllText(Path.Combine(r, "prefabs/marker.yaml"), "prefab: marker\n"); return "prefabs/marker.yaml:3: 'prefab' cannot be used here"; }, false),
        ["a prefab with a key the loader does not know"] = (r => { File.AppendAllText(Path.Combine(r, "prefabs/marker.yaml"), "activ: false\n"); return "prefabs/marker.yaml:3: unknown object key 'activ'"; }, false),
        ["YAML aliases"] = (r =>
        {
            var bomb = new StringBuilder("collection: fx\na0: &a0 [x, x, x, x, x, x, x, x, x, x]\n");
            // Each level repeats the one before ten times. a0 has 10 items and a1 stands for 100,
            // so a11 would stand for 10 to the power of 12 if expanded.
            for (int i = 1; i < 12; i++) bomb.Append($"a{i}: &a{i} [*a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}, *a{i - 1}]\n");
            // The text above already has a collection key, so the scene is joined on from its
            // objects key.
            File.WriteAllText(Path.Combine(r, "scenes/damaged.yaml"), bomb + Scene[Scene.IndexOf("objects:", StringComparison.Ordinal)..]);
            return "scenes/damaged.yaml:3: an alias (*a0) is not allowed in content";
        }, false),
        ["a burst of a hundred million"] = (r => { Edit(r, "particles/puff.yaml", "burst: 5", "burst: 100000000"); return "particles/puff.yaml:1: burst 100000000: an emitter has 0 to 2000 particles"; }, true),
        ["an endless particle rate"] = (r => { Edit(r, "particles/puff.yaml", "rate: 0", "rate: Infinity"); return "particles/puff.yaml:2: rate must be a number, not 'Infinity'"; }, true),
        ["an SVG nested 100,000 deep"] = (r =>
        {
            File.WriteAllText(Path.Combine(r, "art/fx/red.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100'>" + string.Concat(Enumerable.Repeat("<g>", 100_000)) + string.Concat(Enumerable.Repeat("</g>", 100_000)) + "</svg>");
            return "art/fx/red.svg:1: elements are nested deeper than 64 levels";
        }, true),
        ["a 50 MB SVG"] = (r =>
        {
            // OpenWrite keeps the existing picture text and SetLength extends the file behind it.
            // The inner block closes the file before the program is started.
            using (var f = File.OpenWrite(Path.Combine(r, "art/fx/red.svg"))) f.SetLength(50L * 1024 * 1024);
            return "art/fx/red.svg:0: cannot be read (it is 50 MB; at most 2 MB is read)";
        }, true),
        ["an SVG image from a device"] = (r =>
        {
            File.WriteAllText(Path.Combine(r, "art/fx/blue.svg"), "<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' viewBox='0 0 10 10'>\n<image xlink:href='file:///dev/zero' width='10' height='10'/></svg>");
            return "art/fx/blue.svg:2: href 'file:///dev/zero' reaches outside the file";
        }, true),
        ["an SVG with entities"] = (r =>
        {
            File.WriteAllText(Path.Combine(r, "art/fx/blue.svg"), "<?xml version='1.0'?>\n<!DOCTYPE svg [<!ENTITY a 'aaaaaaaaaa'>]>\n<svg xmlns='http://www.w3.org/2000/svg'>&a;</svg>");
            return "art/fx/blue.svg:2: ";
        }, true),
    };

    public static TheoryData<string> KindNames()
    {
        var data = new TheoryData<string>();
        // Only the names become test data; the test looks up the function by name, which keeps the
        // test names readable.
        foreach (var k in Kinds.Keys) data.Add(k);
        return data;
    }

    /// <summary>The program with a heap limit, ended if it runs past the time limit; its exit code and all it wrote.</summary>
    internal static (int code, string output) Run(string shellRedirect, params string[] args)
    {
        // The program is expected beside the test assembly, in the same output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "HouseCrew.Desktop.dll");
        // A shell is needed because the surroundings cases close or redirect the standard streams
        // with shell syntax.
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The redirection is pasted in as shell code, while the program path and arguments go
        // through "$0" and "$@", so spaces in them survive. exec replaces the shell, so the exit
        // code and the process to be killed are those of the program.
        psi.ArgumentList.Add($"exec dotnet exec \"$0\" \"$@\" {shellRedirect}");
        // The first argument after the script becomes $0, the ones after it $@.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keeps a value set on the developer's machine from reaching the program.
        psi.Environment.Remove("HOUSECREW_CONTENT");
        // growing without bound shows as an out-of-memory crash, not as a slow machine
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x40000000";
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Were they read only after the wait, a
        // program that filled one pipe would block and look like a hang.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Kills child processes too. Assert.Fail throws, so the return below is reached only after
        // a normal exit.
        if (!p.WaitForExit(90_000)) { p.Kill(true); Assert.Fail($"still running after 90 s: {string.Join(" ", args)}"); }
        // Standard output comes first, then the error output; the order in which the two were
        // written is lost. Result waits for both streams to end.
        return (p.ExitCode, output.Result + err.Result);
    }

    [SkippableTheory]
    [MemberData(nameof(KindNames))]
    public void Damaged_content_is_named_by_the_checker_and_a_start_stops_or_plays_on(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes, devices and links as Linux has them");
        var root = Content();
        var (damage, plays) = Kinds[kind];
        // Spoils the folder and returns the start of the line the checker has to print.
        var problem = damage(root);
        // Everything before the first colon is the path, so "art/fx:0: cannot be read (" gives
        // "art/fx".
        var file = problem[..problem.IndexOf(':')];

        var (code, output) = Run("", "--check", "--content", root);
        Assert.True(code == 1, $"{kind}: --check exited {code}:\n{output}");
        // Compares the start of a line because several expected texts stop before the part that
        // comes from the system.
        Assert.Contains(output.Split('\n'), l => l.StartsWith(problem, StringComparison.Ordinal));
        Cli.NoTrace(output);

        // Lies beside the content folder, so what the start writes there does not become content.
        var userData = Path.Combine(root, "..", "user");
        (code, output) = Run("", "--headless", "--content", root, "--scene", "damaged", "--exit-after", "0.5", "--user-data", userData, "--art-cache", "off");
        Cli.NoTrace(output);
        if (plays)
        {
            Assert.True(code == 0, $"{kind}: the start exited {code}:\n{output}");
            // the start's check said it, and the scene played its half second
            Assert.Contains(output.Split('\n'), l => l.Contains("ERROR content: " + file, StringComparison.Ordinal));
            Assert.Contains("exit: 0.5 s of game time passed", output);
        }
        else
        {
            Assert.True(code == 1, $"{kind}: the start exited {code}:\n{output}");
            // Reason and file must be on the same line, so the message is useful by itself.
            Assert.Contains(output.Split('\n'), l => l.StartsWith("the game cannot start: ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_undamaged_folder_passes_and_plays()
    {
        // Proves the fixture valid: without this, a mistake in Content could make the damage cases
        // fail the program for the wrong reason.
        var root = Content();
        var (code, output) = Run("", "--check", "--content", root);
        Assert.True(code == 0, output);
        (code, output) = Run("", "--headless", "--content", root, "--scene", "damaged", "--exit-after", "0.5", "--user-data", Path.Combine(root, "..", "user"), "--art-cache", "off");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ERROR", output);
    }

    /// <summary>Each: what the surroundings are, the command line, the exit code it still gives, and what it says (null: nothing asked).</summary>
    public static TheoryData<string, string, int, string?> Surroundings => new()
    {
        { "a closed standard output", "help", 0, null },
        { "a closed standard output", "version", 0, null },
        { "a closed standard output", "check", 0, null },
        { "a closed standard output", "start", 0, null },
        { "a closed standard output", "usage", 2, "unknown option '--nonsense'" },
        { "a full standard output", "version", 0, "cannot write the standard output any more" },
        { "a full standard output", "check", 0, "cannot write the standard output any more" },
        { "a full standard output", "start", 0, "cannot write the standard output any more" },
        { "closed standard outputs", "usage", 2, null },
        { "closed standard outputs", "monkey", 0, null },
        { "a full error output", "usage", 2, null },
        { "a replay that is a pipe", "start", 2, "--replay: " },
        { "a recording cut in half a line", "start", 0, "is cut short" },
        { "a content stamp that is a pipe", "start", 0, null },
        { "a content folder linked back into itself", "start", 0, null },
        { "a content folder linked back into itself", "check", 0, null },
    };

    [SkippableTheory]
    [MemberData(nameof(Surroundings))]
    public void Hostile_surroundings_never_end_the_program_and_a_start_plays_on(string what, string command, int exitCode, string? says)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and devices as Linux has them");
        var root = Content();
        var userData = Path.Combine(root, "..", "user");
        // Made in advance because the replay cases put their file here before the program runs.
        Directory.CreateDirectory(userData);
        // Does not pass --art-cache off as the damage test does; one case places a pipe inside the
        // cache under the user folder.
        var start = new List<string> { "--headless", "--content", root, "--scene", "damaged", "--exit-after", "0.5", "--user-data", userData };
        // ">&-" closes a stream, so writing to it is an error from the start, while /dev/full
        // accepts the open and fails each write as if the disk were full. The other surroundings
        // are made of files and need no redirection.
        var redirect = what switch
        {
            "a closed standard output" => ">&-",
            "a full standard output" => ">/dev/full",
            "closed standard outputs" => ">&- 2>&-",
            "a full error output" => "2>/dev/full",
            _ => "",
        };
        // Prepares the cases made of files; the redirection cases match nothing here.
        switch (what)
        {
            case "a replay that is a pipe":
                Fifo(Path.Combine(userData, "r.replay"));
                start.AddRange(["--replay", Path.Combine(userData, "r.replay")]);
                break;
            case "a recording cut in half a line":
                // The last line stops in the middle of a word with no line break, after two whole
                // events. The run must still succeed and say that the recording is cut short.
                File.WriteAllText(Path.Combine(userData, "r.replay"), "# HouseCrew input recording\n0.1000 down 0 0\n0.2000 up 0 0\n0.3000 do");
                start.AddRange(["--replay", Path.Combine(userData, "r.replay")]);
                break;
            case "a content folder linked back into itself":
                // each level of links doubles the paths below: a walk that follows them never ends
                foreach (var folder in new[] { "art", "art/fx", "audio", "scenes" })
                {
                    // Relative targets are resolved from the folder holding the link, so art/fx/up
                    // leads to art and art/fx/self to art/fx.
                    File.CreateSymbolicLink(Path.Combine(root, folder, "up"), "..");
                    File.CreateSymbolicLink(Path.Combine(root, folder, "self"), ".");
                }
                break;
            case "a content stamp that is a pipe":
                Directory.CreateDirectory(Path.Combine(userData, "cache", "art"));
                // The cache folder itself is ordinary; only the stamp file in it is a pipe.
                Fifo(Path.Combine(userData, "cache", "art", "content.checked"));
                break;
        }
        // Chosen after the setup above, because the default arm copies the start list, which may
        // have gained --replay by then.
        string[] args = command switch
        {
            "help" => ["--help"],
            "version" => ["--version"],
            "check" => ["--check", "--content", root],
            "usage" => ["--nonsense"],
            "monkey" => ["--monkey", "200", "--scene", "scene1", "--user-data", userData],
            _ => start.ToArray(),
        };
        var (code, output) = Run(redirect, args);
        Cli.NoTrace(output);
        Assert.True(code == exitCode, $"{what}, {command}: exited {code}, not {exitCode}:\n{output}");
        // Searches both streams together, so with standard output closed or full the text has to
        // come from the error output.
        if (says != null) Assert.Contains(says, output);
        // The closing line is asked for only where it can be read: not after a refused start, and
        // not when a stream is closed or full. For those cases the exit code is the evidence.
        if (command == "start" && exitCode == 0 && !redirect.Contains("&-", StringComparison.Ordinal) && !redirect.Contains("/dev/full", StringComparison.Ordinal))
            Assert.Contains("exit: 0.5 s of game time passed", output);
    }
}
