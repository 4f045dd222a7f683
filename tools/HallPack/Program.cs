/*
 * Runs the packer from the command line, turning arguments into a pack run, console output and an
 * exit code. Main hands the arguments to Parse, which touches no files and either returns complete
 * options or null with a problem text. Valid options go to Packer.Pack, which does the scanning,
 * writing and publishing. The summary goes to standard output, while warnings, refusals and usage
 * go to standard error, so the two can be redirected separately.
 */
using System.Globalization;
using KelpEngine.IFS;

namespace HallPack;

/// <summary>
/// Packs a content folder into what the update server serves. Exit codes: 0 packed, 1 refused
/// (the message says why), 2 wrong arguments.
/// </summary>
public static class Program
{
    public const int Packed = 0;
    public const int Refused = 1;
    public const int BadArguments = 2;

    private const string UsageText =
        "usage: HallPack --input CONTENT_FOLDER --output PACK_FOLDER [--lzma | --plain]\n"
        + "                [--game-version TEXT] [--res-version TEXT] [--svn-version TEXT]\n"
        + "  Writes " + Packer.FirstArchiveName + " (every file and the list), " + Packer.FileListName + " and every\n"
        + "  file at its own name into PACK_FOLDER, replacing an earlier pack there whole.\n"
        + "  --lzma (default) stores the archive's entries LZMA-compressed, --plain stores them as they are;\n"
        + "  the archive format has one compression type for all its entries. Served files are never compressed.";

    public static int Main(string[] args)
    {
        var parsed = Parse(args, out string? problem);
        if (parsed == null)
        {
            Console.Error.WriteLine(problem == null ? UsageText : "HallPack: " + problem + "\n" + UsageText);
            return BadArguments;
        }

        try
        {
            var result = Packer.Pack(parsed);
            // Warnings come back with the result, so they appear only once the pack is in place; a
            // refused pack prints none.
            foreach (string warning in result.Warnings)
            {
                Console.Error.WriteLine("HallPack: warning: " + warning);
            }

            // The count and byte total come from the file list, which leaves out the list itself
            // and the first archive. Sizes are summed as long because many files together can pass
            // the 32-bit range.
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "packed {0} files ({1} bytes) into {2}: {3} {4} bytes ({5})",
                result.FileList.FileList.Count,
                result.FileList.FileList.Sum(static f => (long)f.FileSize),
                Path.GetFullPath(parsed.OutputFolder),
                Packer.FirstArchiveName,
                result.ArchiveLength,
                parsed.CompressType == IFSCompressType.LZMA ? "LZMA" : "plain"));
            return Packed;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("HallPack: " + e.Message);
            return Refused;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("HallPack: cannot write the pack: " + e.Message);
            return Refused;
        }
    }

    /// <summary>The options of a command line, or null with the problem (null problem: help was asked for).</summary>
    public static PackOptions? Parse(string[] args, out string? problem)
    {
        string? input = null;
        string? output = null;
        // Null means neither flag was seen, which lets a repeated "--plain" pass while "--plain
        // --lzma" is refused; the default is applied only at the end.
        IFSCompressType? type = null;
        string game = string.Empty;
        string res = string.Empty;
        string svn = string.Empty;
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "-h" or "--help":
                    return null;
                case "--lzma" or "--plain":
                    var wanted = arg == "--lzma" ? IFSCompressType.LZMA : IFSCompressType.None;
                    if (type != null && type != wanted)
                    {
                        problem = "--lzma and --plain exclude each other";
                        return null;
                    }

                    type = wanted;
                    break;
                case "--input" or "--output" or "--game-version" or "--res-version" or "--svn-version":
                    // An empty value counts as missing. With "--input in --output", i is 2 and i +
                    // 1 equals the length 3, so "--output needs a value" is reported.
                    if (i + 1 >= args.Length || args[i + 1].Length == 0)
                    {
                        problem = arg + " needs a value";
                        return null;
                    }

                    // Advancing i here keeps the loop from reading the value as an option. A
                    // repeated option overwrites its earlier value.
                    string value = args[++i];
                    switch (arg)
                    {
                        case "--input":
                            input = value;
                            break;
                        case "--output":
                            output = value;
                            break;
                        case "--game-version":
                            game = value;
                            break;
                        case "--res-version":
                            res = value;
                            break;
                        // Only "--svn-version" reaches this; an option added to the outer case
                        // needs its own case here, or its value would land in svn.
                        default:
                            svn = value;
                            break;
                    }

                    break;
                default:
                    problem = "unknown argument: " + arg;
                    return null;
            }
        }

        if (input == null || output == null)
        {
            problem = input == null ? "--input is required" : "--output is required";
            return null;
        }

        return new PackOptions
        {
            InputFolder = input,
            OutputFolder = output,
            CompressType = type ?? IFSCompressType.LZMA,
            GameVersion = game,
            ResVersion = res,
            DevSvnVersion = svn,
        };
    }
}
