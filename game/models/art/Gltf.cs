namespace Corvel.Game.Models.Art;

/// <summary>
/// The records a binary glTF file's JSON document is read into, by key name: keys not listed are
/// ignored, an absent key leaves the default (0, false, empty, or −1 where an index may be absent).
/// </summary>
public static class Gltf
{
    public sealed class Document
    {
        public List<BufferView?>? bufferViews;
        public List<Accessor?>? accessors;
        public List<MeshData?>? meshes;
        public List<NodeData?>? nodes;
        public List<SceneData?>? scenes;
        public List<MaterialData?>? materials;
    }

    public sealed class BufferView
    {
        public int buffer;
        public int byteOffset;
        public int byteLength;
        public int byteStride;
    }

    public sealed class Accessor
    {
        public int bufferView;
        public int byteOffset;
        public int componentType;
        public int count;
        public bool normalized;
        public string? type;
    }

    public sealed class MeshData
    {
        public string? name;
        public List<PrimitiveData?>? primitives;
    }

    public sealed class PrimitiveData
    {
        public Attributes? attributes;
        public int indices = -1;
        public int material = -1;
        public int mode;
    }

    public sealed class Attributes
    {
        public int POSITION = -1;
        public int NORMAL = -1;
        public int TEXCOORD_0 = -1;
        public int COLOR_0 = -1;
    }

    public sealed class NodeData
    {
        public string? name;
        public int mesh = -1;
        public List<int>? children;
        public List<float>? translation;
        public List<float>? rotation;
        public List<float>? scale;
        /// <summary>The local transform as 16 reals in column-major order (read by the factory mesh's reader).</summary>
        public List<float>? matrix;
    }

    public sealed class SceneData
    {
        public List<int>? nodes;
    }

    public sealed class MaterialData
    {
        public string? name;
        public PbrData? pbrMetallicRoughness;
    }

    public sealed class PbrData
    {
        public List<float>? baseColorFactor;
        public float metallicFactor;
        public float roughnessFactor;
    }

    /// <summary>The element at index of a list, or null when the list, the index or the entry is missing.</summary>
    public static T? At<T>(List<T?>? list, int index) where T : class =>
        list is not null && index >= 0 && index < list.Count ? list[index] : null;
}
