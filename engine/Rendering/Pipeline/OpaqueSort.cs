namespace Corvel.Engine;

/// <summary>
/// Puts a camera's opaque draw items in the opaque pass's order (<see cref="Before"/>). The items are
/// large structs: a sort that moves and compares them by value copies two of them for every comparison
/// and three for every swap, which cost the first battle's thousand items about 2 ms a frame. This sorts
/// their indices instead, comparing the items where they lie, and then lays the items out once in that
/// order. The order is total (the last key tells apart any two items), so it is the one a sort of the
/// items themselves gives. The index and scratch arrays are kept from frame to frame: no allocation.
/// </summary>
internal sealed class OpaqueSort
{
    int[] index = new int[256];
    FrameRenderer.DrawItem[] scratch = [];
    FrameRenderer.DrawItem[] items = [];
    FrameRenderer.Candidate[] candidates = [];
    // Made once: the sort calls it for every comparison, and a new one each frame would be allocated.
    Comparison<int>? byItem;
    // The scratch's entries past this are clear: a frame with fewer items clears what an earlier one left, so the
    // materials and shaders of a scene gone (the first battle's, after it) are not kept alive by the scratch.
    int scratchHeld;

    /// <summary>
    /// Sorts the first count items into the opaque order; the sorted items may come back in another array
    /// (this sort's scratch, which then takes the old one), so the caller keeps what it is given.
    /// </summary>
    public void Sort(ref FrameRenderer.DrawItem[] drawItems, int count, FrameRenderer.Candidate[] drawCandidates)
    {
        if (count < 2)
        {
            FrameRenderer.Forget(scratch, 0, ref scratchHeld);
            return;
        }
        if (index.Length < count) index = new int[Math.Max(count, index.Length * 2)];
        // As long as the items' array: the two take turns, so neither is made again while the count stays.
        if (scratch.Length != drawItems.Length)
        {
            scratch = new FrameRenderer.DrawItem[drawItems.Length];
            scratchHeld = 0;
        }
        FrameRenderer.Forget(scratch, count, ref scratchHeld);
        items = drawItems;
        candidates = drawCandidates;
        for (var i = 0; i < count; i++) index[i] = i;
        index.AsSpan(0, count).Sort(byItem ??= (a, b) =>
        {
            var order = Before(in items[a], in items[b], candidates);
            return order != 0 ? order : a.CompareTo(b);
        });
        for (var i = 0; i < count; i++) scratch[i] = items[index[i]];
        (drawItems, scratch) = (scratch, drawItems);
        items = [];
        candidates = [];
    }

    /// <summary>
    /// The opaque order: by queue; late surfaces first or last as their rank says, then nearer slices of the view
    /// first (a rasteriser rejects hidden pixels before shading them only behind what was drawn before);
    /// then by state (shader, material, block, mesh, sub-mesh, flags, faces culled, lights), so repeated
    /// meshes draw instanced; front to back inside a batch; last by renderer.
    /// </summary>
    public static int Before(in FrameRenderer.DrawItem a, in FrameRenderer.DrawItem b, FrameRenderer.Candidate[] candidates)
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (a.LateRank != b.LateRank) return a.LateRank.CompareTo(b.LateRank);
        if (a.Bucket != b.Bucket) return a.Bucket.CompareTo(b.Bucket);
        if (a.Shader != b.Shader) return a.Shader.Serial.CompareTo(b.Shader.Serial);
        if (a.Material != b.Material) return a.Material.Serial.CompareTo(b.Material.Serial);
        if (a.HasBlock != b.HasBlock) return a.HasBlock.CompareTo(b.HasBlock);
        var ma = candidates[a.Candidate].Mesh;
        var mb = candidates[b.Candidate].Mesh;
        if (ma != mb) return ma.Serial.CompareTo(mb.Serial);
        if (a.SubMesh != b.SubMesh) return a.SubMesh.CompareTo(b.SubMesh);
        if (a.Flags != b.Flags) return a.Flags.CompareTo(b.Flags);
        // As numbers: an enum's own CompareTo takes an object, and boxes both.
        if (a.Cull != b.Cull) return ((int)a.Cull).CompareTo((int)b.Cull);
        if (a.LightMask != b.LightMask) return a.LightMask.CompareTo(b.LightMask);
        if (a.PointLights != b.PointLights) return a.PointLights.CompareTo(b.PointLights);
        if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        return candidates[a.Candidate].Renderer.Serial.CompareTo(candidates[b.Candidate].Renderer.Serial);
    }
}
