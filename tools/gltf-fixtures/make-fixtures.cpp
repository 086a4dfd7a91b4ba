// Writes binary glTF fixtures for the engine's template loader with tinygltf, a glTF library Debian
// ships (libtinygltf-dev): node translation, rotation, scale and matrices, a triangle strip and a fan
// with 16-bit indices, normalised unsigned-byte colours, a sparse position accessor and named
// materials. Usage: make-fixtures OUTPUT.glb
#define TINYGLTF_NO_STB_IMAGE
#define TINYGLTF_NO_STB_IMAGE_WRITE
#define TINYGLTF_NO_EXTERNAL_IMAGE
#include <tiny_gltf.h>
#include <cstring>
#include <fstream>
#include <iostream>

using namespace tinygltf;

static int View(Model &m, const void *data, size_t bytes, int target)
{
    auto &buffer = m.buffers[0].data;
    while (buffer.size() % 4) buffer.push_back(0);
    BufferView v;
    v.buffer = 0;
    v.byteOffset = buffer.size();
    v.byteLength = bytes;
    v.target = target;
    const unsigned char *p = static_cast<const unsigned char *>(data);
    buffer.insert(buffer.end(), p, p + bytes);
    m.bufferViews.push_back(v);
    return (int)m.bufferViews.size() - 1;
}

static int AddAccessor(Model &m, int view, int componentType, size_t count, int type, bool normalized = false)
{
    tinygltf::Accessor a;
    a.bufferView = view;
    a.componentType = componentType;
    a.count = count;
    a.type = type;
    a.normalized = normalized;
    m.accessors.push_back(a);
    return (int)m.accessors.size() - 1;
}

int main(int argc, char **argv)
{
    if (argc != 2) { std::cerr << "usage: make-fixtures OUTPUT.glb\n"; return 2; }
    Model m;
    m.asset.version = "2.0";
    m.asset.generator = "tinygltf fixtures for Corvel";
    m.buffers.push_back(Buffer());

    Material paint;
    paint.name = "TeamPaint";
    paint.pbrMetallicRoughness.baseColorFactor = {0.2, 0.6, 0.65, 1.0};
    m.materials.push_back(paint);
    Material steel;
    steel.name = "Steel";
    steel.pbrMetallicRoughness.baseColorFactor = {0.5, 0.5, 0.55, 1.0};
    m.materials.push_back(steel);

    // A unit square in z = 0 as a strip: (0,0,0) (0,1,0) (1,0,0) (1,1,0), normals +z, coloured red, green, blue, white.
    float square[] = {0, 0, 0, 0, 1, 0, 1, 0, 0, 1, 1, 0};
    float normals[] = {0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1};
    unsigned char colours[] = {255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128};
    unsigned short strip[] = {0, 1, 2, 3};
    int pos = AddAccessor(m, View(m, square, sizeof square, TINYGLTF_TARGET_ARRAY_BUFFER), TINYGLTF_COMPONENT_TYPE_FLOAT, 4, TINYGLTF_TYPE_VEC3);
    m.accessors[pos].minValues = {0, 0, 0};
    m.accessors[pos].maxValues = {1, 1, 0};
    int nor = AddAccessor(m, View(m, normals, sizeof normals, TINYGLTF_TARGET_ARRAY_BUFFER), TINYGLTF_COMPONENT_TYPE_FLOAT, 4, TINYGLTF_TYPE_VEC3);
    int col = AddAccessor(m, View(m, colours, sizeof colours, TINYGLTF_TARGET_ARRAY_BUFFER), TINYGLTF_COMPONENT_TYPE_UNSIGNED_BYTE, 4, TINYGLTF_TYPE_VEC4, true);
    int idx = AddAccessor(m, View(m, strip, sizeof strip, TINYGLTF_TARGET_ELEMENT_ARRAY_BUFFER), TINYGLTF_COMPONENT_TYPE_UNSIGNED_SHORT, 4, TINYGLTF_TYPE_SCALAR);

    Mesh plate;
    plate.name = "Plate";
    Primitive p;
    p.attributes["POSITION"] = pos;
    p.attributes["NORMAL"] = nor;
    p.attributes["COLOR_0"] = col;
    p.indices = idx;
    p.material = 0;
    p.mode = TINYGLTF_MODE_TRIANGLE_STRIP;
    plate.primitives.push_back(p);
    m.meshes.push_back(plate);

    // A fan of five positions round (0,0,0), without indices, whose fourth position is moved by a sparse entry.
    float fan[] = {0, 0, 0, 1, 0, 0, 0.7f, 0.7f, 0, 0, 1, 0, -0.7f, 0.7f, 0};
    unsigned int sparseIndex[] = {3};
    float sparseValue[] = {0, 2, 0};
    int fanPos = AddAccessor(m, View(m, fan, sizeof fan, TINYGLTF_TARGET_ARRAY_BUFFER), TINYGLTF_COMPONENT_TYPE_FLOAT, 5, TINYGLTF_TYPE_VEC3);
    m.accessors[fanPos].minValues = {-0.7, 0, 0};
    m.accessors[fanPos].maxValues = {1, 2, 0};
    m.accessors[fanPos].sparse.isSparse = true;
    m.accessors[fanPos].sparse.count = 1;
    m.accessors[fanPos].sparse.indices.bufferView = View(m, sparseIndex, sizeof sparseIndex, 0);
    m.accessors[fanPos].sparse.indices.byteOffset = 0;
    m.accessors[fanPos].sparse.indices.componentType = TINYGLTF_COMPONENT_TYPE_UNSIGNED_INT;
    m.accessors[fanPos].sparse.values.bufferView = View(m, sparseValue, sizeof sparseValue, 0);
    m.accessors[fanPos].sparse.values.byteOffset = 0;
    for (int v : {m.accessors[fanPos].sparse.indices.bufferView, m.accessors[fanPos].sparse.values.bufferView}) m.bufferViews[v].target = 0;
    Mesh dish;
    dish.name = "Dish";
    Primitive f;
    f.attributes["POSITION"] = fanPos;
    f.material = 1;
    f.mode = TINYGLTF_MODE_TRIANGLE_FAN;
    dish.primitives.push_back(f);
    m.meshes.push_back(dish);

    Node base;
    base.name = "Base";
    base.translation = {1, 2, 3};
    base.rotation = {0, 0.25881904510252074, 0, 0.9659258262890683}; // 30 degrees about +y
    base.scale = {2, 2, 2};
    base.children = {1, 2};
    Node turret;
    turret.name = "Turret";
    // A column-major matrix: a translation by (0, 1, -2).
    turret.matrix = {1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 1, -2, 1};
    turret.mesh = 0;
    Node radar;
    radar.name = "Radar";
    radar.mesh = 1;
    m.nodes = {base, turret, radar};
    Scene scene;
    scene.nodes = {0};
    m.scenes.push_back(scene);
    m.defaultScene = 0;

    TinyGLTF writer;
    std::ofstream out(argv[1], std::ios::binary);
    if (!writer.WriteGltfSceneToStream(&m, out, false, true)) { std::cerr << "tinygltf could not write " << argv[1] << "\n"; return 1; }
    return 0;
}
