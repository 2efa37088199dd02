/*
 * Starts an Xvfb server on a free display number and points DISPLAY at it until Dispose restores
 * the earlier value and stops the server. Start returns only once the server's socket exists, so a
 * window can be opened straight afterwards.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Selvaro.Bench.Ui;

/// <summary>An Xvfb display for benchmarks that need a window; sets DISPLAY while it lives.</summary>
public sealed partial class VirtualDisplay : IDisposable
{
    // the native window library reads the C environment, which .NET's own copy does not update
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);

    readonly Process m_server;
    readonly string? m_previous;

    VirtualDisplay(Process server, int number)
    {
        m_server = server;
        // Read before the next line overwrites it, for Dispose to put back.
        m_previous = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number);
        SetNative("DISPLAY", ":" + number, 1);
    }

    public static VirtualDisplay Start(int width, int height)
    {
        // The process id spreads the first number over 140 to 189, so that runs side by side
        // seldom try the same one: id 1234 starts at 174.
        for (int number = 140 + Environment.ProcessId % 50; number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var server = Process.Start(new ProcessStartInfo("Xvfb", [":" + number, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // Both redirected streams are drained, since a full pipe would block the server.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}")) return new VirtualDisplay(server, number);
                Thread.Sleep(50);
            }
            // Reached after 20 seconds without a socket or when the server has exited; the next
            // number is then tried.
            if (!server.HasExited) server.Kill();
        }
        throw new InvalidOperationException("Failed to start a virtual display: Xvfb did not come up.");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", m_previous);
        SetNative("DISPLAY", m_previous ?? "", 1);
        if (!m_server.HasExited) { m_server.Kill(); m_server.WaitForExit(5000); }
        m_server.Dispose();
    }
}
