namespace Ramparto.Tests.Shared;

/// <summary>Where a program on PATH lives, for tests and benchmarks that start servers of their own.</summary>
public static class ProgramPath
{
    /// <summary>The full path of <paramref name="program"/>, or null when no PATH folder holds it.</summary>
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
