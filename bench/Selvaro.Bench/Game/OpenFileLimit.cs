using System.Runtime.InteropServices;

namespace Selvaro.Bench.Game;

/// <summary>Raises this process's soft limit of open files to its hard limit (a thousand clients and their server sockets).</summary>
static partial class OpenFileLimit
{
    const int RLIMIT_NOFILE = 7;

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current, Max;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out RLimit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in RLimit limit);

    /// <summary>The soft limit in force afterwards.</summary>
    public static ulong Raise()
    {
        if (getrlimit(RLIMIT_NOFILE, out var limit) != 0) return 0;
        if (limit.Current < limit.Max)
        {
            var raised = new RLimit { Current = limit.Max, Max = limit.Max };
            if (setrlimit(RLIMIT_NOFILE, raised) == 0) return raised.Current;
        }
        return limit.Current;
    }
}
