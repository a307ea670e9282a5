using System.Diagnostics;
using System.Reflection;

namespace Dashfire.Engine;

/// <summary>Facts about the running application.</summary>
public sealed class ApplicationInfo
{
    /// <summary>The build's version (Directory.Build.props): shown in the menus and used as the relay's game version.</summary>
    public string Version { get; set; } = BuildVersion;

    /// <summary>The version every assembly of this build carries, without any source-revision suffix.</summary>
    public static string BuildVersion { get; } = ReadBuildVersion();

    private static string ReadBuildVersion()
    {
        var assembly = typeof(ApplicationInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational)) return informational.Split('+')[0];
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
    /// <summary>"Linux", "Windows" or "OSX" (desktop builds), as the stores would name them.</summary>
    public string Platform { get; } = CurrentPlatform;

    /// <summary>The platform this process runs on, named as <see cref="Platform"/> names it.</summary>
    public static string CurrentPlatform { get; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
    public int TargetFrameRate { get; set; } = 60;
    public bool IsHeadless { get; set; } = true;
    /// <summary>Set by a host that wants to quit at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>The last address asked to open (tests read it; headless hosts open nothing).</summary>
    public string? LastOpenedUrl { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https address in the user's browser. Anything else is refused.</summary>
    public bool OpenUrl(string url, GameLog log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Refused to open '{url}': only http and https addresses open.");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        if (IsHeadless) return true;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
