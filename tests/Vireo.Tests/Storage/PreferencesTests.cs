/*
 * Checks that preferences survive a save and reopen, that their file can be exchanged with Python,
 * and that bad files or failed writes do no damage. `Preferences` is static, so a test opens it on
 * its own temporary folder and `Dispose` closes it before deleting that folder. `RunPython` acts
 * as the independent reader and writer of the JSON file. Log checks use the inherited `Console`, a
 * list of logged entries rather than `System.Console`.
 */
using System.Diagnostics;

using Vireo.Core;
using Vireo.Storage;

namespace Vireo.Tests.Storage;

public sealed class PreferencesTests : EngineTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vireo-prefs-").FullName;

    private string PrefsFile => Path.Combine(_folder, Preferences.FileName);

    public override void Dispose()
    {
        Preferences.Close();
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Saved_values_are_what_python_reads_and_what_python_wrote_is_read_back()
    {
        Preferences.Open(_folder);
        Preferences.SetInt("count", -7);
        // 0.5, like 0.25 below, is exact in binary, so widening it to Python's double shows no
        // extra digits.
        Preferences.SetFloat("UI", 0.5f);
        Preferences.SetString("APP_Main_Version", "1.0.3 版本");
        Assert.True(Preferences.Save());

        string seen = RunPython(
            "import json,sys; d=json.load(open(sys.argv[1],encoding='utf-8'));" +
            "print(d['int']['count'], d['float']['UI'], d['string']['APP_Main_Version'])", PrefsFile);
        Assert.Equal("-7 0.5 1.0.3 版本", seen.Trim());

        RunPython(
            "import json,sys; json.dump({'int':{'n':42},'float':{'MUSIC':0.25},'string':{'s':'消息'},'other':{'x':1}}," +
            "open(sys.argv[1],'w',encoding='utf-8'),ensure_ascii=False)", PrefsFile);
        // Opening again drops the values in memory in favour of the file: `count` was saved
        // earlier, but Python's file lacks it. The unknown section `other` is passed over without
        // an error.
        Preferences.Open(_folder);
        Assert.Equal(42, Preferences.GetInt("n"));
        Assert.Equal(0.25f, Preferences.GetFloat("MUSIC"));
        Assert.Equal("消息", Preferences.GetString("s"));
        Assert.False(Preferences.HasKey("count"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The cases go from broken syntax through a wrong root and a wrong section to single values of
    /// the wrong kind. One bad value is enough to set the whole file aside; nothing is converted,
    /// so 1.5 is no int.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": 5}")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"float\": {\"a\": true}}")]
    [InlineData("{\"string\": {\"a\": 3}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    public void An_unreadable_file_gives_defaults_and_is_kept_aside(string content)
    {
        File.WriteAllText(PrefsFile, content);

        Preferences.Open(_folder);

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(3, Preferences.GetInt("a", 3));
        Assert.Contains(Console, e => e.Severity == LogSeverity.Warning && e.Message.Contains(Preferences.BrokenFileName, StringComparison.Ordinal));
        Assert.False(File.Exists(PrefsFile));
        // The rejected file is moved, not rewritten: its text is found unchanged under the
        // broken-file name.
        Assert.Equal(content, File.ReadAllText(Path.Combine(_folder, Preferences.BrokenFileName)));

        // The program goes on with a fresh file of its own.
        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        Preferences.Open(_folder);
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_non_finite_floats_are_refused()
    {
        Preferences.Open(_folder);
        Preferences.SetInt("k", 1);
        Preferences.SetString("k", "text");
        // Storing the text removed the int of the same key, so the int getter falls back to its
        // default of 0.
        Assert.Equal(0, Preferences.GetInt("k"));
        Assert.Equal("text", Preferences.GetString("k"));

        Assert.True(Preferences.SetFloat("v", 0.75f));
        Assert.False(Preferences.SetFloat("v", float.NaN));
        Assert.False(Preferences.SetFloat("v", float.PositiveInfinity));
        // A refused value returns false and leaves the earlier one in place.
        Assert.Equal(0.75f, Preferences.GetFloat("v"));

        Preferences.DeleteKey("k");
        Assert.False(Preferences.HasKey("k"));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_whole()
    {
        Preferences.Open(_folder);
        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        string before = File.ReadAllText(PrefsFile);

        // A folder where the temporary file must go makes the write fail.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        Preferences.SetInt("a", 2);
        // The save writes to the `.tmp` path first, so a failure there never reaches the real
        // file, which still holds 1.
        Assert.False(Preferences.Save());

        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.Contains(Console, e => e.Severity == LogSeverity.Warning && e.Message.StartsWith("Preferences: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_folder_values_stay_in_memory()
    {
        Preferences.Close();
        // With no folder open, setting and getting still work; only saving reports false.
        Preferences.SetInt("a", 5);
        Assert.Equal(5, Preferences.GetInt("a"));
        Assert.False(Preferences.Save());
        Assert.Null(Preferences.FilePath);
    }

    /// <summary>
    /// Runs a script with `python3`, which must be on the path, and returns its standard output.
    /// The argument list needs no shell quoting, and the script sees the argument as `sys.argv[1]`.
    /// </summary>
    private static string RunPython(string script, string argument)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(argument);
        // Without this Python could pick an output encoding that cannot print the Chinese text.
        start.Environment["PYTHONIOENCODING"] = "utf-8";
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "python3 did not finish");
        // `ExitCode` may only be read once the process has ended, so the wait comes first.
        Assert.True(process.ExitCode == 0, "python3 failed: " + error);
        return output;
    }
}
