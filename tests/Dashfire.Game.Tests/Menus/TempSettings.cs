namespace Dashfire.Game.Tests.Menus;

/// <summary>A settings file of the test's own, removed with it.</summary>
internal sealed class TempSettings : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"dashfire-menus-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        foreach (var f in new[] { Path, Path + ".corrupt" })
            if (File.Exists(f)) File.Delete(f);
    }
}
