/*
 * Damages .glb files in many ways and checks how GltfTemplate.Read ends for each. The test first
 * reads the undamaged sources, then for each case picks one, has Mutate damage it and reads the
 * result while counting allocations. Mutate takes containers apart with Split, changes the JSON or
 * the binary chunk, by way of Restructure for changes to the document's structure, and rebuilds
 * with Join. A single seeded Random drives the choices, so adding, removing or reordering a draw
 * changes the cases that come after it. A failure reports the case number, the source and the
 * damage done.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Corvel.Engine.Tests;

/// <summary>
/// The template loader takes any bytes: thousands of damaged copies of the model files under
/// resources/ (and the fixture a glTF library wrote), as binary containers and as JSON text with embedded
/// buffers, from a fixed seed, either read or refused with
/// the loader's own <see cref="InvalidDataException"/>, each within a bounded allocation.
/// </summary>
public class GltfFuzzTests(ITestOutputHelper output)
{
    const int Cases = 6000;
    /// <summary>
    /// 256 MiB, compared with the total a single read allocates, including what has already been
    /// collected, and not with the memory in use at one time.
    /// </summary>
    const long MaxBytesPerCase = 256L << 20;

    static List<(string Name, byte[] Bytes)> Sources()
    {
        var files = Directory.GetFiles(Path.Combine(Repository.Root, "resources"), "*.glb", SearchOption.AllDirectories).ToList();
        // Directory.GetFiles promises no order, and the seeded random picks sources by index, so
        // without the sort the same case number could mean another file elsewhere.
        files.Sort(StringComparer.Ordinal);
        files.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Gltf", "tinygltf-scene.glb"));
        return files.Select(f => (Path.GetFileName(f), System.IO.File.ReadAllBytes(f))).ToList();
    }

    /// <summary>
    /// Takes an undamaged container: a 12 byte header, then chunks of a length, a type and data,
    /// which puts the JSON at byte 20. Bin is null when fewer than 8 bytes follow the JSON. Both
    /// results are copies, so Mutate may change them in place without touching the source that
    /// later cases reuse.
    /// </summary>
    static (byte[] Json, byte[]? Bin) Split(byte[] glb)
    {
        var n = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = glb.AsSpan(20, n).ToArray();
        byte[]? bin = null;
        var at = 20 + n;
        if (at + 8 <= glb.Length) bin = glb.AsSpan(at + 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(at))).ToArray();
        return (json, bin);
    }

    /// <summary>
    /// Rebuilds a container whose lengths match its contents, so that damaged JSON is not refused
    /// merely for a wrong chunk or file length.
    /// </summary>
    static byte[] Join(byte[] json, byte[]? bin)
    {
        // Addition binds tighter than &, so this rounds up to a multiple of four: 41 gives 44, and
        // 44 stays 44.
        var padded = json.Length + 3 & ~3;
        var total = 20 + padded + (bin is null ? 0 : 8 + bin.Length);
        var file = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(file, GltfBinary.Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), GltfBinary.JsonChunk);
        json.CopyTo(file, 20);
        // Spaces are whitespace in JSON, so the padding does not change what the text means.
        for (var i = 20 + json.Length; i < 20 + padded; i++) file[i] = (byte)' ';
        if (bin is not null)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20 + padded), (uint)bin.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24 + padded), GltfBinary.BinChunk);
            bin.CopyTo(file, 28 + padded);
        }
        return file;
    }

    // Text put in place of a value or spliced into the JSON: every kind of value, numbers at the edges, and
    // strings the JSON reader passes but cannot turn into text (a lone surrogate; bytes that are not UTF-8).
    static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-1", "1", "2", "3", "4", "5", "6", "7", "8", "0.5", "-0.0", "1e39", "-1e39", "1e-45", "2147483647", "2147483648",
        "4294967295", "5120", "5121", "5122", "5123", "5125", "5126", "\"\"", "\"SCALAR\"", "\"VEC2\"", "\"VEC3\"", "\"VEC4\"", "\"MAT2\"", "\"MAT4\"",
        "\"\\ud800\"", "\"\\udfff x\"", "\"a\\u0000b\"", "[]", "{}", "[0]", "[1,2]", "[0,0,0,1]", "[0,0,0,2]", "[1,0,0,0,0,1,0,0,0,0,0,0,0,0,0,1]",
        "{\"type\":\"TankFactoryController\"}", "[{}]", "[null]", "[\"KHR_mesh_quantization\"]", "[\"EXT_other\"]", "[7]", "\"data:,AAAA\"",
        "\"data:application/octet-stream;base64,@@\"", "\"model.bin\"",
    ];

    /// <summary>
    /// Case 2 of Mutate splices these in as bytes, with no text encoder in between that could
    /// replace an invalid sequence.
    /// </summary>
    static readonly byte[][] RawBytes = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xE2, 0x82], [0x80], [(byte)'"'], [(byte)'\\'], [(byte)'{'], [(byte)'}'], [(byte)','], [0]];

    /// <summary>
    /// Returns a new array and leaves source unchanged; how describes the damage for the failure
    /// message.
    /// </summary>
    static byte[] Mutate(Random random, byte[] source, out string how)
    {
        var (json, bin) = Split(source);
        // Cases 3, 4 and 5 share Restructure, which gives it a third of the draws, and 7 falls to
        // default, the cut.
        switch (random.Next(9))
        {
            case 8:
            {
                // The same document as JSON text with its buffer embedded as a data URI, then a few bits flipped.
                var root = JsonNode.Parse(json)!.AsObject();
                if (bin is not null && root["buffers"] is JsonArray { Count: > 0 } buffers && buffers[0] is JsonObject b0)
                {
                    // JSON text has no binary chunk beside it, so the first buffer has to carry
                    // its bytes in its own URI.
                    b0["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin);
                }
                var text = Encoding.UTF8.GetBytes(root.ToJsonString());
                // Zero to three flips. With none the text is undamaged, so some cases exercise the
                // plain JSON route with an embedded buffer.
                var flips = random.Next(4);
                for (var i = 0; i < flips; i++) text[random.Next(text.Length)] ^= (byte)(1 << random.Next(8));
                how = $"as JSON text with {flips} bits flipped";
                return text;
            }
            case 0:
            {
                var flips = 1 + random.Next(4);
                // Shifting 1 by 0 to 7 picks one bit for the XOR to flip. Two draws that hit the
                // same bit cancel each other, so the count in how is an upper limit.
                for (var i = 0; i < flips; i++) json[random.Next(json.Length)] ^= (byte)(1 << random.Next(8));
                how = $"{flips} bits flipped in the JSON";
                return Join(json, bin);
            }
            case 1:
            {
                // Flips here can land in the header and chunk lengths too, which Join would write
                // afresh. The clone keeps the shared source intact.
                var file = (byte[])source.Clone();
                var flips = 1 + random.Next(8);
                for (var i = 0; i < flips; i++) file[random.Next(file.Length)] ^= (byte)(1 << random.Next(8));
                how = $"{flips} bits flipped anywhere";
                return file;
            }
            case 2:
            {
                var at = random.Next(json.Length);
                // Stays below both 16 and the bytes left after at, so the slice below cannot run
                // past the end. A cut of 0 makes this a pure insertion.
                var cut = random.Next(Math.Min(16, json.Length - at));
                var raw = random.Next(2) == 0 ? RawBytes[random.Next(RawBytes.Length)] : Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]);
                how = $"{cut} JSON bytes at {at} replaced by {Convert.ToHexString(raw)}";
                return Join([.. json[..at], .. raw, .. json[(at + cut)..]], bin);
            }
            case 3:
            case 4:
            case 5:
                return Join(Restructure(random, json, out how), bin);
            case 6:
            {
                // Without binary data there is nothing to overwrite, so the JSON gets bit flips
                // instead.
                if (bin is null || bin.Length == 0) goto case 0;
                var at = random.Next(bin.Length);
                // At least one byte and never past the end: with 100 bytes and at = 90, n is 1 to
                // 10.
                var n = 1 + random.Next(Math.Min(64, bin.Length - at));
                var fill = random.Next(4) switch { 0 => (byte)0xFF, 1 => (byte)0x7F, 2 => (byte)0, _ => (byte)random.Next(256) };
                for (var i = at; i < at + n; i++) bin[i] = fill;
                how = $"{n} BIN bytes at {at} set to {fill}";
                return Join(json, bin);
            }
            default:
            {
                // Zero up to one byte short of the whole, so the file always loses something and
                // can end up empty.
                var keep = random.Next(source.Length);
                how = $"cut to {keep} bytes";
                return source[..keep];
            }
        }
    }

    /// <summary>One value somewhere in the document replaced by another kind, a record removed, or an array entry doubled.</summary>
    static byte[] Restructure(Random random, byte[] json, out string how)
    {
        var root = JsonNode.Parse(json)!;
        // Every spot that can be changed. An object member has a Key and Index -1, an array entry
        // a null Key and its Index. The root has no parent and is not listed.
        var places = new List<(JsonNode Parent, string? Key, int Index, string Path)>();
        void Walk(JsonNode node, string path)
        {
            if (node is JsonObject o)
            {
                foreach (var (k, v) in o.ToList())
                {
                    places.Add((o, k, -1, path + "." + k));
                    if (v is not null) Walk(v, path + "." + k);
                }
            }
            else if (node is JsonArray a)
            {
                // Long arrays of numbers (matrices, factors) are sampled, not every entry listed.
                for (var i = 0; i < a.Count; i++)
                {
                    // The test goes by length alone, so long arrays of objects are sampled as
                    // well. Of 16 entries, 0 to 3, 14 and 15 are listed, and nothing below the
                    // others is visited.
                    if (a.Count > 8 && i > 3 && i < a.Count - 2) continue;
                    places.Add((a, null, i, path + "[" + i + "]"));
                    if (a[i] is { } v) Walk(v, path + "[" + i + "]");
                }
            }
        }
        Walk(root, "$");
        var (parent, key, index, where) = places[random.Next(places.Count)];
        // 0 puts in a string of invalid bytes, 1 removes a member or repeats an entry, and 2 and 3
        // both put in a token, which gives tokens half the draws.
        var action = random.Next(4);
        if (action == 1 && parent is JsonObject o1)
        {
            o1.Remove(key!);
            how = $"{where} removed";
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        if (action == 1 && parent is JsonArray a1)
        {
            // A JsonNode can have only one parent, so adding the entry itself would throw; a null
            // entry is added as null.
            a1.Add(a1[index]?.DeepClone());
            how = $"{where} doubled at the end";
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        // The new value goes in as a marker string and is spliced into the written text as raw bytes,
        // since the document model holds neither lone surrogates nor bytes that are not UTF-8.
        var raw = action == 0 ? [(byte)'"', 0xC3, 0x28, 0xFF, (byte)'"'] : Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]);
        if (parent is JsonObject obj) obj[key!] = Marker;
        else ((JsonArray)parent)[index] = Marker;
        // Decoding replaces invalid bytes with a substitute character, so for those the message
        // does not show the exact bytes.
        how = $"{where} = {Encoding.UTF8.GetString(raw)}";
        var text = Encoding.UTF8.GetBytes(root.ToJsonString());
        var marker = Encoding.UTF8.GetBytes("\"" + Marker + "\"");
        // Searches for the quoted form, so that the marker's quotes go as well and a token such as
        // null or [] lands as a bare value.
        var at = text.AsSpan().IndexOf(marker);
        return [.. text[..at], .. raw, .. text[(at + marker.Length)..]];
    }

    /// <summary>
    /// Has to come out of ToJsonString unescaped and occur nowhere else in a source, because
    /// Restructure splices at the first match.
    /// </summary>
    const string Marker = "@@fuzz@@";

    static GltfTemplateOptions Options() => new()
    {
        Components = new Dictionary<string, GltfComponentFactory>
        {
            // Reads whatever the shipped rig declares, by the kinds its fields have there.
            ["TankFactoryController"] = (node, v) =>
            {
                // Asks for each field by kind, so that damage to the component's own data is also
                // met during a read and not passed over.
                foreach (var n in (ReadOnlySpan<string>)["door", "platform", "armLeft", "armRight", "fanLeft", "fanRight", "tankSpawnPoint"]) v.Node(n);
                foreach (var n in (ReadOnlySpan<string>)["rollUpDoor", "playOnStart", "loopProduction"]) v.Flag(n, false);
                foreach (var n in (ReadOnlySpan<string>)["productionDuration", "fanSpeed"]) v.Number(n, 0f);
            },
        },
    };

    [Fact]
    public void DamagedModelFilesAreReadOrRefusedWithTheLoadersOwnError()
    {
        var sources = Sources();
        // Every source reads as it is first: the damage is what the cases add.
        foreach (var (name, bytes) in sources) GltfTemplate.Read(bytes, name, Options()).Destroy();
        // The fixed seed makes a reported case number repeatable as long as the sources and the
        // order of draws stay the same.
        var random = new Random(5301);
        int read = 0, refused = 0;
        long most = 0;
        var messages = new HashSet<string>();
        for (var c = 0; c < Cases; c++)
        {
            var (name, source) = sources[random.Next(sources.Count)];
            var bytes = Mutate(random, source, out var how);
            // Taken after Mutate, so the cost of making the damage is left out. The counter covers
            // this thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                // Destroy is inside the try and before the second reading of the counter, so
                // releasing a damaged template must meet the same demands as reading it.
                GltfTemplate.Read(bytes, "Fuzz", Options()).Destroy();
                read++;
            }
            catch (InvalidDataException ex)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
                // Messages that differ only after their first 40 characters count as one kind.
                messages.Add(ex.Message.Length > 40 ? ex.Message[..40] : ex.Message);
            }
            catch (Exception ex)
            {
                // Any other exception type ends the test at the first such case. The failure
                // thrown here, or by the assert in the handler above, is not caught again, since
                // handlers of the same try do not guard each other.
                Assert.Fail($"case {c} ({name}, {how}) let out {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            most = Math.Max(most, allocated);
            Assert.True(allocated < MaxBytesPerCase, $"case {c} ({name}, {how}) allocated {allocated} bytes");
        }
        output.WriteLine($"{Cases} damaged files: {read} read, {refused} refused with {messages.Count} kinds of message; at most {most / 1024} KiB allocated by one");
        // More than 1500 of the 6000 must be refused. Not all can be, since some damage leaves a
        // file that still reads.
        Assert.True(refused > Cases / 4, $"only {refused} of {Cases} damaged files were refused: the damage does not reach the loader");
    }
}
