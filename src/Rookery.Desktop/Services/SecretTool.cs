using System.ComponentModel;
using System.Diagnostics;

namespace Rookery.Desktop.Services;

/// <summary>The Secret Service (the desktop's keyring) through its <c>secret-tool</c> command. A secret
/// travels only on standard input and output, never on the command line, where other users can read it.</summary>
public sealed class SecretTool(string path, TimeSpan timeout)
{
    public const string CommandName = "secret-tool";

    public string Path { get; } = path;

    /// <summary>The command's full path in the first folder of <paramref name="searchPath"/> (PATH's form) holding it.</summary>
    public static string? Find(string? searchPath)
    {
        foreach (var folder in (searchPath ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = System.IO.Path.Combine(folder, CommandName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The outcome of one command: <see cref="Problem"/> is null when the keyring answered.</summary>
    public readonly record struct Answer(string? Problem, bool Found, string Secret)
    {
        public bool Answered => Problem is null;
    }

    public Answer Lookup(IReadOnlyList<string> attributes)
    {
        var (exit, output, error) = Run(["lookup", .. attributes], input: null);
        if (exit == 0) return new Answer(null, true, output);
        // Not found is exit 1 with nothing said; anything said means the keyring did not answer.
        return exit == 1 && error.Length == 0 ? new Answer(null, false, "") : new Answer(Describe(exit, error), false, "");
    }

    public Answer Store(string label, IReadOnlyList<string> attributes, string secret)
    {
        var (exit, _, error) = Run(["store", "--label=" + label, .. attributes], secret);
        return new Answer(exit == 0 ? null : Describe(exit, error), false, "");
    }

    public Answer Clear(IReadOnlyList<string> attributes)
    {
        var (exit, _, error) = Run(["clear", .. attributes], input: null);
        return new Answer(exit == 0 ? null : Describe(exit, error), false, "");
    }

    private (int Exit, string Output, string Error) Run(IEnumerable<string> arguments, string? input)
    {
        var start = new ProcessStartInfo(Path)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return (-1, "", "it did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (input is not null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "", $"no answer within {timeout.TotalSeconds:0.###} s");
            }
            process.WaitForExit();
            return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult().Trim());
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            return (-1, "", e.Message);
        }
    }

    // The command's own words say why (no D-Bus, a locked keyring); they never hold the secret.
    private static string Describe(int exit, string error)
    {
        var firstLine = error.Split('\n', 2)[0].Trim();
        if (firstLine.Length > 200) firstLine = firstLine[..200];
        return firstLine.Length > 0 ? firstLine : $"it ended with code {exit}";
    }
}
