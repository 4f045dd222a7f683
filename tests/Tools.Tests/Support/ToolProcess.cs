using System.Diagnostics;
using System.Text;

namespace Tools.Tests.Support;

/// <summary>Runs the tools and other programs as processes and keeps what they printed.</summary>
public static class ToolProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>A tool of this repository, started from the test binaries' folder with `dotnet`.</summary>
    public static ProcessStartInfo Tool(string name, params string[] arguments)
    {
        var start = Program("dotnet", arguments);
        start.ArgumentList.Insert(0, Path.Combine(AppContext.BaseDirectory, name + ".dll"));
        return start;
    }

    public static ProcessStartInfo Program(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    /// <summary>Runs to the end; the test fails when the process outlives a generous limit.</summary>
    public static (int ExitCode, string Output, string Errors) Run(ProcessStartInfo start)
    {
        using var process = System.Diagnostics.Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(true);
            Assert.Fail(start.FileName + " " + string.Join(' ', start.ArgumentList) + " did not end");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The root of the repository, found by walking up from the test binaries.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Hall.sln above " + AppContext.BaseDirectory);
    }
}
