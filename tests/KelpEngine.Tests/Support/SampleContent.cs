namespace KelpEngine.Tests.Support;

/// <summary>The sample content of the repository, found above the test's build folder.</summary>
internal static class SampleContent
{
    /// <summary>The folder of the sample downloadable lobby, "content/lobby".</summary>
    public static string Lobby()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "lobby");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/lobby not found above " + AppContext.BaseDirectory);
    }
}
