/*
 * Checks how DataFile and DataReader accept or refuse JSON data and how they word their errors.
 * Most tests pass text or bytes through DataFile into a DataReader, which fills the private Sample
 * class under the limits in Rules, and compare the values or the message. DataFile reports
 * encoding errors, syntax errors and repeated keys, while the reader reports unknown keys and
 * unsuitable values. The remaining tests call DataFile.Load on real paths, where refusals are
 * IOExceptions naming the path, whereas bad content gives InvalidDataException.
 */
using System.Text;

namespace Corvel.Simulation.Tests.Data;

/// <summary>The strict reading of data files: UTF-8, one JSON value, unique keys, positions in every message.</summary>
public class DataFileTests
{
#pragma warning disable CS0649 // set by the reader
    /// <summary>
    /// Holds one field for each kind of value the tests need. Defaults such as scale 1 and style
    /// Forced differ from the type's zero value, so a lost default shows up. A nullable label
    /// accepts null, whereas code refuses it, and parts lets entries nest.
    /// </summary>
    sealed class Sample
    {
        public int count;
        public float scale = 1f;
        public string? label;
        public string code = "";
        public int[]? ids;
        public MoveStyle style = MoveStyle.Forced;
        public Sample[]? parts;
    }
#pragma warning restore CS0649

    /// <summary>
    /// Both ends of the range are allowed: 10 is accepted, 11 and -1 are refused. The limits also
    /// apply to Sample objects nested in parts.
    /// </summary>
    static readonly DataRules Rules = new DataRules().Range<Sample>("count", 0, 10).MaxLength<Sample>("ids", 3);

    static Sample Read(string json) => new DataReader(DataFile.FromText("Sample", "s.json", json), Rules).Record<Sample>();

    /// <summary>
    /// Requires exactly InvalidDataException, so a JSON library exception that got through would
    /// fail the test.
    /// </summary>
    static string Error(string json) => Assert.Throws<InvalidDataException>(() => Read(json)).Message;

    static string ErrorOfBytes(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => new DataReader(DataFile.FromBytes("Sample", "s.json", bytes), Rules).Record<Sample>()).Message;

    [Fact]
    public void ValuesLandInTheirFieldsAndAbsentKeysKeepDefaults()
    {
        // Covers the upper bound of count, an explicit null, and the enum given both as a number
        // and by name.
        Sample s = Read("""{"count": 10, "label": null, "ids": [1, -2], "style": 0, "parts": [{"code": "a", "style": "Forced"}]}""");
        Assert.Equal((10, 1f, null, "", MoveStyle.Assault), (s.count, s.scale, s.label, s.code, s.style));
        Assert.Equal(new[] { 1, -2 }, s.ids);
        Assert.Equal(("a", MoveStyle.Forced), (s.parts![0].code, s.parts[0].style));
    }

    [Theory]
    [InlineData("{\"count\": 1,\n \"count\": 2}", "s.json', line 2, column 2: the key 'count' appears twice in one object (first at line 1, column 2).")]
    [InlineData("{\"parts\": [{\"code\": \"a\", \"code\": \"b\"}]}", "line 1, column 26: the key 'code' appears twice")]
    [InlineData("{\"count\": 1,}", "line 1, column 13: not valid JSON: ")]
    [InlineData("{\"count\": 1 // note\n}", "line 1, column 13: not valid JSON: ")]
    [InlineData("{\"count\": 1} {}", "line 1, column 14: ")]
    [InlineData("", "the file is empty")]
    [InlineData(" \n\t", "the file is empty")]
    [InlineData("{\"count\": ", "not valid JSON")]
    [InlineData("[1]", "the file must hold one JSON object, not an array")]
    [InlineData("{\"cuont\": 1}", "line 1, column 2: unknown key 'cuont'.")]
    [InlineData("{\"count\": 11}", "'count' must be a whole number from 0 to 10, not 11.")]
    [InlineData("{\"count\": \"x\"}", "'count' must be a whole number from 0 to 10, not \"x\".")]
    [InlineData("{\"scale\": 1e39}", "'scale' must be a finite number, not 1e39.")]
    [InlineData("{\"scale\": \"big\"}", "'scale' must be a number, not \"big\".")]
    [InlineData("{\"code\": null}", "'code' must be a string, not null.")]
    [InlineData("{\"ids\": [1, 2, 3, 4]}", "'ids' must be an array of whole numbers with at most 3 elements, not an array of 4 elements.")]
    [InlineData("{\"ids\": [1, 2.5]}", "'ids' element 1 must be a whole number, not 2.5.")]
    [InlineData("{\"style\": 2}", "'style' must be 0 (Assault) or 1 (Forced), not 2.")]
    [InlineData("{\"style\": \"assault\"}", "'style' must be 0 (Assault) or 1 (Forced), not \"assault\".")]
    [InlineData("{\"parts\": [{}, {\"code\": \"b\", \"count\": -1}]}", "line 1, column 39: 'parts' entry 1: 'count' must be a whole number from 0 to 10, not -1.")]
    [InlineData("{\"parts\": [{\"id\": 1}]}", "'parts' entry 0: unknown key 'id'.")]
    [InlineData("{\"parts\": [7]}", "'parts' entry 0 must be an object, not 7.")]
    public void ErrorsNameThePlaceOnceAndTheFieldByItsKey(string json, string expected)
    {
        string message = Error(json);
        // Columns start at 1. In {"count": 1,} the closing brace after the stray comma is
        // character 13, and that is the place reported.
        Assert.Contains(expected, message);
        Assert.StartsWith("Sample 's.json'", message);
        // System.Text.Json adds its own position text to its messages; it must be removed, because
        // the message already names the place. The next two lines keep type names out as well.
        Assert.DoesNotContain("LineNumber", message);
        Assert.DoesNotContain("System.", message);
        Assert.DoesNotContain("Corvel.", message);
    }

    [Fact]
    public void ColumnsCountCharactersNotBytes()
    {
        // Each of the two accented letters takes two bytes in UTF-8, so counting bytes would give
        // column 19 instead of 17.
        Assert.Contains("line 1, column 17: unknown key 'x'", Error("{\"label\": \"ÿŝ\", \"x\": 1}"));
    }

    [Fact]
    public void AnInvalidUtf8ByteIsAnErrorAtItsPlace()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("{\"code\":\n  \"ab_\"}");
        // The underscore marks the spot to overwrite, since encoding a string cannot produce 0xFF.
        // It follows two spaces, a quote and two letters, hence column 6.
        bytes[Array.IndexOf(bytes, (byte)'_')] = 0xFF;
        Assert.Equal("Sample 's.json', line 2, column 6: the byte 0xFF is not valid UTF-8 (data files are UTF-8 text).", ErrorOfBytes(bytes));
    }

    [Fact]
    public void AByteOrderMarkIsSkipped()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"count\": 3, \"x\": 1}")];
        // The three mark bytes do not count towards the column: the quote of "x" is the 14th
        // character after them.
        Assert.Contains("line 1, column 14: unknown key 'x'", ErrorOfBytes(bytes));
        byte[] valid = [0xEF, 0xBB, 0xBF, .. "{\"count\": 3}"u8];
        Assert.Equal(3, new DataReader(DataFile.FromBytes("Sample", "s.json", valid), Rules).Record<Sample>().count);
    }

    [Fact]
    public void LongTextsAreCutInMessages()
    {
        string message = Error("{\"" + new string('k', 200_000) + "\": 1}");
        // The bound covers the whole message, so the long key may appear only in part, together
        // with its full length.
        Assert.True(message.Length < 200, message);
        Assert.Contains("(200000 characters)", message);
        message = Error("{\"count\": \"" + new string('v', 5000) + "\"}");
        Assert.True(message.Length < 250, message);
    }

    [Fact]
    public void AFileAboveTheSizeLimitIsRefusedUnread()
    {
        string path = Path.GetTempFileName();
        try
        {
            // SetLength reaches one byte over the limit without the test having to write that much
            // data.
            using (var f = new FileStream(path, FileMode.Create)) f.SetLength(DataFile.MaxBytes + 1);
            var e = Assert.Throws<IOException>(() => DataFile.Load("Sample", path));
            Assert.Contains(path, e.Message);
            Assert.Contains("at most " + DataFile.MaxBytes, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task AFileOnOneLineIsReadInTimeLinearInItsSizeWithEveryColumnRight()
    {
        // 100,000 small objects on one line (about 2.5 MB); the last repeats a key, far along the line.
        const int n = 100_000;
        var text = new System.Text.StringBuilder("[");
        for (int i = 0; i < n - 1; i++) text.Append("{\"code\": \"é").Append(i % 10).Append("\"},");
        // The last object starts at text.Length + 1, and its second key comes 12 characters later.
        // The first key sits one character into the object, 11 before the second, which is what
        // the expected message subtracts.
        int column = text.Length + 1 + "{\"code\": 1, ".Length;
        text.Append("{\"code\": 1, \"code\": 2}]");
        // A read that counted each column from the start of its line would take hours; this one takes well under a second.
        var read = Task.Run(() => DataFile.FromText("Sample", "line.json", text.ToString()));
        // Racing the read against a delay turns a very slow read into a failed assertion instead
        // of a hanging test run.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))));
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => read);
        Assert.Equal($"Sample 'line.json', line 1, column {column}: the key 'code' appears twice in one object (first at line 1, column {column - "code\": 1, ".Length - 1}).", e.Message);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("empty")]
    [InlineData("device")]
    public async Task WhatIsNoRegularFileIsRefusedUnopenedNamingIt(string kind)
    {
        // A fresh name for each run keeps parallel or repeated runs apart and makes the recursive
        // delete below touch only this test's files.
        string folder = Path.Combine(Path.GetTempPath(), "corvel-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The device lies outside the folder, so the cleanup does not reach it. Both this path
            // and the mkfifo command need a Unix-like system.
            string path = kind == "device" ? "/dev/zero" : Path.Combine(folder, "scenario.json");
            if (kind == "pipe")
            {
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
                mkfifo.WaitForExit();
            }
            else if (kind == "folder") Directory.CreateDirectory(path);
            else if (kind == "empty") File.WriteAllBytes(path, []);
            // A reader that opened the pipe would wait for a writer for ever.
            var load = Task.Run(() => DataFile.Load("Scenario", path));
            Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(60))));
            var e = await Assert.ThrowsAsync<IOException>(() => load);
            Assert.StartsWith("Unable to read scenario '" + path + "': ", e.Message);
            // The pipe, the empty file and the device share one wording, as all three report no
            // size; only the folder has its own.
            Assert.Contains(kind == "folder" ? "it is a folder" : "it holds no bytes", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnUnreadableFileIsAnInputErrorNamingIt()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-corvel-data.json");
        // Assert.Throws does not accept subclasses, so a plain FileNotFoundException would fail
        // here; the error has to be rethrown as an IOException that names the path.
        var e = Assert.Throws<IOException>(() => DataFile.Load("Sample", path));
        Assert.StartsWith("Unable to read sample '" + path + "'", e.Message);
    }
}
