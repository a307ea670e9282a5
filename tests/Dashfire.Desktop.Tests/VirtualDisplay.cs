using System.Diagnostics;

namespace Dashfire.Desktop.Tests;

/// <summary>
/// The X display the window opens on: the session's own when DISPLAY is set, else an Xvfb
/// started for the tests (it picks a free display number itself) and stopped after them.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try { xvfb = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception e)
        {
            Problem = $"DISPLAY is not set and Xvfb cannot be started ({e.Message}); scripts/test installs it.";
            return;
        }
        xvfb!.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = Task.Run(() => xvfb.StandardOutput.ReadLine());
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out var number)) Display = $":{number}";
        else Problem = "Xvfb did not report a display within 20 seconds.";
    }

    public string? Display { get; }
    public string? Problem { get; }

    public void Dispose()
    {
        if (xvfb is null) return;
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}
