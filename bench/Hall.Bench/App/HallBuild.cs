/*
 * Climbs from the running program's folder to the directory that holds Hall.sln, then probes the
 * build output folders beneath it for Hall.dll; either step throws when it finds nothing.
 */
namespace Hall.Bench.App;

/// <summary>Where the hall's executable was built: the Release build when there is one, else the Debug build that ./run-hall makes.</summary>
internal static class HallBuild
{
    public static string Find()
    {
        string root = RepositoryRoot();
        // The order decides: a Release build wins even when the Debug build is newer.
        foreach (string configuration in new[] { "Release", "Debug" })
        {
            string dll = Path.Combine(root, "src", "Hall", "bin", configuration, "net10.0", "Hall.dll");
            if (File.Exists(dll))
            {
                return dll;
            }
        }

        throw new InvalidOperationException("the hall is not built: run `dotnet build src/Hall -c Release` first");
    }

    public static string RepositoryRoot()
    {
        // The parent of a file system root is null, which ends the climb.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
