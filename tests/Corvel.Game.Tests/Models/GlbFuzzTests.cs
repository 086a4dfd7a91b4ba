/*
 * Feeds the heavy tank and tank factory GLB readers damaged and hostile files, and checks that
 * they refuse them with a known message or build them. The random test damages copies of
 * GlbWriter.Tank and matches each refusal against Known. The theory takes its case names from
 * HostileFiles, has Hostile write the matching file, and checks both readers' exact messages and
 * the memory they allocate. The last test builds a chain exactly as long as the node limit on a
 * thread with a small stack. Each test hangs its scene objects under one parent, in a host it
 * disposes.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>Truncated and bit-flipped copies of a valid file only ever end in the reader's own messages.</summary>
[Collection(ModelCollection.Name)]
public partial class GlbFuzzTests
{
    /// <summary>
    /// Anchored at both ends, so a known text with other words around it does not pass, and a new
    /// reader message has to be added here before a fuzz case meets it. Singleline lets the dot in
    /// the JSON alternative cross line breaks, since that tail comes from the JSON reader.
    /// </summary>
    [GeneratedRegex(
        @"^(Invalid A01 GLB header\.|Invalid A01 GLB chunk\.|A01 GLB is missing JSON or binary data\.|Invalid A01 glTF JSON\.|" +
        @"A01 primitive has no positions or indices\.|Unsupported A01 (vertex |index )?component type -?\d+\.|A01 GLB contains no nodes\.|" +
        @"Invalid JSON in A01 glTF JSON: .*|A01 glTF accessor -?\d+ (does not exist|names buffer view -?\d+, which does not exist|has a negative count \(-\d+\)|reads outside the binary chunk)\.|" +
        @"A01 primitive index -?\d+ at position \d+ (is negative|names no vertex \(there are \d+\))\.|" +
        @"A01 glTF node \d+ is its own ancestor: the node tree has a cycle\.|A01 glTF accessor \d+ holds a value that is not finite \(element \d+\)\.|" +
        @"A01 glTF node \d+ has a transform value that is not finite\.|A01 glTF file makes more than \d+ (nodes|primitives|vertices|indices), the most one file may make\.)$",
        RegexOptions.Singleline)]
    private static partial Regex Known();

    [Fact]
    public void RandomTruncationsAndByteFlipsEndInKnownMessages()
    {
        using var host = ModelTestKit.Host();
        var valid = GlbWriter.Tank().ToBytes();
        // The fixed seed gives case n the same bytes on each run, so the number in a failure can
        // be replayed. Adding or reordering a call on random changes the cases after it.
        var random = new Random(20261218);
        var parent = host.Scene.CreateObject("Fuzz");
        var outcomes = new Dictionary<string, int>();
        for (var n = 0; n < 4000; n++)
        {
            byte[] bytes;
            // Next excludes its upper bound, so a cut copy has 0 to Length - 1 bytes and is never
            // the whole file.
            if (n % 4 == 0) bytes = valid[..random.Next(valid.Length)];
            else
            {
                bytes = (byte[])valid.Clone();
                var flips = 1 + random.Next(4);
                for (var f = 0; f < flips; f++)
                {
                    var at = random.Next(bytes.Length);
                    // Either form can leave the file as it was: the random byte may equal the old
                    // one, and two flips may hit the same bit. Such a case simply builds.
                    bytes[at] = n % 3 == 0 ? (byte)random.Next(256) : (byte)(bytes[at] ^ (1 << random.Next(8)));
                }
            }
            string outcome;
            try
            {
                // Only InvalidDataException is caught below, so another exception type, such as an
                // index out of range, fails the test.
                TankA01Model.Create(bytes, parent, n % 2, tracksOnly: n % 5 == 0);
                outcome = "built";
            }
            catch (InvalidDataException ex)
            {
                Assert.True(Known().IsMatch(ex.Message), $"case {n}: unknown message \"{ex.Message}\"");
                // Numbers are folded to N so that the same refusal for accessor 3 and accessor 7
                // is one outcome. Without this, differing numbers alone could satisfy the variety
                // check at the end.
                outcome = Regex.Replace(ex.Message, @"-?\d+", "N");
                if (outcome.StartsWith("Invalid JSON in")) outcome = "Invalid JSON";
            }
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            // Runs after refusals too, so parts of a half-built model do not pile up under parent.
            // The copy keeps the loop independent of changes to Children.
            foreach (var child in parent.Children.ToArray()) child.Destroy();
            if (n % 200 == 0) host.Step();
        }
        host.Step();
        // The pass reaches deep into the file, not only the header.
        Assert.True(outcomes.Count >= 6, string.Join(", ", outcomes.Select(o => $"{o.Key}: {o.Value}")));
        // With this outcome present, the count above stands for at least five kinds of refusal.
        Assert.Contains("built", outcomes.Keys);
    }

    /// <summary>A file of one kind of hostile node graph or data, as the case names it.</summary>
    static byte[] Hostile(string name)
    {
        var w = new GlbWriter();
        // Takes accessors 0 and 1, so those added by a case start at 2, as the expected messages
        // have it.
        var triangle = w.Triangle("Tri");
        switch (name)
        {
            case "chain of 30,000":
                // Node indices follow the order of the calls, so node i can name i + 1 before that
                // node exists.
                for (var i = 0; i < 30_000; i++) w.Node("C" + i, i == 29_999 ? triangle : -1, i < 29_999 ? [i + 1] : []);
                w.Scene(0);
                break;
            // Only 41 nodes are declared, far below the limit, so the refusal depends on counting
            // the nodes made and not those listed.
            case "doubled children":
                // Each node names the next twice: 2^40 paths through 41 nodes.
                for (var i = 0; i <= 40; i++) w.Node("D" + i, i == 40 ? triangle : -1, i < 40 ? [i + 1, i + 1] : []);
                w.Scene(0);
                break;
            case "NaN position":
            {
                // The NaN is float 3, the x of the second position: 3 / 3 gives element 1.
                var position = w.FloatAccessor(3, 0f, 0f, 0f, float.NaN, 0f, 0f, 0f, 1f, 0f);
                w.Node("N", w.Mesh("M", (position, w.IndexAccessor(0, 1, 2), -1)));
                break;
            }
            case "infinite normal":
            {
                var position = w.FloatAccessor(3, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f);
                // Created before the index accessor, so it is accessor 3. The infinity is float 4,
                // and 4 / 3 rounds down to element 1.
                var normal = w.FloatAccessor(3, 0f, 1f, 0f, 0f, float.PositiveInfinity, 0f, 0f, 1f, 0f);
                var mesh = w.Mesh("M", (position, w.IndexAccessor(0, 1, 2), -1));
                var attributes = (JsonObject)((JsonObject)((JsonArray)((JsonObject)((JsonArray)w.Json["meshes"]!)[mesh]!)["primitives"]!)[0]!)["attributes"]!;
                attributes["NORMAL"] = normal;
                w.Node("N", mesh);
                break;
            }
            case "infinite transform":
            {
                var n = w.Node("N", triangle);
                // 1e39 is past the largest real of 32 bits: it reads as infinity.
                w.NodeAt(n)["translation"] = new JsonArray(0, 1e39, 0);
                // Entries run column by column, so entry 12 is the x translation. Both forms are
                // given because a reader may use one and pass over the other.
                w.NodeAt(n)["matrix"] = new JsonArray(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1e39, 0, 0, 1);
                break;
            }
        }
        return w.ToBytes();
    }

    /// <summary>
    /// The names must match the cases of Hostile exactly; an unmatched name gives a file with a
    /// mesh but no nodes.
    /// </summary>
    public static TheoryData<string, string, string> HostileFiles => new()
    {
        // name, the heavy tank reader's message, the factory reader's message
        { "chain of 30,000", "A01 glTF file makes more than 10000 nodes, the most one file may make.", "Tank factory glTF file makes more than 10000 nodes, the most one file may make." },
        { "doubled children", "A01 glTF file makes more than 10000 nodes, the most one file may make.", "Tank factory glTF file makes more than 10000 nodes, the most one file may make." },
        { "NaN position", "A01 glTF accessor 2 holds a value that is not finite (element 1).", "Tank factory glTF accessor 2 holds a value that is not finite (element 1)." },
        { "infinite normal", "A01 glTF accessor 3 holds a value that is not finite (element 1).", "Tank factory glTF accessor 3 holds a value that is not finite (element 1)." },
        { "infinite transform", "A01 glTF node 0 has a transform value that is not finite.", "Tank factory glTF node 0 has a transform value that is not finite." },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void HostileGraphsAndNonFiniteDataAreRefusedWithTheReadersMessagesInBoundedMemory(string name, string tankMessage, string factoryMessage)
    {
        using var host = ModelTestKit.Host();
        var bytes = Hostile(name);
        var parent = host.Scene.CreateObject("Hostile");
        // Read after the file is written, so that work is not counted. The counter sums what this
        // thread allocates and does not fall on collection, so it also catches short-lived
        // garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(tankMessage, Assert.Throws<InvalidDataException>(() => TankA01Model.Create(bytes, parent, 0, tracksOnly: false)).Message);
        // Stands outside Assert.Throws on purpose: container and JSON must be accepted, and the
        // refusal has to come from BuildSceneMesh.
        var (document, bin) = TankFactoryModel.ReadDocument(bytes);
        Assert.Equal(factoryMessage, Assert.Throws<InvalidDataException>(() => TankFactoryModel.BuildSceneMesh(document, bin)).Message);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 256L << 20, $"{name}: {allocated >> 20} MB allocated");
        foreach (var child in parent.Children.ToArray()) child.Destroy();
        host.Step();
    }

    [Fact]
    public void AChainAsDeepAsTheNodeLimitIsBuiltWithoutRecursion()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var triangle = w.Triangle("Tri");
        // Exactly the limit, which pins that the limit itself is allowed and only more than it is
        // refused.
        const int depth = GlbLimits.MaxNodes;
        for (var i = 0; i < depth; i++) w.Node("C" + i, i == depth - 1 ? triangle : -1, i < depth - 1 ? [i + 1] : []);
        w.Scene(0);
        var bytes = w.ToBytes();
        // A thread with a small stack: a walk that recursed per node would overflow it.
        Exception? fault = null;
        int built = 0, vertices = 0;
        var thread = new Thread(() =>
        {
            try
            {
                var (document, bin) = TankFactoryModel.ReadDocument(bytes);
                vertices = TankFactoryModel.BuildSceneMesh(document, bin).VertexCount;
                var (d2, b2) = TankA01Model.ReadDocument(bytes);
                var parent = host.Scene.CreateObject("Deep");
                TankA01Model.BuildNode(d2, 0, parent, b2, 0, false);
                // Counts one object per level below parent, so built equals depth only if no node
                // was lost or flattened.
                for (var o = parent; o.Children.Any(); o = o.Children.First()) built++;
            }
            catch (Exception e)
            {
                // An exception left unhandled on this thread would end the test process, so it is
                // carried to the asserting thread, which reads it after Join.
                fault = e;
            }
        }, 256 * 1024);
        thread.Start();
        thread.Join();
        Assert.Null(fault);
        Assert.Equal(3, vertices);
        Assert.Equal(depth, built);
    }
}
