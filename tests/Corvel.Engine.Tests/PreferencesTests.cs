/*
 * Tests the preference store against real files: saving and reopening, typed keys, recovery from
 * damaged files, merging between stores, and where the default file lives. A store reads its file
 * when opened, changes values in memory and writes them back on Save, which first merges with what
 * the file holds by then. Damaged content is moved aside under a ".corrupt" name, what can be read
 * is kept, and one warning is logged. Tests that count log entries therefore start a capture
 * before opening the store.
 */
namespace Corvel.Engine.Tests;

/// <summary>
/// The tests set Unix file modes and start mkfifo and sleep. The attribute informs the platform
/// analyser; it does not skip the tests.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferencesTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so no two cases share a
    /// folder.
    /// </summary>
    readonly TempFolder folder = new();
    readonly string file;

    /// <summary>
    /// The "corvel" folder does not exist yet. Save creates it, while a test that writes the file
    /// directly has to create it first.
    /// </summary>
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
        // A key has one type at a time, and reading does not convert: the int 3 is not offered as
        // 3.0 or "3".
        Assert.Equal(7.5f, p.GetFloat("n", 7.5f));
        Assert.Equal("d", p.GetString("n", "d"));
        Assert.Equal(-1, p.GetInt("s", -1));
        p.SetFloat("n", 2f); // a new type replaces the old
        Assert.Equal(0, p.GetInt("n"));
        Assert.Equal(2f, p.GetFloat("n"));
    }

    /// <summary>
    /// Faults at each depth: text that is no JSON, a top level that is no object, values of the
    /// wrong kind, and a section with an unknown name.
    /// </summary>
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
        // Still one entry after the save and the second opening: the save wrote a sound file, so
        // reopening it adds no warning.
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// The rows tell faults that stop the reading from faults that cost one value. NaN is not JSON,
    /// so reading ends there and the later "q" is lost. 1e99 is a well-formed number that merely
    /// exceeds a float, so only that value is dropped and "q" survives. Of duplicates the last
    /// wins, also across sections: "q" as int 1 and then as float 0.5 leaves 0.5.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // name, what stands at the path (a text of the file, or "folder", "pipe", "unreadable:" + text), the values kept ("key=value" by ",")
        { "invalid UTF-8", "{\"int\":{\"q\":2},\"string\":{\"corvel.language\":\"e\u00FFn\",\"other\":\"ok\"},\"float\":{\"o\":0.5}}", "q=2,other=ok,o=0.5" },
        { "invalid UTF-8 key", "{\"int\":{\"q\":2,\"\u00FF\":3,\"r\":4}}", "q=2,r=4" },
        { "truncated", "{\"int\":{\"q\":2,\"r\":4},\"string\":{\"corvel.lang", "q=2,r=4" },
        { "empty", "", "" },
        { "wrong types", "{\"int\":{\"q\":\"two\",\"r\":3,\"l\":[1]},\"string\":{\"s\":5,\"t\":\"x\"},\"float\":{\"f\":{\"a\":1}}}", "r=3,t=x" },
        { "NaN", "{\"float\":{\"a\":0.25,\"b\":NaN},\"int\":{\"q\":2}}", "a=0.25" },
        { "infinities", "{\"float\":{\"a\":0.25,\"b\":1e99,\"c\":-1e39,\"d\":\"Infinity\"},\"int\":{\"q\":2}}", "a=0.25,q=2" },
        { "out of range", "{\"int\":{\"q\":2,\"big\":3000000000,\"frac\":1.5}}", "q=2" },
        { "duplicate keys", "{\"int\":{\"q\":1,\"q\":2},\"float\":{\"r\":0.5}}", "q=2,r=0.5" },
        { "key in two sections", "{\"int\":{\"q\":1},\"float\":{\"q\":0.5}}", "q=0.5" },
        { "unknown section", "{\"colour\":{\"a\":1},\"int\":{\"q\":2}}", "q=2" },
        { "folder", "folder", "" },
        { "pipe", "pipe", "" },
        { "unreadable", "unreadable:{\"int\":{\"q\":2}}", "" },
    };

    /// <summary>
    /// Puts the broken thing at the path, starts a host on it, compares the surviving values, then
    /// saves and reopens to show that the store has recovered. The path may be a folder, a pipe or
    /// an unreadable file, so set-up and final check branch alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileStartsTheHostKeepsEveryReadableValueWarnsOnceAndIsKeptAside(string name, string content, string kept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The texts stand for bytes: U+00FF is the invalid byte 0xFF.
        byte[] Bytes(string text) => text.Select(c => (byte)c).ToArray();
        var unreadable = content.StartsWith("unreadable:", StringComparison.Ordinal);
        // The inner folder makes this one non-empty, and finding it again later shows that the
        // folder was moved with its contents.
        if (content == "folder") Directory.CreateDirectory(Path.Combine(file, "inside"));
        else if (content == "pipe") MakeFifo(file);
        else File.WriteAllBytes(file, Bytes(unreadable ? content["unreadable:".Length..] : content));
        if (unreadable) File.SetUnixFileMode(file, UnixFileMode.None);
        // Permissions do not bind the superuser: the file then reads as a good one.
        var broken = !unreadable || !CanRead(file);
        // The host opens the preference file while it is being constructed, so the capture has to
        // be in place before that.
        using var log = Log.Capture();

        using (var host = new HeadlessHost(new HostSettings { PreferencesFile = file }))
        {
            var p = host.Preferences;
            var expected = kept.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=')).ToList();
            // For the superuser the unreadable file is a sound one, so its only value, q = 2, is
            // expected and no warning.
            if (!broken) expected = [["q", "2"]];
            foreach (var e in expected)
            {
                var (key, value) = (e[0], e[1]);
                Assert.True(p.HasKey(key), $"{name}: {key} kept");
                // The form of the expected text picks the getter: "2" is read as int, "0.5" as
                // float, "ok" as string. Int must be tried first because "2" would also parse as a
                // float. The invariant culture keeps the decimal point independent of the machine.
                if (int.TryParse(value, out var i)) Assert.Equal(i, p.GetInt(key));
                else if (float.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var f)) Assert.Equal(f, p.GetFloat(key));
                else Assert.Equal(value, p.GetString(key));
            }
            // The list also holds keys that rows expect to be dropped, such as "l" and "big", so a
            // value kept by mistake raises the count.
            Assert.Equal(expected.Count, new[] { "q", "r", "o", "other", "t", "a", "b", "c", "d", "s", "l", "f", "big", "frac", "corvel.language" }.Count(p.HasKey));
            if (!broken)
            {
                Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
                return;
            }
            // Info entries are left out, so the count covers just warnings and worse.
            var warning = Assert.Single(log.Entries, e => e.Level != LogLevel.Info);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(file, warning.Message);
            Assert.Contains(file + ".corrupt", warning.Message);
            p.SetInt("saved", 1);
            // Saving works even where a folder or pipe stood, because opening has already moved it
            // out of the way.
            Assert.True(p.Save());
        }
        // Kept aside whole, never read again.
        var aside = file + ".corrupt";
        // A pipe is checked for existence only: reading one that has no writer would block.
        if (content == "folder") Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        else if (content == "pipe") Assert.True(File.Exists(aside));
        else
        {
            // Moving a file keeps its mode, so read permission has to be restored before the bytes
            // can be compared.
            if (unreadable) File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(Bytes(unreadable ? content["unreadable:".Length..] : content), File.ReadAllBytes(aside));
        }
        var again = Preferences.Open(file);
        Assert.Equal(1, again.GetInt("saved"));
        Assert.Single(log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Tries a real read, because the mode bits alone do not tell whether this user is bound by
    /// them.
    /// </summary>
    static bool CanRead(string path)
    {
        try
        {
            File.ReadAllBytes(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        // Waits so that the pipe exists on return; a non-zero exit code fails the test here and
        // not later in a confusing place.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void TheTemporaryFilesOfKilledSavesAreRemovedOnTheNextStart()
    {
        var folder = Path.GetDirectoryName(file)!;
        Directory.CreateDirectory(folder);
        File.WriteAllText(file, "{\"int\":{\"q\":2}}");
        // Left by saves of processes that are gone; one of a save still running elsewhere; and a file of someone else's.
        using var running = System.Diagnostics.Process.Start("sleep", ["30"]);
        try
        {
            // Temporary files are named after the id of the process that saves. The first id is
            // beyond what Linux assigns. The second is this process's own, and its file counts as
            // left over although the process is alive.
            var stale = new[] { file + ".999999999.tmp", file + "." + Environment.ProcessId + ".tmp" };
            foreach (var t in stale) File.WriteAllText(t, "{\"int\":");
            var live = file + "." + running.Id + ".tmp";
            File.WriteAllText(live, "{");
            // This name ends in ".tmp" but does not begin with the preference file's name, so the
            // clean-up must leave it.
            var other = Path.Combine(folder, "notes.tmp");
            File.WriteAllText(other, "mine");
            using var log = Log.Capture();

            Assert.Equal(2, Preferences.Open(file).GetInt("q"));
            Assert.Empty(log.Entries);
            Assert.All(stale, t => Assert.False(File.Exists(t)));
            Assert.True(File.Exists(live));
            Assert.True(File.Exists(other));
        }
        finally
        {
            // Runs even when an assertion fails, so that the sleeper does not outlive the test by
            // up to 30 s.
            running.Kill();
        }
    }

    [Fact]
    public void AMissingFileGivesDefaultsWithoutAWarning()
    {
        using var log = Log.Capture();
        var p = Preferences.Open(file);
        Assert.Equal("vi", p.GetString("corvel.language", "vi"));
        Assert.Empty(log.Entries);
        // Opening alone creates no file; that is left to Save.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void AFileWithAByteOrderMarkKeepsEveryValueWithoutAWarning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The three leading bytes are the UTF-8 byte-order mark. It must be passed over before
        // parsing and not be taken for damage.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"int\": {\"q\": 2}, \"float\": {\"f\": 0.5}, \"string\": {\"s\": \"vi\"}}"u8]);
        using var log = Log.Capture();
        var p = Preferences.Open(file);
        Assert.Empty(log.Entries);
        Assert.Equal((2, 0.5f, "vi"), (p.GetInt("q"), p.GetFloat("f"), p.GetString("s")));
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void TwoStoresOfOneFileKeepEachOthersKeysWhenTheySave()
    {
        var seed = Preferences.Open(file);
        seed.SetInt("shared", 1);
        seed.SetInt("gone", 9);
        seed.Save();
        // Both stores are opened before either saves, so both start from shared = 1 and gone = 9,
        // and the second is out of date once the first has saved.
        var first = Preferences.Open(file);
        var second = Preferences.Open(file);
        first.SetString("language", "vi");
        first.SetInt("shared", 2);
        first.DeleteKey("gone");
        Assert.True(first.Save());
        second.SetFloat("opacity", 0.4f);
        // The second store changed only "opacity". Its old copies of "shared" and "gone" must not
        // be written back over the newer file.
        Assert.True(second.Save());
        // The second store saved last: its own key, and the first store's keys and deletion, all stand.
        var reopened = Preferences.Open(file);
        Assert.Equal(("vi", 2, 0.4f, false), (reopened.GetString("language"), reopened.GetInt("shared"), reopened.GetFloat("opacity"), reopened.HasKey("gone")));
        // Saving also brings the merged values into the saving store's own memory.
        Assert.Equal(("vi", 2), (second.GetString("language"), second.GetInt("shared")));
        // A key this store changed takes its value over the file's.
        first.SetInt("shared", 3);
        Assert.True(first.Save());
        Assert.Equal((3, 0.4f), (Preferences.Open(file).GetInt("shared"), Preferences.Open(file).GetFloat("opacity")));
    }

    [Fact]
    public void DeletingEveryKeyEmptiesTheFileAtTheNextSaveOtherStoresKeysIncluded()
    {
        var first = Preferences.Open(file);
        first.SetInt("mine", 1);
        Assert.True(first.Save());
        var second = Preferences.Open(file);
        second.SetInt("theirs", 2);
        Assert.True(second.Save());

        // The deletion shows in memory at once but reaches the file with the next save. It also
        // covers "theirs", which this store has not read.
        first.DeleteAll();
        Assert.False(first.HasKey("mine"));
        Assert.True(first.Save());

        var reopened = Preferences.Open(file);
        Assert.False(reopened.HasKey("mine") || reopened.HasKey("theirs") || first.HasKey("theirs"));
        // After that save the store merges with the file again as usual.
        second.SetInt("later", 3);
        // This store still held "mine" and "theirs" in memory. Having not changed them since its
        // last save, it must not bring them back.
        Assert.True(second.Save());
        first.SetInt("again", 4);
        Assert.True(first.Save());
        Assert.Equal((3, 4, false), (Preferences.Open(file).GetInt("later"), Preferences.Open(file).GetInt("again"), Preferences.Open(file).HasKey("theirs")));
    }

    [Fact]
    public void SavingReplacesTheFileInOneStepAndLeavesNoTemporaryFile()
    {
        var p = Preferences.Open(file);
        p.SetInt("a", 1);
        p.Save();
        p.SetInt("a", 2);
        p.Save();
        // The folder must list the preference file and nothing else, so a temporary file left by
        // either save would show.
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
        // A failed write is reported by the return value and a warning, not by an exception.
        Assert.False(p.Save());
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Contains("Unable to save preferences", Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void TheDefaultFileLivesUnderTheConfigurationFolder()
    {
        // The lookup is passed in as a function, so the cases do not depend on the real
        // environment or alter it.
        string? Env(string name, Dictionary<string, string> values) => values.GetValueOrDefault(name);
        Assert.Equal("/cfg/corvel/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { ["XDG_CONFIG_HOME"] = "/cfg", ["HOME"] = "/home/u" })));
        Assert.Equal("/home/u/.config/corvel/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { ["HOME"] = "/home/u" })));
        // A relative XDG_CONFIG_HOME is passed over as if it were unset, and the path falls back
        // to HOME.
        Assert.Equal("/home/u/.config/corvel/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { ["XDG_CONFIG_HOME"] = "relative", ["HOME"] = "/home/u" })));
        // This variable comes before XDG_CONFIG_HOME and names the folder itself: no "corvel"
        // folder is added below it.
        Assert.Equal("/tmp/x/preferences.json",
            Preferences.DefaultFile("corvel", n => Env(n, new() { [Preferences.EnvironmentVariable] = "/tmp/x", ["XDG_CONFIG_HOME"] = "/cfg" })));
    }

    [Fact]
    public void TheHeadlessHostKeepsPreferencesInMemoryUnlessGivenAFile()
    {
        using var memory = new HeadlessHost();
        // A null path marks a store that has no file behind it.
        Assert.Null(memory.Preferences.FilePath);
        using var onDisk = new HeadlessHost(new HostSettings { PreferencesFile = file });
        onDisk.Preferences.SetInt("a", 4);
        onDisk.Preferences.Save();
        Assert.Equal(4, Preferences.Open(file).GetInt("a"));
    }
}
