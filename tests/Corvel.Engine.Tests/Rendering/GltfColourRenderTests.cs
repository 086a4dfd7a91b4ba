using System.Text;

namespace Corvel.Engine.Tests;

/// <summary>
/// A glTF file's colours on screen: the renderer works in gamma space (a material of 0.5 grey writes
/// 128), while glTF's base colour factors and vertex colours are linear light, where 0.5 is shown as
/// sRGB 188. A file's 0.5 grey must therefore come out at 188, as in any other glTF viewer, and not
/// at the engine's own 0.5 grey.
/// </summary>
[Collection(GlCollection.Name)]
public class GltfColourRenderTests
{
    /// <summary>A unit square in z = 0 facing −z, with a base colour factor and, when given, vertex colours, all of linear 0.5 grey.</summary>
    static byte[] Square(bool vertexColours)
    {
        var data = new List<byte>();
        foreach (var v in new float[] { -0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0 }) data.AddRange(BitConverter.GetBytes(v));
        for (var i = 0; i < 4; i++) foreach (var v in new[] { 0.5f, 0.5f, 0.5f, 1f }) data.AddRange(BitConverter.GetBytes(v));
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 }) data.AddRange(BitConverter.GetBytes(i));
        var factor = vertexColours ? "1" : "0.5";
        var body = "\"bufferViews\":[{\"buffer\":0,\"byteLength\":48},{\"buffer\":0,\"byteOffset\":48,\"byteLength\":64},{\"buffer\":0,\"byteOffset\":112,\"byteLength\":12}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":4,\"type\":\"VEC3\"},{\"bufferView\":1,\"componentType\":5126,\"count\":4,\"type\":\"VEC4\"},"
            + "{\"bufferView\":2,\"componentType\":5123,\"count\":6,\"type\":\"SCALAR\"}],"
            + $"\"materials\":[{{\"name\":\"Grey\",\"pbrMetallicRoughness\":{{\"baseColorFactor\":[{factor},{factor},{factor},1]}}}}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0" + (vertexColours ? ",\"COLOR_0\":1" : "") + "},\"indices\":2,\"material\":0}]}],"
            + "\"nodes\":[{\"mesh\":0}]";
        var buffer = data.ToArray();
        return Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"byteLength\":" + buffer.Length
            + ",\"uri\":\"data:application/octet-stream;base64," + Convert.ToBase64String(buffer) + "\"}]," + body + "}");
    }

    [Fact]
    public void AFilesLinearGreyIsShownAsSrgbNotAsTheEnginesOwnGrey()
    {
        using var host = GlTest.Host(120, 40);
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -5f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var unlit = Shader.Find("Unlit/Color")!;
        var options = new GltfTemplateOptions { CreateMaterial = (name, color) => new Material(unlit, name) { Color = color } };
        // Left: the engine's own 0.5 grey; middle: a file's base colour of linear 0.5; right: a file's vertex colours of linear 0.5.
        GlTest.Shape(host, PrimitiveType.Quad, new Vector3(-2f, 0f, 0f), Vector3.One, new Material(unlit) { Color = new Color(0.5f, 0.5f, 0.5f) });
        var factor = GltfTemplate.Read(Square(false), "Factor", options);
        var painted = GltfTemplate.Read(Square(true), "Painted", options);
        factor.Root.Copy(host.Scene).Transform.Position = Vector3.Zero;
        painted.Root.Copy(host.Scene).Transform.Position = new Vector3(2f, 0f, 0f);

        var frame = GlTest.Render(host).Save("gltf-linear-grey");
        var engine = frame.At(camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f)));
        var fromFactor = frame.At(camera.WorldToScreenPoint(Vector3.Zero));
        var fromVertices = frame.At(camera.WorldToScreenPoint(new Vector3(2f, 0f, 0f)));
        Assert.InRange(engine.G, 126, 130);
        Assert.InRange(fromFactor.G, 186, 190);
        Assert.InRange(fromVertices.G, 186, 190);
        factor.Destroy();
        painted.Destroy();
    }
}
