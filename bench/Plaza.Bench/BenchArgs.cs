namespace Plaza.Bench;

/// <summary>What every bench mode reads from its command line, and where the checkout is.</summary>
internal static class BenchArgs
{
    /// <summary>The value after <paramref name="name"/>, or null when the option is not given.</summary>
    public static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static string Option(string[] args, string name, string fallback) => Option(args, name) ?? fallback;

    /// <summary>The folder that holds Plaza.sln, above the bench's own.</summary>
    public static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plaza.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Plaza.sln not found above " + AppContext.BaseDirectory);
    }
}
