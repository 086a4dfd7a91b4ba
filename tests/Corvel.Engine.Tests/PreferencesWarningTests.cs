/*
 * Checks the exact wording of the warning for a damaged preference file together with the state
 * that goes with it. Most tests write bytes through OpenWith, which opens the store under a log
 * capture and returns both the store and the warning, so text and kept values come from the same
 * opening. The messages name the fault, the number of values kept and the place of the moved file,
 * so a change of wording in the store has to be matched here.
 */
namespace Corvel.Engine.Tests;

/// <summary>What the warning of a broken preference file says, which values the store keeps from it, and values JSON cannot hold.</summary>
public class PreferencesWarningTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly string file;

    public PreferencesWarningTests() => file = Path.Combine(folder.Path, "corvel", Preferences.FileName);

    public void Dispose() => folder.Dispose();

    /// <summary>Opens the store of a file holding the bytes; the single warning, or null without one.</summary>
    (Preferences store, string? warning) OpenWith(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        // The capture ends when the method returns, so it holds the entries of this one opening
        // and none that a test causes later.
        using var log = Log.Capture();
        var p = Preferences.Open(file);
        Assert.True(log.Warnings.Count() <= 1);
        return (p, log.Warnings.SingleOrDefault()?.Message);
    }

    static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>The text padded with spaces, which JSON ignores, to the length in bytes.</summary>
    static byte[] Padded(string s, int length)
    {
        // The length must be at least that of the text in bytes, or CopyTo throws.
        byte[] bytes = Enumerable.Repeat((byte)' ', length).ToArray();
        Text(s).CopyTo(bytes, 0);
        return bytes;
    }

    public static TheoryData<string, string, string, string> Broken => new()
    {
        // name, the file's text, what the warning names ("" = not checked), what it says of the values
        { "empty", "", "(it is empty)", "defaults are used" },
        { "a byte-order mark only", "\uFEFF", "(it is empty)", "defaults are used" },
        { "only white space", " \t\r\n  \n", "(it holds only white space)", "defaults are used" },
        { "text after the object", "{\"int\":{\"q\":2}} {\"int\":{\"r\":3}}", "(text follows the top-level object at line 1)",
            "the 1 readable value(s) are kept, defaults stand for the rest" },
        { "text lines after the object", "{\"int\":{\"q\":2}}\n\n  x", "(text follows the top-level object at line 3)",
            "the 1 readable value(s) are kept, defaults stand for the rest" },
        { "cut off", "{\"int\":{\"q\":2},\n\"float\":{", "(the text breaks off or is not valid JSON at line 2)",
            "the 1 readable value(s) are kept, defaults stand for the rest" },
        { "not JSON", "{\"int\":{\"q\":2,}}", "(the text breaks off or is not valid JSON at line 1)",
            "the 1 readable value(s) are kept, defaults stand for the rest" },
        { "a top-level list", "[{\"int\":{\"q\":2}}]", "(the top level is not an object)", "defaults are used" },
        { "a section that is no object", "{\"int\":5,\"float\":{\"f\":0.5}}", "(section \"int\" is not an object)",
            "the 1 readable value(s) are kept, defaults stand for the rest" },
        { "a key twice", "{\"int\":{\"q\":1,\"q\":2,\"r\":3}}", "(\"q\" is given more than once (the last value is kept))",
            "the 2 readable value(s) are kept, defaults stand for the rest" },
        { "four faults", "{\"a\":{},\"b\":{},\"int\":{\"q\":\"x\",\"r\":1.5},\"string\":{\"t\":\"ok\"}}",
            "(unknown section \"a\"; unknown section \"b\"; \"q\" is not a valid int value; \"r\" is not a valid int value)",
            "the 1 readable value(s) are kept, defaults stand for the rest" },
        { "five faults", "{\"a\":{},\"b\":{},\"int\":{\"q\":\"x\",\"r\":1.5,\"s\":[]},\"string\":{\"t\":\"ok\"}}",
            "(unknown section \"a\"; unknown section \"b\"; \"q\" is not a valid int value; \"r\" is not a valid int value; and 1 more)",
            "the 1 readable value(s) are kept, defaults stand for the rest" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void TheWarningNamesWhatIsWrongAndHowManyValuesAreKept(string name, string text, string fault, string kept)
    {
        (Preferences p, string? warning) = OpenWith(Text(text));

        Assert.NotNull(warning);
        if (fault.Length > 0) Assert.StartsWith($"Preferences file {file} is broken {fault}; {kept}. The broken file was kept as {file}.corrupt.", warning);
        Assert.StartsWith($"Preferences file {file} is broken (", warning);
        Assert.EndsWith($"); {kept}. The broken file was kept as {file}.corrupt.", warning);
        // The wording tells which state to expect: text starting with "the" reports kept values,
        // so one of these keys must exist, while "defaults are used" means that none does.
        Assert.Equal(kept.StartsWith("the", StringComparison.Ordinal), p.HasKey("q") || p.HasKey("f") || p.HasKey("t"));
        Assert.True(File.Exists(file + ".corrupt"), name);
    }

    /// <summary>
    /// These are recognised by what stands at the path and not by content. A pipe in particular has
    /// to be noticed before it is read, since reading would wait for a writer.
    /// </summary>
    [Theory]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("pipe", "it is not a regular file (a named pipe, socket or device)")]
    public void SomethingOtherThanAFileIsNamedAsSuch(string what, string fault)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (what == "folder") Directory.CreateDirectory(file);
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        using var log = Log.Capture();

        Preferences.Open(file);

        // The whole message is compared, so the fault is the only one named and no count of kept
        // values appears.
        Assert.Equal($"Preferences file {file} is broken ({fault}); defaults are used. The broken file was kept as {file}.corrupt.",
            Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void ASecondBrokenFileIsKeptBesideTheFirstUnderItsOwnName()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The usual name is taken beforehand, as if an earlier broken file had been kept there.
        File.WriteAllText(file + ".corrupt", "first");
        (_, string? warning) = OpenWith(Text("second"));

        Assert.Equal("first", File.ReadAllText(file + ".corrupt"));
        // The pattern needs a further part between the file name and ".corrupt", so it does not
        // match the first file and finds just the new one.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, Preferences.FileName + ".*.corrupt"));
        Assert.Equal("second", File.ReadAllText(aside));
        Assert.EndsWith($"The broken file was kept as {aside}.", warning);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// JSON has no notation for NaN or the infinities. Writing 0 keeps the file valid, so the next
    /// opening does not treat it as broken.
    /// </summary>
    [Fact]
    public void RealsJsonCannotHoldAreStoredAsZeroAndAMissingTextAsEmpty()
    {
        var p = Preferences.Open(file);
        p.SetFloat("nan", float.NaN);
        p.SetFloat("up", float.PositiveInfinity);
        p.SetFloat("down", float.NegativeInfinity);
        p.SetString("none", null!);
        Assert.True(p.Save());
        using var log = Log.Capture();

        var again = Preferences.Open(file);

        Assert.Empty(log.Warnings);
        foreach (string key in new[] { "nan", "up", "down" })
        {
            Assert.True(again.HasKey(key));
            // The default of 7 differs from 0, which shows that the zero was really stored and the
            // key is not just missing.
            Assert.Equal(0f, again.GetFloat(key, 7f));
        }
        Assert.True(again.HasKey("none"));
        Assert.Equal("", again.GetString("none", "x"));
        // A store without a file has nothing to write and still reports success.
        Assert.True(Preferences.InMemory().Save());
    }

    [Fact]
    public void TheValuesBeforeTextAfterTheObjectAreKeptAndNothingAfterIt()
    {
        (Preferences p, _) = OpenWith(Text("{\"int\":{\"q\":2}} {\"int\":{\"r\":3}}"));
        Assert.Equal(2, p.GetInt("q"));
        // The second object is valid JSON by itself, yet reading stops at the end of the first.
        Assert.False(p.HasKey("r"));
    }

    [Fact]
    public void AKeyThatIsNotUtf8IsNamedAndItsValueSkippedWhole()
    {
        // The invalid byte 0xFF as a key whose value is an object: what that object holds is no key of the section.
        byte[] bytes = Text("{\"int\":{\"?\":{\"a\":1},\"q\":2}}");
        // The byte is put in after encoding, because UTF-8 encoding of a string does not produce
        // 0xFF. The "?" occurs once and marks the place.
        bytes[Array.IndexOf(bytes, (byte)'?')] = 0xFF;
        (Preferences p, string? warning) = OpenWith(bytes);

        Assert.Equal($"Preferences file {file} is broken (a key is not valid UTF-8 text); the 1 readable value(s) are kept, " +
            $"defaults stand for the rest. The broken file was kept as {file}.corrupt.", warning);
        Assert.Equal(2, p.GetInt("q"));
        // The skipped value is an object with a key of its own. Had only the bad key been skipped,
        // "a" could have been taken for a member of "int".
        Assert.False(p.HasKey("a"));
    }

    [Fact]
    public void AFileOfTheLargestSizeIsReadAndOneByteMoreIsRefusedWhole()
    {
        // The padding is harmless white space after the object, so the size alone decides between
        // the two openings.
        const string content = "{\"int\":{\"q\":2}}";
        (Preferences largest, string? none) = OpenWith(Padded(content, Preferences.MaxBytes));
        Assert.Null(none);
        Assert.Equal(2, largest.GetInt("q"));

        (Preferences over, string? warning) = OpenWith(Padded(content, Preferences.MaxBytes + 1));
        // "q" stands in the first few bytes, so its absence shows that the file was refused and
        // not read up to the limit.
        Assert.False(over.HasKey("q"));
        Assert.Equal($"Preferences file {file} is broken (it holds {Preferences.MaxBytes + 1} bytes, more than the " +
            $"{Preferences.MaxBytes} a preference file may hold); defaults are used. The broken file was kept as {file}.corrupt.", warning);
        // The file kept aside has its full length, including the byte that was too many.
        Assert.Equal(Preferences.MaxBytes + 1, new FileInfo(file + ".corrupt").Length);
    }
}
