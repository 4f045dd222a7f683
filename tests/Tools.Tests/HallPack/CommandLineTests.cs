/*
 * Checks HallPack's command line at two levels. Program.Parse is called directly for the wording
 * of problems and the resulting options, and the built tool is run as a process for exit codes and
 * printed text. Exit code 0 means packed, 1 means the packer refused the input, and 2 means the
 * arguments were wrong.
 */
using HallPack;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;
using Tools.Tests.Support;

namespace Tools.Tests.HallPack;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Problems are reported one at a time: an empty line lacks both folders, yet only --input is
    /// named.
    /// </summary>
    [Theory]
    [InlineData("", "--input is required")]
    [InlineData("--input in", "--output is required")]
    [InlineData("--input", "--input needs a value")]
    [InlineData("--output out --input in --res-version", "--res-version needs a value")]
    [InlineData("--input in --output out --lzma --plain", "--lzma and --plain exclude each other")]
    [InlineData("--input in --output out --compress", "unknown argument: --compress")]
    [InlineData("in out", "unknown argument: in")]
    public void WrongArgumentsAreNamed(string line, string problem)
    {
        // Removing empty entries turns the empty line into no arguments at all; a plain split
        // would give one empty argument.
        Assert.Null(Program.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? found));
        Assert.Equal(problem, found);
    }

    /// <summary>
    /// Options may come in any order, and --plain may be repeated. Versions that are not given come
    /// out as empty strings, not null.
    /// </summary>
    [Theory]
    [InlineData("--input in --output out", IFSCompressType.LZMA, "", "", "")]
    [InlineData("--plain --output out --input in --plain", IFSCompressType.None, "", "", "")]
    [InlineData("--lzma --input in --output out --game-version 1.2.0 --res-version 37 --svn-version r9", IFSCompressType.LZMA, "1.2.0", "37", "r9")]
    public void ArchivesAreCompressedUnlessPlainIsAsked(string line, IFSCompressType type, string game, string res, string svn)
    {
        var options = Program.Parse(line.Split(' '), out _);

        Assert.NotNull(options);
        Assert.Equal(("in", "out", type), (options.InputFolder, options.OutputFolder, options.CompressType));
        Assert.Equal((game, res, svn), (options.GameVersion, options.ResVersion, options.DevSvnVersion));
    }

    [Fact]
    public void TheExitCodeTellsPackedRefusedAndWrongArgumentsApart()
    {
        // One byte of input, yet two files and 17 bytes are reported: the packer adds its resource
        // configuration, which accounts for the other 16 bytes.
        _temp.Write("in/a.txt", [1]);

        var packed = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", _temp["in"], "--output", _temp["out"], "--plain"));
        Assert.Equal((0, string.Empty), (packed.ExitCode, packed.Errors));
        Assert.StartsWith("packed 2 files (17 bytes) into " + _temp["out"] + ": LobbyZip.bytes ", packed.Output);
        Assert.EndsWith(" bytes (plain)\n", packed.Output);

        var refused = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", _temp["none"], "--output", _temp["out2"]));
        Assert.Equal((1, "HallPack: the input folder does not exist: " + _temp["none"] + "\n"), (refused.ExitCode, refused.Errors));

        var wrong = ToolProcess.Run(ToolProcess.Tool("HallPack", "--input", _temp["in"]));
        Assert.Equal(2, wrong.ExitCode);
        Assert.StartsWith("HallPack: --output is required\nusage: HallPack --input CONTENT_FOLDER", wrong.Errors);
        // This path was given to the refused run, so a refusal must not leave even an empty output
        // folder behind.
        Assert.False(Directory.Exists(_temp["out2"]));
    }

    public void Dispose() => _temp.Dispose();
}
