/*
 * Finds or builds the two release archives, unpacks them once and offers the resulting folders to
 * the tests of the collection. The constructor does all of that through Run, which drives the
 * packaging script and tar, so a failed build or a missing archive surfaces before any test body
 * runs. Bare prepares the start of a packaged executable but leaves launching it to the caller.
 * Dispose removes the unpacked copy, and the archives too when they were built here.
 */
using System.Diagnostics;
using Dashfire.Engine;

namespace Dashfire.Packaging.Tests;

/// <summary>
/// The releases as a player or an operator gets them: the archives that scripts/package made
/// (DASHFIRE_PACKAGES names their folder; else they are built here), unpacked into a fresh
/// folder outside the repository, so nothing can be found in the source tree by accident.
/// </summary>
public sealed class Packages : IDisposable
{
    private readonly string unpacked = Path.Combine(Path.GetTempPath(), $"dashfire-unpacked-{Guid.NewGuid():N}");
    /// <summary>
    /// Set only when the constructor builds the archives itself, so Dispose leaves a folder named
    /// by DASHFIRE_PACKAGES alone.
    /// </summary>
    private readonly string? built;

    public Packages()
    {
        var folder = Environment.GetEnvironmentVariable("DASHFIRE_PACKAGES");
        if (string.IsNullOrEmpty(folder))
        {
            built = folder = Path.Combine(Path.GetTempPath(), $"dashfire-packages-{Guid.NewGuid():N}");
            var (code, output) = Run(Path.Combine(RepositoryRoot(), "scripts", "package"), ["--out", folder, "linux-x64"], TimeSpan.FromMinutes(10));
            if (code != 0) throw new InvalidOperationException($"scripts/package failed ({code}):\n{output}");
        }
        // tar's -C option needs the folder to exist already.
        Directory.CreateDirectory(unpacked);
        // The name carries the version compiled into the engine the tests use, so archives of
        // another version are reported as missing.
        Game = Unpack(folder, $"dashfire-{ApplicationInfo.BuildVersion}-linux-x64");
        Server = Unpack(folder, $"dashfire-relay-{ApplicationInfo.BuildVersion}-linux-x64");
    }

    /// <summary>The unpacked game folder.</summary>
    public string Game { get; }
    /// <summary>The unpacked relay server folder.</summary>
    public string Server { get; }

    /// <summary>A start with nothing of the build machine: no SDK on the path, no .NET variables, a fresh home.</summary>
    public static ProcessStartInfo Bare(string exe, string home, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = home };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child starts with a copy of this process's variables, and edits touch that copy
        // alone. The keys are listed first because the loop removes from the same dictionary;
        // variables not matched here, such as DISPLAY, stay inherited.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("DOTNET", StringComparison.Ordinal) || key.StartsWith("DASHFIRE", StringComparison.Ordinal) || key == "MSBuildExtensionsPath" || key.StartsWith("NUGET", StringComparison.Ordinal))
                psi.Environment.Remove(key);
        psi.Environment["PATH"] = "/usr/bin:/bin";
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        return psi;
    }

    private string Unpack(string folder, string name)
    {
        var archive = Path.Combine(folder, name + ".tar.gz");
        if (!File.Exists(archive)) throw new FileNotFoundException($"scripts/package made no {name}.tar.gz in {folder}");
        var (code, output) = Run("tar", ["-C", unpacked, "-xzf", archive], TimeSpan.FromMinutes(2));
        if (code != 0) throw new InvalidOperationException($"cannot unpack {archive}: {output}");
        // Relies on the archive holding one top folder with the archive's own name.
        return Path.Combine(unpacked, name);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries towards the root; Parent is null above the root, which
        // ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "package"))) return dir.FullName;
        throw new DirectoryNotFoundException("scripts/package not found above the tests");
    }

    private static (int Code, string Output) Run(string exe, string[] args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs, or a long build log could fill one and
        // stall it.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The script starts processes of its own, so the whole tree is killed. The code -1 makes
        // callers treat a timeout like any other failure.
        if (!p.WaitForExit(limit)) { p.Kill(entireProcessTree: true); return (-1, "timed out"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(unpacked, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (built is not null) try { Directory.Delete(built, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// xunit creates one instance of each fixture for the whole collection and does not run its classes
/// in parallel with each other, so the archives are unpacked once.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PackagesCollection : ICollectionFixture<Packages>, ICollectionFixture<Dashfire.Desktop.Tests.VirtualDisplay>
{
    public const string Name = "packages";
}
