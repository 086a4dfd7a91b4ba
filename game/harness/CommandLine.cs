namespace Corvel.Harness;

/// <summary>The command line's options: each one's value is the argument that follows its first exact occurrence.</summary>
public static class CommandLine
{
    /// <summary>
    /// The argument that follows the first argument exactly equal to <paramref name="name"/> (ordinal,
    /// case-sensitive); null when none matches or the match is the last argument.
    /// </summary>
    public static string? Argument(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (string.Equals(args[i], name, StringComparison.Ordinal)) return i + 1 < args.Count ? args[i + 1] : null;
        }
        return null;
    }

    /// <summary><see cref="Argument(IReadOnlyList{string}, string)"/> over this process's command line (program path first).</summary>
    public static string? Argument(string name) => Argument(Environment.GetCommandLineArgs(), name);
}
