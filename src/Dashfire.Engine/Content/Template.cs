namespace Dashfire.Engine;

/// <summary>An object tree described as data, created at run time; addressed as "Folder/Name".</summary>
public sealed class Template
{
    internal Template(string name, string file, ObjectPlan root)
    {
        Name = name;
        File = file;
        Root = root;
    }

    /// <summary>"RelayPrefabs/Player".</summary>
    public string Name { get; }
    public string File { get; }
    internal ObjectPlan Root { get; }

    public override string ToString() => Name;
}
