using System.Diagnostics;

namespace Dashfire.Desktop.Tests;

/// <summary>Runs a program to its end within a time limit, reading both its streams; a program that does not quit fails the test.</summary>
public static class ChildProcess
{
    public static async Task<(int Code, string Output, string Errors)> Execute(ProcessStartInfo psi, TimeSpan limit, string what = "the window")
    {
        using var process = Process.Start(psi)!;
        // A test that fails before it waits for its program leaves it running; should the test run
        // end first, the program would outlive it (a match left playing for good): end it then.
        EventHandler reap = (_, _) => Reap(process);
        AppDomain.CurrentDomain.ProcessExit += reap;
        try
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(limit);
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"{what} did not quit by itself within {limit.TotalSeconds} s\n{await errors}");
            }
            return (process.ExitCode, await output, await errors);
        }
        finally { AppDomain.CurrentDomain.ProcessExit -= reap; }
    }

    private static void Reap(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
