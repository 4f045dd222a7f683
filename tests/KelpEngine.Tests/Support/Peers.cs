using System.Diagnostics;
using System.Text.Json;

namespace KelpEngine.Tests.Support;

/// <summary>Programs that nobody here wrote, used as independent references.</summary>
public static class Peers
{
    /// <summary>Runs a program to its end and gives its standard output; a non-zero exit fails the test.</summary>
    public static byte[] Run(string program, IEnumerable<string> arguments, byte[]? input = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        Task<byte[]> output = Task.Run(() =>
        {
            using var buffer = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(buffer);
            return buffer.ToArray();
        });
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (input != null)
        {
            process.StandardInput.BaseStream.Write(input);
        }

        process.StandardInput.Close();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed with " + process.ExitCode + ": " + errors.Result);
        }

        return output.Result;
    }

    /// <summary>The MD5 digest `md5sum` prints for the file, upper-cased.</summary>
    public static string Md5Sum(string path)
    {
        string line = System.Text.Encoding.ASCII.GetString(Run("md5sum", ["-b", path]));
        return line[..32].ToUpperInvariant();
    }

    /// <summary>
    /// An archive written by tests/fixtures/write_archive.py from <paramref name="description"/>
    /// (see the script for the fields).
    /// </summary>
    public static byte[] WriteArchive(object description)
    {
        string output = Path.Combine(Path.GetTempPath(), "kelp-archive-" + Guid.NewGuid().ToString("N") + ".bytes");
        try
        {
            Run("python3", [FixturePath("write_archive.py"), output], JsonSerializer.SerializeToUtf8Bytes(description));
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>A resource-pack configuration written by tests/fixtures/write_rescfg.py (see the script for the fields).</summary>
    public static byte[] WriteResCfg(object description) =>
        Convert.FromHexString(System.Text.Encoding.ASCII.GetString(Run("python3", [FixturePath("write_rescfg.py")], JsonSerializer.SerializeToUtf8Bytes(description))));

    /// <summary>A bundle written by tests/fixtures/write_bundle.py with Python's zipfile at <paramref name="output"/>.</summary>
    public static string WriteBundle(string output, object description)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        Run("python3", [FixturePath("write_bundle.py"), output], JsonSerializer.SerializeToUtf8Bytes(description));
        return output;
    }

    /// <summary>A file of tests/fixtures, found by walking up from the test binaries.</summary>
    public static string FixturePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("fixture not found above " + AppContext.BaseDirectory, name);
    }
}
