namespace KelpEngine.Res;

/// <summary>
/// Checks the bundle dependencies of a configuration before it is taken: a bundle that depends
/// on itself, directly or through others, would make every load of it follow its dependencies
/// for ever (the synchronous load until the stack overflows, the asynchronous one waiting on its
/// own path), and a chain deeper than <see cref="MaxDepth"/> would do the same to the stack.
/// Names resolve as <see cref="BundlePackInfo.ProcessDependency"/> resolves them.
/// </summary>
internal static class ResPackDependencyCheck
{
    /// <summary>The longest chain of bundles, each depending on the next, a configuration may hold.</summary>
    public const int MaxDepth = 64;

    /// <summary>What is wrong with the dependencies of <paramref name="packs"/>, or null when nothing is.</summary>
    public static string? FindProblem(IEnumerable<ResPackInfo> packs)
    {
        var bundles = new List<BundlePackInfo>();
        var byPath = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        foreach (var pack in packs)
        {
            if (pack is BundlePackInfo bundle)
            {
                if (!byPath.TryGetValue(bundle.Path, out var same))
                {
                    byPath[bundle.Path] = same = [];
                }

                same.Add(bundles.Count);
                bundles.Add(bundle);
            }
        }

        var edges = new List<int>[bundles.Count];
        for (int i = 0; i < bundles.Count; i++)
        {
            edges[i] = [];
            string? names = bundles[i].DependencyNames;
            if (string.IsNullOrEmpty(names))
            {
                continue;
            }

            // A name listed again adds nothing; without this a long list of one name repeated
            // would make the walk as long as the list times the packs.
            foreach (string name in names.Split(',').Distinct(StringComparer.OrdinalIgnoreCase))
            {
                if (byPath.TryGetValue(name, out var targets))
                {
                    edges[i].AddRange(targets);
                }
            }
        }

        return Search(bundles, edges);
    }

    /// <summary>
    /// The same check over what <paramref name="pack"/> depends on as resolved into
    /// <see cref="BundlePackInfo.Dependencies"/>, for loads of packs that may never have been
    /// read from a configuration.
    /// </summary>
    public static string? FindProblem(BundlePackInfo pack)
    {
        var index = new Dictionary<BundlePackInfo, int>(ReferenceEqualityComparer.Instance) { [pack] = 0 };
        var bundles = new List<BundlePackInfo> { pack };
        var edges = new List<List<int>>();
        for (int i = 0; i < bundles.Count; i++)
        {
            var own = new List<int>();
            edges.Add(own);
            foreach (var dependency in bundles[i].Dependencies ?? [])
            {
                if (!index.TryGetValue(dependency, out int at))
                {
                    index[dependency] = at = bundles.Count;
                    bundles.Add(dependency);
                }

                own.Add(at);
            }
        }

        return Search(bundles, [.. edges]);
    }

    private static string? Search(List<BundlePackInfo> bundles, List<int>[] edges)
    {
        // Depth-first without recursion: a hostile file must not be able to overflow the check.
        var state = new byte[bundles.Count];
        var depth = new int[bundles.Count];
        var path = new List<int>();
        var next = new List<int>();
        for (int start = 0; start < bundles.Count; start++)
        {
            if (state[start] != 0)
            {
                continue;
            }

            state[start] = 1;
            path.Add(start);
            next.Add(0);
            while (path.Count > 0)
            {
                int top = path[^1];
                int edge = next[^1];
                if (edge < edges[top].Count)
                {
                    next[^1] = edge + 1;
                    int to = edges[top][edge];
                    if (state[to] == 1)
                    {
                        int from = path.IndexOf(to);
                        var loop = path.GetRange(from, path.Count - from).Select(k => bundles[k].Path).Append(bundles[to].Path);
                        return "the bundle \"" + bundles[to].Path + "\" depends on itself: " + string.Join(" -> ", loop);
                    }

                    if (state[to] == 0)
                    {
                        state[to] = 1;
                        path.Add(to);
                        next.Add(0);
                    }

                    continue;
                }

                int deepest = 0;
                foreach (int to in edges[top])
                {
                    deepest = Math.Max(deepest, depth[to]);
                }

                depth[top] = deepest + 1;
                if (depth[top] > MaxDepth)
                {
                    return "the dependencies of \"" + bundles[top].Path + "\" run more than " + MaxDepth + " bundles deep";
                }

                state[top] = 2;
                path.RemoveAt(path.Count - 1);
                next.RemoveAt(next.Count - 1);
            }
        }

        return null;
    }
}
