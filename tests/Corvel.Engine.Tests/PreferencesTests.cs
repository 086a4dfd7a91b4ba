using Corvel.Engine;

namespace Corvel.Engine.Tests;

public class PreferencesTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly string file;

    public PreferencesTests() => file = Path.Combine(folder.Path, "corvel", Preferences.FileName);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ValuesSurviveASaveAndAReopen()
    {
        var p = Preferences.Open(file);
        p.SetInt("mirrow_zirido_graphics_quality", 1);
        p.SetFloat("mirrow.hud.tactical.opacity", 0.48f);
        p.SetString("corvel.language", "Tiếng Việt");
        Assert.True(p.Save());

        var again = Preferences.Open(file);
        Assert.Equal(1, again.GetInt("mirrow_zirido_graphics_quality", 2));
        Assert.Equal(0.48f, again.GetFloat("mirrow.hud.tactical.opacity"));
        Assert.Equal("Tiếng Việt", again.GetString("corvel.language", "vi"));
        Assert.Equal(2, again.GetInt("missing", 2));
        Assert.Contains("Tiếng Việt", File.ReadAllText(file));
    }

    [Fact]
    public void AKeyReadWithAnotherTypeGivesTheDefault()
    {
        var p = Preferences.Open(file);
        p.SetInt("n", 3);
        p.SetString("s", "x");
        Assert.Equal(7.5f, p.GetFloat("n", 7.5f));
        Assert.Equal("d", p.GetString("n", "d"));
        Assert.Equal(-1, p.GetInt("s", -1));
        p.SetFloat("n", 2f); // a new type replaces the old
        Assert.Equal(0, p.GetInt("n"));
        Assert.Equal(2f, p.GetFloat("n"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    [InlineData("{\"colour\": {}}")]
    public void ACorruptFileGivesDefaultsOneWarningAndIsKeptAside(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        using var log = Log.Capture();

        var p = Preferences.Open(file);
        Assert.Equal(5, p.GetInt("a", 5));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(file, warning.Message);
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));

        p.SetInt("a", 1);
        Assert.True(p.Save());
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        Assert.Equal(1, Preferences.Open(file).GetInt("a"));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void AMissingFileGivesDefaultsWithoutAWarning()
    {
        using var log = Log.Capture();
        var p = Preferences.Open(file);
        Assert.Equal("vi", p.GetString("corvel.language", "vi"));
        Assert.Empty(log.Entries);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void SavingReplacesTheFileInOneStepAndLeavesNoTemporaryFile()
    {
        var p = Preferences.Open(file);
        p.SetInt("a", 1);
        p.Save();
        p.SetInt("a", 2);
        p.Save();
        Assert.Equal([Preferences.FileName], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        Assert.Equal(2, Preferences.Open(file).GetInt("a"));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileWhole()
    {
        var p = Preferences.Open(file);
        p.SetInt("a", 1);
        p.Save();
        var before = File.ReadAllText(file);
        // Block the temporary file's name with a folder so the write fails before the rename.
        Directory.CreateDirectory(file + "." + Environment.ProcessId + ".tmp");
        using var log = Log.Capture();

        p.SetInt("a", 2);
        Assert.False(p.Save());
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains("Unable to save preferences", Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void TheDefaultFileLivesUnderTheConfigurationFolder()
    {
        string? Env(string name, Dictionary<string, string> values) => values.GetValueOrDefault(name);
        Assert.Equal("/cfg/corvel/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { ["XDG_CONFIG_HOME"] = "/cfg", ["HOME"] = "/home/u" })));
        Assert.Equal("/home/u/.config/corvel/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { ["HOME"] = "/home/u" })));
        Assert.Equal("/home/u/.config/corvel/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { ["XDG_CONFIG_HOME"] = "relative", ["HOME"] = "/home/u" })));
        Assert.Equal("/tmp/x/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { [Preferences.EnvironmentVariable] = "/tmp/x", ["XDG_CONFIG_HOME"] = "/cfg" })));
    }

    [Fact]
    public void TheHeadlessHostKeepsPreferencesInMemoryUnlessGivenAFile()
    {
        using var memory = new HeadlessHost();
        Assert.Null(memory.Preferences.FilePath);
        using var onDisk = new HeadlessHost(new HostSettings { PreferencesFile = file });
        onDisk.Preferences.SetInt("a", 4);
        onDisk.Preferences.Save();
        Assert.Equal(4, Preferences.Open(file).GetInt("a"));
    }
}
