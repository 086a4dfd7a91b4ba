namespace Corvel.Engine.Tests;

/// <summary>
/// The opaque items sorted through their indices come out in the order a sort of the items themselves by the
/// same comparison gives, whatever keys they differ in, over several frames of different sizes, and a frame
/// like the last allocates nothing.
/// </summary>
public class OpaqueSortTests
{
    static Shader TestShader(string name) => Shader.FromSource($"@name Corvel/{name}\n@queue Geometry\n@vertex\nvoid main() {{ gl_Position = vec4(0.0); }}\n@fragment\nvoid main() {{ fragColor = vec4(1.0); }}\n", name);

    /// <summary>Items drawn from few values of every key, so that most pairs tie on several keys and are told apart by a later one.</summary>
    static (FrameRenderer.DrawItem[] Items, FrameRenderer.Candidate[] Candidates) Frame(HeadlessHost host, Random random, int count)
    {
        var shaders = new[] { TestShader("TestSortA"), TestShader("TestSortB") };
        var materials = new[] { new Material(shaders[0]), new Material(shaders[0]), new Material(shaders[1]) };
        var meshes = new[] { new Mesh("first"), new Mesh("second"), new Mesh("third") };
        var candidates = new FrameRenderer.Candidate[count];
        for (var i = 0; i < count; i++)
        {
            candidates[i].Renderer = host.Scene.CreateObject("Item " + i).AddComponent<MeshRenderer>();
            candidates[i].Mesh = meshes[random.Next(meshes.Length)];
        }
        var items = new FrameRenderer.DrawItem[count + random.Next(8)];
        for (var i = 0; i < count; i++)
        {
            var material = materials[random.Next(materials.Length)];
            items[i] = new FrameRenderer.DrawItem
            {
                // A few candidates give more than one item: their sub-meshes tell them apart.
                Candidate = random.Next(4) == 0 ? random.Next(count) : i,
                SubMesh = random.Next(3),
                Material = material,
                Shader = material.Shader,
                Queue = random.Next(2) == 0 ? 2000 : 2450,
                LateRank = (sbyte)(random.Next(4) == 0 ? random.Next(2) * 2 - 1 : 0),
                Bucket = random.Next(3),
                HasBlock = random.Next(5) == 0,
                Flags = random.Next(2),
                Cull = (CullMode)random.Next(3),
                LightMask = random.Next(3),
                PointLights = random.Next(3),
                Depth = random.Next(4) * 2.5f,
            };
        }
        // One item per candidate and sub-mesh, as the renderer makes them.
        var seen = new HashSet<(int, int)>();
        var unique = items.Take(count).Where(item => seen.Add((item.Candidate, item.SubMesh))).ToArray();
        Array.Resize(ref unique, unique.Length + random.Next(8));
        return (unique, candidates);
    }

    [Theory]
    [InlineData(1, new[] { 2, 40, 300, 1200, 90 })]
    [InlineData(7, new[] { 1200, 5, 700 })]
    public void Sorted_indices_give_the_items_own_order(int seed, int[] counts)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var sort = new OpaqueSort();
        foreach (var wanted in counts)
        {
            var (items, candidates) = Frame(host, random, wanted);
            var count = items.Count(item => item.Material is not null);
            var expected = items.Take(count).ToArray();
            expected.AsSpan().Sort((a, b) => OpaqueSort.Before(in a, in b, candidates));

            sort.Sort(ref items, count, candidates);

            Assert.True(items.Length >= count);
            for (var i = 0; i < count; i++)
            {
                Assert.True(expected[i].Candidate == items[i].Candidate && expected[i].SubMesh == items[i].SubMesh,
                    $"{count} items: at {i} candidate {items[i].Candidate} sub-mesh {items[i].SubMesh}, the items' own sort has {expected[i].Candidate}, {expected[i].SubMesh}");
            }
        }
    }

    [Fact]
    public void A_frame_like_the_last_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var (items, candidates) = Frame(host, new Random(3), 500);
        var count = items.Count(item => item.Material is not null);
        var sort = new OpaqueSort();
        var original = items.ToArray();
        sort.Sort(ref items, count, candidates);
        original.CopyTo(items, 0);

        // Each window sorts the frame's items as they came.
        var allocated = Allocations.Of(() => sort.Sort(ref items, count, candidates), prepare: () => original.CopyTo(items, 0));

        Assert.Equal(0, allocated);
    }
}
