/*
 * Shader files are looked up by name or path, parsed, and given values through materials, global
 * settings and renderer property blocks. The constructor writes one good and one malformed shader
 * into a temporary folder, and tests that need them point a HeadlessHost at it. Static calls such
 * as Shader.Find and Shader.SetGlobalFloat work against a host, so a test creates its host before
 * using them. Nothing is drawn here: the asserts read back stored values, queues and numbers.
 */
namespace Corvel.Engine.Tests;

public class ShaderAndMaterialTests : IDisposable
{
    const string Smoke = """
        // Soft smoke for tests.
        @name Corvel/TestSmoke
        @queue 3100
        @blend alpha
        @zwrite off
        @property _Color color 0.5 0.6 0.7 0.8
        @property _Density float 2
        @property _MainTex texture gray
        @shared
        varying vec4 v_Color;
        @vertex
        void main() { v_Color = a_Color * _Color; gl_Position = corvelObjectToClip(a_Position); }
        @fragment
        uniform float _Extra;
        void main() { fragColor = v_Color * texture(_MainTex, vec2(0.5)) * _Density * _Extra; }
        """;

    readonly TempFolder folder = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder with both
    /// files. Broken.shader has its bad blend word on the second line, which the error test expects
    /// to see reported.
    /// </summary>
    public ShaderAndMaterialTests()
    {
        File.WriteAllText(folder.File("Shaders/Smoke.shader"), Smoke);
        File.WriteAllText(folder.File("Broken.shader"), "@name Broken\n@blend sideways\n@vertex\nvoid main() {}\n@fragment\nvoid main() {}\n");
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ShadersLoadByResourcePathAndAreFoundByName()
    {
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path });
        // The lookup by name comes before any Load, so it must find the shader in the folder
        // without help from an earlier load. The path lookups after it must then return the same
        // instance.
        var byName = Shader.Find("Corvel/TestSmoke");
        Assert.NotNull(byName);
        Assert.Same(byName, host.Resources.Load<Shader>("Shaders/Smoke"));
        Assert.Same(byName, Shader.Find("Shaders/Smoke"));
        Assert.Equal(3100, byName!.RenderQueue);
        Assert.True(byName.HasProperty("_Density"));
        Assert.True(byName.HasProperty("_Extra"));
        Assert.False(byName.HasProperty("_Missing"));
        Assert.Null(Shader.Find("Corvel/Nowhere"));
        Assert.Null(host.Resources.Load<Shader>("Shaders/Nowhere"));
    }

    [Theory]
    [InlineData("Standard", 2000)]
    [InlineData("Sprites/Default", 3000)]
    [InlineData("Unlit/Color", 2000)]
    [InlineData("Particles/Unlit", 3000)]
    public void TheBuiltInShadersExistWithoutAResourcesFolder(string name, int queue)
    {
        // The folder holds just the two test shaders, so these names can't come from it.
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path });
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(queue, shader!.RenderQueue);
        Assert.True(shader.HasProperty("_Color"));
        // Unlit/Color is the one case excused from having a main texture.
        Assert.True(shader.HasProperty("_MainTex") || name == "Unlit/Color");
    }

    [Fact]
    public void AMalformedShaderFileRaisesAnErrorNamingItAndTheLine()
    {
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path });
        var error = Assert.Throws<InvalidDataException>(() => host.Resources.Load<Shader>("Broken"));
        Assert.Contains("Broken", error.Message);
        Assert.Contains("line 2", error.Message);
        Assert.Contains("sideways", error.Message);
        Assert.Throws<InvalidDataException>(() => Shader.FromSource("@name NoStages\n", "NoStages"));
    }

    [Fact]
    public void AMaterialValueWinsOverTheGlobalOneWhichWinsOverTheShaderDefault()
    {
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path });
        var material = new Material(Shader.Find("Corvel/TestSmoke")!);
        // Values are set from the weakest source to the strongest: the shader's default 2, then
        // the global 3, then the material's own 4. Reading after each step shows which one wins,
        // and the last global read shows that the material's value did not leak into it.
        Assert.Equal(2f, material.GetFloat("_Density"));
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 0.8f), material.Color);
        Shader.SetGlobalFloat("_Density", 3f);
        Assert.Equal(3f, material.GetFloat("_Density"));
        material.SetFloat("_Density", 4f);
        Assert.Equal(4f, material.GetFloat("_Density"));
        Assert.Equal(3f, Shader.GetGlobalFloat("_Density"));

        // The copy takes over the material's own _Density, and its changed queue leaves the source
        // at 3100.
        var copy = new Material(material) { RenderQueue = 3105 };
        Assert.Equal(4f, copy.GetFloat("_Density"));
        Assert.Equal(3105, copy.RenderQueue);
        Assert.Equal(3100, material.RenderQueue);
        // A queue of -1 clears the override, so the shader's own 3100 shows again.
        copy.RenderQueue = -1;
        Assert.Equal(3100, copy.RenderQueue);
    }

    [Fact]
    public void GlobalValuesBelongToTheirHost()
    {
        // The first host is disposed at once; the second must start from 0 and not from the 1 set
        // under the first.
        using (new HeadlessHost()) Shader.SetGlobalFloat("_AnimeStyle", 1f);
        using var next = new HeadlessHost();
        Assert.Equal(0f, Shader.GetGlobalFloat("_AnimeStyle"));
    }

    [Fact]
    public void TexturesAndColoursAreStoredByName()
    {
        using var host = new HeadlessHost();
        var material = new Material(Shader.Find("Standard")!);
        var texture = Texture2D.Solid(Color.Red);
        material.MainTexture = texture;
        material.SetColor("_EmissionColor", new Color(1f, 0.22f, 0.015f));
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.Equal(new Color(1f, 0.22f, 0.015f), material.GetColor("_EmissionColor"));
        // A destroyed texture reads back as null from the material, although the material was
        // never told to drop it.
        texture.Destroy();
        Assert.Null(material.MainTexture);
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));
    }

    [Fact]
    public void APropertyBlockIsCopiedIntoTheRenderer()
    {
        using var host = new HeadlessHost();
        var renderer = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Age", 0.25f);
        renderer.SetPropertyBlock(block);
        // Changing the block after handing it over must not reach the renderer, which still
        // answers 0.25.
        block.SetFloat("_Age", 0.5f);
        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(0.25f, read.GetFloat("_Age"));
        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock);
    }

    [Fact]
    public void ASlotPropertyBlockIsKeptPerSlotCopiedWithTheRendererAndRemovedByNull()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Create(PrimitiveType.Cube);
        var renderer = cube.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Age", 0.25f);
        renderer.SetPropertyBlock(block, 2);
        // A block on slot 2 shows neither on slot 0 nor as the block of the whole renderer.
        Assert.True(renderer.HasSlotPropertyBlock(2));
        Assert.False(renderer.HasSlotPropertyBlock(0));
        Assert.False(renderer.HasPropertyBlock);
        // Copied while the slot block is still set, so removing it from the original afterwards
        // proves that the copy holds its own.
        var copy = cube.Copy().GetComponent<MeshRenderer>()!;
        renderer.SetPropertyBlock(null, 2);
        Assert.False(renderer.HasSlotPropertyBlock(2));
        var read = new MaterialPropertyBlock();
        copy.GetPropertyBlock(read, 2);
        Assert.Equal(0.25f, read.GetFloat("_Age"));
        // read still holds 0.25 from the copy; asking for a slot without a block has to empty it,
        // not leave the old values.
        renderer.GetPropertyBlock(read, 2);
        Assert.True(read.IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetPropertyBlock(block, -1));
    }

    [Fact]
    public void ACopiedRendererIsToldApartFromItsOriginalAndFromOtherCopies()
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Create(PrimitiveType.Cube);
        var original = cube.GetComponent<MeshRenderer>()!;
        var first = cube.Copy().GetComponent<MeshRenderer>()!;
        // A copy of a copy, to show that the serial is not inherited at any step.
        var second = first.SceneObject.Copy().GetComponent<MeshRenderer>()!;
        // Draw order ties fall back to the serial, in the order the renderers were made.
        Assert.True(original.Serial < first.Serial && first.Serial < second.Serial, $"{original.Serial} {first.Serial} {second.Serial}");
    }

    [Fact]
    public void AKnownPropertyNameIsNumberedWhileAnotherThreadNumbersANewOne()
    {
        // Materials set on two threads at once must not wait on each other for names they know: a thread's
        // first wait allocates, and an effect's frames are counted to allocate nothing.
        var want = PropertyIds.Of("_Color");
        // The name was numbered just above, so this lookup has to succeed with the same number
        // while the gate is held.
        Assert.Equal(want, HeldLock.ReadWhileHeld(PropertyIds.Gate, () => PropertyIds.Of("_Color"), "numbering a known name"));
        // A new name raced for by many threads gets one number, which names it.
        var numbers = new int[8];
        // Each iteration writes its own array element, so the only thing raced for is the number.
        Parallel.For(0, numbers.Length, i => numbers[i] = PropertyIds.Of("_RacedForByThreads"));
        Assert.All(numbers, n => Assert.Equal(numbers[0], n));
        Assert.Equal("_RacedForByThreads", PropertyIds.Name(numbers[0]));
    }
}
