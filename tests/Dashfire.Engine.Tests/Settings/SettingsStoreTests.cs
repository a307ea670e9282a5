using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Settings;

public class SettingsStoreTests
{
    private static GameLog NewLog() => new GameInstance(new GameOptions { InMemorySettings = true }).Log;

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_defaults()
    {
        using var dir = new TempContent();
        var path = Path.Combine(dir.Root, "cfg", "settings.json");
        var store = new SettingsStore(path, NewLog());
        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Equal("", store.GetString("Username"));
        store.SetInt("HighScore", 120);
        store.SetString("Username", "Zoë \"the\" Fox");
        Assert.True(store.Flush());

        var again = new SettingsStore(path, NewLog());
        Assert.Equal(120, again.GetInt("HighScore"));
        Assert.Equal("Zoë \"the\" Fox", again.GetString("Username"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "ints": { "HighScore": "high" } }""")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_reported_once_and_read_as_empty(string text)
    {
        using var dir = new TempContent();
        var path = Path.Combine(dir.Root, "settings.json");
        File.WriteAllText(path, text);
        var log = NewLog();
        var store = new SettingsStore(path, log);

        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        store.SetInt("Money", 5);
        Assert.True(store.Flush());
        Assert.Equal(5, new SettingsStore(path, NewLog()).GetInt("Money"));
    }

    [Fact]
    public void A_failed_write_is_reported_and_keeps_the_values_in_memory()
    {
        using var dir = new TempContent();
        var blocker = Path.Combine(dir.Root, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var log = NewLog();
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log);
        store.SetInt("Money", 9);
        Assert.False(store.Flush());
        Assert.Equal(9, store.GetInt("Money"));
        Assert.Equal(1, log.WarningCount);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void Two_instances_with_their_own_files_are_kept_apart()
    {
        using var dir = new TempContent();
        using var a = new GameInstance(new GameOptions { SettingsPath = Path.Combine(dir.Root, "a.json") });
        using var b = new GameInstance(new GameOptions { SettingsPath = Path.Combine(dir.Root, "b.json") });
        a.Settings.SetString("Username", "alice");
        b.Settings.SetString("Username", "bob");
        a.Tick(0.02f);
        b.Tick(0.02f);
        Assert.Equal("alice", new SettingsStore(Path.Combine(dir.Root, "a.json"), NewLog()).GetString("Username"));
        Assert.Equal("bob", new SettingsStore(Path.Combine(dir.Root, "b.json"), NewLog()).GetString("Username"));
    }

    [Fact]
    public void The_environment_variable_chooses_the_file()
    {
        var old = Environment.GetEnvironmentVariable(SettingsStore.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, "/tmp/dashfire-x/s.json");
            Assert.Equal("/tmp/dashfire-x/s.json", SettingsStore.DefaultPath());
            Environment.SetEnvironmentVariable(SettingsStore.PathVariable, null);
            Assert.EndsWith(Path.Combine("dashfire", "settings.json"), SettingsStore.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable(SettingsStore.PathVariable, old); }
    }
}
