using System.Text.RegularExpressions;
using Corvel.Engine;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>Truncated and bit-flipped copies of a valid file only ever end in the reader's own messages.</summary>
[Collection(ModelCollection.Name)]
public partial class GlbFuzzTests
{
    [GeneratedRegex(
        @"^(Invalid A01 GLB header\.|Invalid A01 GLB chunk\.|A01 GLB is missing JSON or binary data\.|Invalid A01 glTF JSON\.|" +
        @"A01 primitive has no positions or indices\.|Unsupported A01 (vertex |index )?component type -?\d+\.|A01 GLB contains no nodes\.|" +
        @"Invalid JSON in A01 glTF JSON: .*|A01 glTF accessor -?\d+ (does not exist|names buffer view -?\d+, which does not exist|has a negative count \(-\d+\)|reads outside the binary chunk)\.|" +
        @"A01 primitive index -?\d+ at position \d+ (is negative|names no vertex \(there are \d+\))\.|" +
        @"A01 primitive has \d+ indices, which is not a whole number of triangles\.|A01 glTF node \d+ appears more than once in the node tree\.)$",
        RegexOptions.Singleline)]
    private static partial Regex Known();

    [Fact]
    public void RandomTruncationsAndByteFlipsEndInKnownMessages()
    {
        using var host = ModelTestKit.Host();
        var valid = GlbWriter.Tank().ToBytes();
        var random = new Random(20261218);
        var parent = host.Scene.CreateObject("Fuzz");
        var outcomes = new Dictionary<string, int>();
        for (var n = 0; n < 4000; n++)
        {
            byte[] bytes;
            if (n % 4 == 0) bytes = valid[..random.Next(valid.Length)];
            else
            {
                bytes = (byte[])valid.Clone();
                var flips = 1 + random.Next(4);
                for (var f = 0; f < flips; f++)
                {
                    var at = random.Next(bytes.Length);
                    bytes[at] = n % 3 == 0 ? (byte)random.Next(256) : (byte)(bytes[at] ^ (1 << random.Next(8)));
                }
            }
            string outcome;
            try
            {
                TankA01Model.Create(bytes, parent, n % 2, tracksOnly: n % 5 == 0);
                outcome = "built";
            }
            catch (InvalidDataException ex)
            {
                Assert.True(Known().IsMatch(ex.Message), $"case {n}: unknown message \"{ex.Message}\"");
                outcome = Regex.Replace(ex.Message, @"-?\d+", "N");
                if (outcome.StartsWith("Invalid JSON in")) outcome = "Invalid JSON";
            }
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            foreach (var child in parent.Children.ToArray()) child.Destroy();
            if (n % 200 == 0) host.Step();
        }
        host.Step();
        // The pass reaches deep into the file, not only the header.
        Assert.True(outcomes.Count >= 6, string.Join(", ", outcomes.Select(o => $"{o.Key}: {o.Value}")));
        Assert.Contains("built", outcomes.Keys);
    }
}
