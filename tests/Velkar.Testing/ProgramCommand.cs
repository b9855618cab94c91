using System.Diagnostics;

namespace Velkar.Testing;

/// <summary>How tests and tools start the real program (Velkar.dll beside them) as a child process.</summary>
public static class ProgramCommand
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Velkar.dll");

    /// <summary>
    /// The start of the program with <paramref name="args"/>, output redirected; <paramref name="environment"/>
    /// entries set to null are removed; <paramref name="launcher"/> is a command that starts it (e.g. as another user).
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        IReadOnlyList<string>? launcher = null)
    {
        var info = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1)) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment)
            {
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        return info;
    }
}
