/*
 * Supplies named byte arrays for the harnesses, either read from the repository or generated on
 * the spot. Picture and Clip build a command line, have Run execute it, and read back the file the
 * tool wrote into the caller's folder; Content reads a checked-in file below RepositoryRoot. Seeds
 * groups its samples by kind, while LoadSet gives a flat list with display names. Both do all
 * their work at once, so a missing tool, a failed command or an absent content file throws before
 * the caller gets any sample.
 */
using System.Diagnostics;

namespace Hall.Bench.Media;

/// <summary>
/// Pictures and clips for the decoder harnesses: the sample content's own files, and small
/// ones of every kind the decoders read, made at run time by ImageMagick and sox.
/// </summary>
internal static class MediaSamples
{
    /// <summary>
    /// These strings key the seed dictionary and are also what the fuzz harness accepts on its
    /// command line and puts at the front of its failure file names.
    /// </summary>
    public const string Png = "png";
    public const string Jpeg = "jpeg";
    public const string Wav = "wav";
    public const string Ogg = "ogg";

    /// <summary>Small seeds of each kind, for mutation: a few hundred bytes to a few kilobytes each.</summary>
    public static Dictionary<string, List<(string Name, byte[] Bytes)>> Seeds(string folder) => new()
    {
        [Png] =
        [
            Picture(folder, "rgba.png", "-size", "13x7", "gradient:lime-purple", "-alpha", "set", "-channel", "A", "-fx", "j/h", "+channel", "-define", "png:color-type=6"),
            Picture(folder, "palette.png", "-size", "16x9", "gradient:red-blue", "-colors", "6", "PNG8:{0}"),
            Picture(folder, "grey16.png", "-size", "9x9", "gradient:black-white", "-depth", "16", "-define", "png:color-type=0"),
            Picture(folder, "interlaced.png", "-size", "21x13", "plasma:fractal", "-seed", "7", "-interlace", "PNG"),
            Content("content/lobby/Textures/Logo.png"),
        ],
        [Jpeg] =
        [
            Picture(folder, "baseline.jpg", "-size", "24x16", "gradient:orange-teal", "-quality", "90"),
            Picture(folder, "progressive.jpg", "-size", "17x11", "plasma:fractal", "-seed", "5", "-interlace", "JPEG"),
            Picture(folder, "grey.jpg", "-size", "16x8", "gradient:black-white", "-colorspace", "Gray"),
        ],
        [Wav] =
        [
            Clip(folder, "s16.wav", "-r", "8000", "-c", "2", "-b", "16", "-e", "signed-integer", "synth", "0.05", "sine", "440"),
            Clip(folder, "u8.wav", "-r", "8000", "-c", "1", "-b", "8", "-e", "unsigned-integer", "synth", "0.05", "sine", "440"),
            Clip(folder, "s24.wav", "-r", "8000", "-c", "2", "-b", "24", "-e", "signed-integer", "synth", "0.03", "sine", "440"),
            Clip(folder, "f32.wav", "-r", "8000", "-c", "1", "-b", "32", "-e", "floating-point", "synth", "0.05", "sine", "440"),
            Content("content/builtin/Common/Audio/Ef_Btn_Click.wav"),
        ],
        [Ogg] =
        [
            Clip(folder, "mono.ogg", "-r", "8000", "-c", "1", "synth", "0.2", "sine", "440"),
            Clip(folder, "stereo.ogg", "-r", "11025", "-c", "2", "synth", "0.2", "sine", "440", "sine", "660"),
        ],
    };

    /// <summary>Files of the sizes the hall decodes at load: the sample content's and larger pictures and clips like a game's.</summary>
    public static List<(string Name, string Kind, byte[] Bytes)> LoadSet(string folder) =>
    [
        ("Logo.png (sample lobby)", Png, Content("content/lobby/Textures/Logo.png").Bytes),
        ("Banner.png (sample lobby)", Png, Content("content/lobby/Bundles/Lobby.ab/Textures/Banner.png").Bytes),
        ("banner 1024x400 PNG", Png, Picture(folder, "banner.png", "-size", "1024x400", "plasma:fractal", "-seed", "3").Bytes),
        ("icon 256x256 RGBA PNG", Png, Picture(folder, "icon.png", "-size", "256x256", "radial-gradient:gold-none").Bytes),
        ("photo 800x600 JPEG", Jpeg, Picture(folder, "photo.jpg", "-size", "800x600", "plasma:fractal", "-seed", "4", "-quality", "85").Bytes),
        ("Ef_Btn_Click.wav (built-in)", Wav, Content("content/builtin/Common/Audio/Ef_Btn_Click.wav").Bytes),
        ("Mu_Update.wav (built-in)", Wav, Content("content/builtin/Fixed/Audio/Mu_Update.wav").Bytes),
        ("effect 2 s 44.1 kHz stereo Ogg", Ogg, Clip(folder, "effect.ogg", "-r", "44100", "-c", "2", "synth", "2", "pluck", "C4", "pluck", "E4").Bytes),
        ("voice 8 s 22 kHz mono Ogg", Ogg, Clip(folder, "voice.ogg", "-r", "22050", "-c", "1", "synth", "8", "sine", "300-900").Bytes),
    ];

    /// <summary>
    /// Climbs from the folder of the running program to the nearest one holding Hall.sln, so the
    /// result does not depend on the current directory.
    /// </summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hall.sln")))
        {
            // Parent is null at the root of the file system, which ends the loop and leads to the
            // exception below.
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("run the harness from inside the repository");
    }

    /// <summary>
    /// Takes a path relative to the repository root. The name returned is the bare file name, which
    /// the fuzz harness builds into its own file names; a name with slashes would point into
    /// folders that do not exist.
    /// </summary>
    private static (string Name, byte[] Bytes) Content(string relative) =>
        (Path.GetFileName(relative), File.ReadAllBytes(Path.Combine(RepositoryRoot(), relative)));

    private static (string Name, byte[] Bytes) Picture(string folder, string name, params string[] args)
    {
        string file = Path.Combine(folder, name);
        // The output path goes last unless an argument marks its place with {0}. "PNG8:{0}" needs
        // that, because the format prefix must be joined to the path: it becomes "PNG8:" followed
        // by the full path, and nothing is appended.
        var arguments = args.Any(a => a.Contains("{0}", StringComparison.Ordinal))
            ? args.Select(a => a.Replace("{0}", file, StringComparison.Ordinal)).ToArray()
            : [.. args, file];
        Run("convert", arguments);
        return (name, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The arguments must contain "synth"; without it the index is -1 and slicing throws.
    /// </summary>
    private static (string Name, byte[] Bytes) Clip(string folder, string name, params string[] args)
    {
        string file = Path.Combine(folder, name);
        int synth = Array.IndexOf(args, "synth");
        // With -n sox reads no input file. Options before the output path describe that file and
        // the effects come after it, so the list is split at "synth": "-r 8000 -c 1 synth 0.2 sine
        // 440" becomes "-n -r 8000 -c 1 FILE synth 0.2 sine 440 vol 0.5". The last effect halves
        // the amplitude.
        Run("sox", ["-n", .. args[..synth], file, .. args[synth..], "vol", "0.5"]);
        return (name, File.ReadAllBytes(file));
    }

    private static void Run(string program, string[] arguments)
    {
        // Arguments go to the program one by one with no shell between, so paths with spaces and
        // values such as "j/h" need no quoting.
        var info = new ProcessStartInfo(program, arguments) { RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        // Reads to the end before waiting: a tool that filled the error pipe would otherwise block
        // while this side waited for it to exit.
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {error}");
        }
    }
}
