using System.Runtime.InteropServices;

namespace Velkar.Faults;

/// <summary>Signals the runtime has no call for.</summary>
public static class Signals
{
    private const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Asks the process to end (SIGTERM), as closing its window does.</summary>
    public static void Terminate(int pid) => Kill(pid, SIGTERM);
}
