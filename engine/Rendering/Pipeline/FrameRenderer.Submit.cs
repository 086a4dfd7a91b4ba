/*
 * Turns the sorted draw items of one camera into OpenGL calls, the opaque ones first and then the
 * transparent ones. Each pass starts by forgetting what was bound, then walks its array in order,
 * drawing items singly or, for neighbouring opaque items that match, as one instanced call. Both
 * ways fetch the mesh's GPU data and a program, bind state through Use, set the per-object
 * uniforms and only then draw. The sort order decides how much rebinding is skipped and which
 * items can merge. A small cache of solid textures fills samplers that have no usable texture.
 */
using Silk.NET.OpenGL;

namespace Corvel.Engine;

internal sealed unsafe partial class FrameRenderer
{
    const int MinInstances = 2;

    /// <summary>
    /// Scratch space for one run's instance attributes, reused between calls. It starts with room
    /// for 64 instances and grows to the larger of the need and double its length: a run of 65
    /// makes room for 128, a run of 200 for 200.
    /// </summary>
    float[] instanceData = new float[VertexLayout.InstanceFloats * 64];
    ShaderProgram? boundProgram;
    Material? boundMaterial;
    /// <summary>
    /// True while a block's overrides sit on top of the material's values in the bound program, so
    /// the next Use must upload the material again.
    /// </summary>
    bool blockApplied;

    /// <summary>
    /// Makes the pass's first Use bind its program and upload every value again, so material or
    /// global values changed since the last pass are picked up.
    /// </summary>
    void BeginSubmit()
    {
        boundProgram = null;
        boundMaterial = null;
        blockApplied = false;
    }

    void SubmitOpaque()
    {
        BeginSubmit();
        var i = 0;
        while (i < opaqueCount)
        {
            ref var item = ref opaque[i];
            // The ground drawn first goes to the rasteriser on its own, to be shaded while the rest is submitted.
            if (i > 0 && opaque[i - 1].LateRank < 0 && item.LateRank >= 0) pacing.EndPiece();
            // Only neighbours can merge, so the run ends at the first item that differs from its
            // head: A A A B gives a run of 3, then B alone.
            var run = 1;
            if (!item.HasBlock && item.Material.EnableInstancing)
            {
                while (i + run < opaqueCount && SameBatch(item, opaque[i + run])) run++;
            }
            // False means nothing was drawn for lack of an instanced program. Only the head is
            // then drawn singly, and the next item tries again with the run that is left.
            if (run >= MinInstances && DrawInstanced(i, run)) i += run;
            else
            {
                Draw(item);
                i++;
            }
        }
    }

    void SubmitTransparent()
    {
        BeginSubmit();
        for (var i = 0; i < transparentCount; i++) Draw(transparent[i]);
    }

    /// <summary>
    /// Everything the instanced call takes from the head must be equal here, or an item would be
    /// drawn with another's state. Only b is checked for a block; the caller has already checked
    /// the head.
    /// </summary>
    bool SameBatch(in DrawItem a, in DrawItem b) =>
        a.Material == b.Material && a.Shader == b.Shader && !b.HasBlock && a.SubMesh == b.SubMesh && a.Flags == b.Flags
        && a.LightMask == b.LightMask && a.PointLights == b.PointLights && a.Cull == b.Cull && candidates[a.Candidate].Mesh == candidates[b.Candidate].Mesh;

    void Draw(in DrawItem item)
    {
        ref var c = ref candidates[item.Candidate];
        var gpu = MeshGpu.Prepare(c.Mesh, device, item.Shader.ReadsNormals);
        if (gpu is null || item.SubMesh >= gpu.SubMeshes.Length) return;
        var (start, count, mode) = gpu.SubMeshes[item.SubMesh];
        if (count == 0) return;
        var program = item.Shader.Program(device, false, Shadows(item), gpu.FaceNormals);
        if (program is null) return;
        Use(program, item.Material, c.Renderer.BlockValuesFor(item.SubMesh), item.Cull);
        var gl = device.Gl;
        var model = c.Model;
        // Sent untransposed: Matrix4x4 is laid out for row vectors, and GLSL, reading those rows
        // as columns, gets the matrix for column vectors. A negative location means that the
        // program has no such uniform.
        if (program.Model >= 0) gl.UniformMatrix4(program.Model, 1, false, (float*)&model);
        if (program.NormalMatrix >= 0)
        {
            var normal = Mesh.NormalMatrix(model);
            gl.UniformMatrix4(program.NormalMatrix, 1, false, (float*)&normal);
        }
        SetObjectUniforms(program, item.Flags, item.LightMask, item.PointLights);
        device.BindVertexArray(gpu.Vao);
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // OpenGL wants the offset into the index buffer in bytes: start 300 with 2-byte indices
        // gives 600.
        gl.DrawElements(mode, (uint)count, gpu.IndexType, (void*)(start * gpu.IndexSize));
        DriverTime(t0);
        drawCalls++;
        if (program.PointLights >= 0) pointLightsShaded += PointLightLists.CountOf(item.PointLights);
        if (mode == GLEnum.Triangles) triangles += count / 3;
        pacing.Submitted(count / 3);
    }

    bool DrawInstanced(int first, int run)
    {
        ref var head = ref opaque[first];
        var mesh = candidates[head.Candidate].Mesh;
        var gpu = MeshGpu.Prepare(mesh, device, head.Shader.ReadsNormals);
        // True here means the run is dealt with: its items share this mesh and sub-mesh, so none
        // of them has anything to draw.
        if (gpu is null || head.SubMesh >= gpu.SubMeshes.Length) return true;
        var (start, count, mode) = gpu.SubMeshes[head.SubMesh];
        if (count == 0) return true;
        var program = head.Shader.Program(device, true, Shadows(head), gpu.FaceNormals);
        if (program is null) return false;
        var floats = run * VertexLayout.InstanceFloats;
        if (instanceData.Length < floats) Array.Resize(ref instanceData, Math.Max(floats, instanceData.Length * 2));
        for (var k = 0; k < run; k++)
        {
            ref var c = ref candidates[opaque[first + k].Candidate];
            InstanceAttributes.Write(instanceData.AsSpan(k * VertexLayout.InstanceFloats, VertexLayout.InstanceFloats), c.Model, Mesh.NormalMatrix(c.Model));
        }
        Use(program, head.Material, null, head.Cull);
        SetObjectUniforms(program, head.Flags, head.LightMask, head.PointLights);
        InstanceAttributes.Upload(device, instanceData, run);
        device.BindVertexArray(gpu.Vao);
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        device.Gl.DrawElementsInstanced(mode, (uint)count, gpu.IndexType, (void*)(start * gpu.IndexSize), (uint)run);
        DriverTime(t0);
        drawCalls++;
        instancedCalls++;
        // Widened to long before multiplying, since lights or triangles times instances could
        // overflow an int.
        if (program.PointLights >= 0) pointLightsShaded += (long)PointLightLists.CountOf(head.PointLights) * run;
        if (mode == GLEnum.Triangles) triangles += (long)count / 3 * run;
        pacing.Submitted((long)count / 3 * run);
        return true;
    }

    /// <summary>The shadow lookup an item's program needs: the camera's for a receiver the main light reaches, else none.</summary>
    ShadowVariant Shadows(in DrawItem item) => (item.Flags & 1) != 0 && (item.LightMask & 1) != 0 ? shadowVariant : ShadowVariant.None;

    /// <summary>
    /// Call after Use, because Uniform1 writes to the program in use. The last values are kept on
    /// the program, as OpenGL keeps uniforms per program across binds; code that sets these
    /// uniforms elsewhere must update them too.
    /// </summary>
    void SetObjectUniforms(ShaderProgram program, int flags, int lightMask, int pointLights)
    {
        var gl = device.Gl;
        if (program.ObjectFlags >= 0 && program.LastObjectFlags != flags)
        {
            gl.Uniform1(program.ObjectFlags, flags);
            program.LastObjectFlags = flags;
        }
        if (program.LightMask >= 0 && program.LastLightMask != lightMask)
        {
            gl.Uniform1(program.LightMask, lightMask);
            program.LastLightMask = lightMask;
        }
        if (program.PointLights >= 0 && program.LastPointLights != pointLights)
        {
            gl.Uniform1(program.PointLights, pointLights);
            program.LastPointLights = pointLights;
        }
    }

    /// <summary>Binds the program and, when it changed, the material's values; then the block's overrides and the faces to cull.</summary>
    void Use(ShaderProgram program, Material material, PropertySet? block, CullMode cull)
    {
        if (program != boundProgram)
        {
            device.UseProgram(program.Handle);
            boundProgram = program;
            // The new program may hold another material's values, so even an unchanged material is
            // uploaded again.
            boundMaterial = null;
        }
        // After a block the material is restored even if the next item has a block of its own,
        // which may not set the same properties.
        if (material != boundMaterial || blockApplied)
        {
            BindValues(program, material, null);
            boundMaterial = material;
            blockApplied = false;
        }
        var state = material.Shader.State;
        // The cull mode comes from the item, since closed meshes may override the shader's choice.
        device.ApplyState(state.Cull == cull ? state : state with { Cull = cull });
        if (block is not null)
        {
            BindValues(program, material, block);
            blockApplied = true;
        }
    }

    /// <summary>
    /// Uploads the program's properties: with a block only the ones it sets; otherwise each from
    /// the material, else the global value, else the shader's default.
    /// </summary>
    void BindValues(ShaderProgram program, Material material, PropertySet? block)
    {
        var globals = ShaderRegistry.Globals;
        var shader = material.Shader;
        foreach (var u in program.Properties)
        {
            PropertyValue v;
            string? textureDefault = null;
            if (block is not null)
            {
                // Skipped properties keep the material's value, which Use uploaded just before.
                if (!block.TryGet(u.Id, out v)) continue;
            }
            else if (!material.Values.TryGet(u.Id, out v) && !globals.TryGet(u.Id, out v))
            {
                if (shader.Declared(u.Id) is { } p)
                {
                    v = new PropertyValue { Kind = PropertyKind.Vector, Vector = p.DefaultVector };
                    textureDefault = p.DefaultTexture;
                }
                else v = default;
            }
            Upload(u, v, textureDefault);
        }
    }

    /// <summary>
    /// The uniform's type picks the call, not the value's kind. Integers are cut towards zero (2.9
    /// becomes 2), and a matrix uniform without a matrix value gets the identity.
    /// </summary>
    void Upload(in ShaderProgram.Uniform u, in PropertyValue v, string? textureDefault)
    {
        var gl = device.Gl;
        switch (u.Type)
        {
            case GLEnum.Float:
                gl.Uniform1(u.Location, v.Vector.X);
                break;
            case GLEnum.Int:
            case GLEnum.Bool:
                gl.Uniform1(u.Location, (int)v.Vector.X);
                break;
            case GLEnum.FloatVec2:
                gl.Uniform2(u.Location, v.Vector.X, v.Vector.Y);
                break;
            case GLEnum.FloatVec3:
                gl.Uniform3(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z);
                break;
            case GLEnum.FloatVec4:
                gl.Uniform4(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W);
                break;
            case GLEnum.FloatMat4:
                var m = v.Kind == PropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;
                gl.UniformMatrix4(u.Location, 1, false, (float*)&m);
                break;
            case GLEnum.Sampler2D:
                var texture = v.Kind == PropertyKind.Texture && v.Texture.Exists() ? v.Texture : null;
                var handle = texture?.Bind(device) ?? 0;
                // The default name is null unless the value came from the shader's declaration, so
                // a set texture that yields no handle falls back to white.
                if (handle == 0) handle = DefaultTextures.Get(textureDefault ?? "white").Bind(device);
                device.BindTexture(u.Unit, handle);
                break;
        }
    }
}

/// <summary>The 1 × 1 textures that stand in for unset or missing ones.</summary>
internal static class DefaultTextures
{
    static readonly Dictionary<string, Texture2D> textures = [];

    public static Texture2D Get(string name)
    {
        // Held while the texture is made, so two threads asking for one name cannot both create
        // it.
        lock (textures)
        {
            // A destroyed texture is made anew and replaces its entry.
            if (textures.TryGetValue(name, out var t) && !t.IsDestroyed) return t;
            // An unknown name gives white, stored under that name.
            var c = name switch
            {
                "black" => new Color(0, 0, 0, 1),
                "gray" => new Color(0.5f, 0.5f, 0.5f, 1),
                "bump" => new Color(0.5f, 0.5f, 1, 1),
                "clear" => new Color(0, 0, 0, 0),
                _ => Color.White,
            };
            t = Texture2D.Solid(c, "Default " + name);
            textures[name] = t;
            return t;
        }
    }

    public static Texture2D White => Get("white");
}
