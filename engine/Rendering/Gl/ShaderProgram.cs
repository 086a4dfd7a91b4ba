/*
 * Turns a pair of GLSL sources into a linked program the renderer can set uniforms on. Build is
 * the way in: it compiles both stages through Compile, links them, ties the frame uniform block to
 * its binding point, then lists the active uniforms and gives each 2D sampler a texture unit. The
 * private constructor looks up the engine's own uniforms by name. GL calls go to the device's
 * context, so Build needs that context current, and Delete does nothing when it is not.
 */
using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// One linked GL program (a shader in one variant: plain or instanced) with its uniforms found
/// by introspection: the engine's per-object uniforms, and the shader's own properties with
/// their locations, types and texture units.
/// </summary>
internal sealed unsafe class ShaderProgram
{
    /// <summary>
    /// Unit is the texture unit given to a 2D sampler, and -1 for a uniform of another type.
    /// </summary>
    public readonly record struct Uniform(int Id, int Location, GLEnum Type, int Unit);

    public GraphicsDevice Device { get; }
    public uint Handle { get; }
    public int Model { get; }
    public int NormalMatrix { get; }
    public int ObjectFlags { get; }
    public int LightMask { get; }
    /// <summary>The packed list of the point lights that reach the object (<see cref="PointLightLists"/>).</summary>
    public int PointLights { get; }
    public Uniform[] Properties { get; }

    /// <summary>The frame stamp of the per-camera data this program last saw (global values, time).</summary>
    public int FrameStamp = -1;
    /// <summary>
    /// GL keeps uniform values in the program object across binds, so these last values are held
    /// per program, not per device.
    /// </summary>
    public int LastObjectFlags = int.MinValue, LastLightMask = int.MinValue, LastPointLights = int.MinValue;

    ShaderProgram(GraphicsDevice device, uint handle, Uniform[] properties)
    {
        Device = device;
        Handle = handle;
        Properties = properties;
        var gl = device.Gl;
        // GL answers -1 for a name the linked program does not use and ignores writes to location
        // -1, so a shader may leave out any of these five.
        Model = gl.GetUniformLocation(handle, "corvel_Model");
        NormalMatrix = gl.GetUniformLocation(handle, "corvel_NormalMatrix");
        ObjectFlags = gl.GetUniformLocation(handle, "corvel_ObjectFlags");
        LightMask = gl.GetUniformLocation(handle, "corvel_LightMask");
        PointLights = gl.GetUniformLocation(handle, "corvel_PointLights");
    }

    /// <summary>Compiles and links; InvalidDataException with the driver's log naming the shader when it fails.</summary>
    public static ShaderProgram Build(GraphicsDevice device, string shaderName, string vertex, string fragment)
    {
        var gl = device.Gl;
        var vs = Compile(gl, GLEnum.VertexShader, vertex, shaderName, "vertex");
        uint fs;
        try
        {
            fs = Compile(gl, GLEnum.FragmentShader, fragment, shaderName, "fragment");
        }
        catch
        {
            // Compile deletes only the shader it was making, so the vertex shader has to be freed
            // here.
            gl.DeleteShader(vs);
            throw;
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        // A shader still attached is only marked for deletion; detached first, it goes at once,
        // and the linked program keeps its own code.
        gl.DetachShader(program, vs);
        gl.DetachShader(program, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        if (gl.GetProgram(program, GLEnum.LinkStatus) == 0)
        {
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new InvalidDataException($"Shader \"{shaderName}\" does not link: {log.Trim()}");
        }
        var block = gl.GetUniformBlockIndex(program, ShaderPrelude.FrameBlock);
        // uint.MaxValue is GL's invalid index: the program has no such active block.
        if (block != uint.MaxValue) gl.UniformBlockBinding(program, block, FrameUniforms.Binding);

        var uniforms = new List<Uniform>();
        var count = gl.GetProgram(program, GLEnum.ActiveUniforms);
        var unit = 0;
        // Uniform1 writes to the program in use, so this must come before the sampler units are
        // set in the loop.
        gl.UseProgram(program);
        for (var i = 0u; i < count; i++)
        {
            var name = gl.GetActiveUniform(program, i, out var size, out UniformType type);
            // GL reports an array as "name[0]"; the bare name gives the same location and is the
            // one the property id is made from.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            var location = gl.GetUniformLocation(program, name);
            // Members of a uniform block are listed as active too, but have no location of their
            // own.
            if (location < 0) continue;
            var glType = (GLEnum)type;
            if (name == "corvel_ShadowMap")
            {
                gl.Uniform1(location, GraphicsDevice.ShadowMapUnit);
                continue;
            }
            if (name.StartsWith("corvel_", StringComparison.Ordinal)) continue;
            var u = -1;
            if (glType is GLEnum.Sampler2D or GLEnum.Sampler2DShadow)
            {
                // Units count up from 0: were ShadowMapUnit 16, samplers would get 0 to 14 and a
                // sixteenth would throw.
                if (unit >= GraphicsDevice.ShadowMapUnit - 1)
                    throw new InvalidDataException($"Shader \"{shaderName}\" uses more than {GraphicsDevice.ShadowMapUnit - 1} textures.");
                u = unit++;
                gl.Uniform1(location, u);
            }
            uniforms.Add(new Uniform(PropertyIds.Of(name), location, glType, u));
        }
        // UseProgram was called on GL directly, so what the device remembers as bound no longer
        // holds.
        device.InvalidateProgramBinding();
        return new ShaderProgram(device, program, uniforms.ToArray());
    }

    static uint Compile(GL gl, GLEnum stage, string code, string shaderName, string stageName)
    {
        var shader = gl.CreateShader(stage);
        gl.ShaderSource(shader, code);
        gl.CompileShader(shader);
        if (gl.GetShader(shader, GLEnum.CompileStatus) == 0)
        {
            var log = gl.GetShaderInfoLog(shader);
            gl.DeleteShader(shader);
            throw new InvalidDataException($"Shader \"{shaderName}\": the {stageName} stage does not compile: {log.Trim()}");
        }
        return shader;
    }

    public void Delete()
    {
        if (Device.IsDisposed || GraphicsDevice.Current != Device) return;
        // GL may give a deleted program's number to a later one, so the device must not go on
        // remembering it.
        Device.ForgetProgram(Handle);
        Device.Gl.DeleteProgram(Handle);
    }
}
