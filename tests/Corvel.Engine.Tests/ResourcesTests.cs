/*
 * Checks how Resources finds, loads, caches and unloads files under one folder, and how it reports
 * failures. The constructor fills a temporary folder with sample files before creating the
 * Resources on it, and each test loads by path without extension. A missing file gives null, while
 * a file that is there but cannot be loaded raises InvalidDataException. ShaderSource stands for
 * an asset type with its own registered loader and records its release, which the unloading tests
 * read. The second class looks at how the folder itself is located.
 */
namespace Corvel.Engine.Tests;

public class ResourcesTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Resources resources;

    public ResourcesTests()
    {
        File.WriteAllText(folder.File("catalog.json"), "{\"units\": [{\"id\": \"hq\"}]}");
        // The last byte, 0xFF, never occurs in UTF-8, so a round trip through text would change
        // the data; the test expects the bytes back exactly.
        File.WriteAllBytes(folder.File("Models/Tank.glb"), [0x67, 0x6C, 0x54, 0x46, 0x00, 0xFF]);
        // The file starts with a byte order mark, which must not appear in the loaded text.
        File.WriteAllText(folder.File("AegisTower/Sentinel.txt"), "\uFEFFparts");
        File.WriteAllText(folder.File("Shaders/Lit.shader"), "void main() {}");
        resources = new Resources(folder.Path);
    }

    public void Dispose() => folder.Dispose();

    public class Catalog
    {
        /// <summary>
        /// The field names match the JSON keys in catalog.json, and LoadJson fills them by name.
        /// </summary>
        public List<Entry> units = [];
    }

    public class Entry
    {
        public string id = "";
    }

    sealed class ShaderSource(string code) : Asset
    {
        public string Code { get; } = code;
        public bool Released { get; private set; }
        protected override void OnDestroyed() => Released = true;
    }

    [Fact]
    public void TextAssetsLoadByPathWithoutExtensionAsTextAndBytes()
    {
        Assert.Equal("parts", resources.LoadText("AegisTower/Sentinel")!.Text);
        var glb = resources.LoadText("Models/Tank")!;
        Assert.Equal(new byte[] { 0x67, 0x6C, 0x54, 0x46, 0x00, 0xFF }, glb.Bytes.ToArray());
        // The resource path keeps its folders but not the extension; the name is the last segment
        // alone.
        Assert.Equal("Models/Tank", glb.ResourcePath);
        Assert.Equal("Tank", glb.Name);
        Assert.Equal("hq", resources.LoadJson<Catalog>("catalog")!.units[0].id);
    }

    /// <summary>
    /// Apart from "nothing", the refusals concern the form of the path: "catalog.json" names an
    /// existing file but carries its extension, "../catalog" climbs out of the folder,
    /// "/etc/passwd" is absolute, and "Models//Tank" has an empty segment. All give null instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("catalog.json")]
    [InlineData("../catalog")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Models//Tank")]
    public void AMissingOrUnsafePathGivesNull(string path)
    {
        Assert.Null(resources.LoadText(path));
        Assert.Null(resources.LoadJson<Catalog>(path));
    }

    [Fact]
    public void ASecondLoadGivesTheSameInstance()
    {
        Assert.Same(resources.LoadText("catalog"), resources.LoadText("catalog"));
    }

    [Fact]
    public void RegisteredLoadersServeTheirOwnTypes()
    {
        resources.Register([".shader"], f => new ShaderSource(f.ReadAllText()));
        Assert.Equal("void main() {}", resources.Load<ShaderSource>("Shaders/Lit")!.Code);
        // The catalog exists, but its extension has no loader that makes a ShaderSource, so the
        // result is null and not an error.
        Assert.Null(resources.Load<ShaderSource>("catalog"));
        Assert.Null(resources.LoadText("Shaders/Lit")); // .shader is not a text extension
    }

    [Fact]
    public void ALoaderFailureRaisesAnErrorNamingTheResource()
    {
        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // return type to infer.
        resources.Register<ShaderSource>([".shader"], _ => throw new FormatException("bad header"));
        var ex = Assert.Throws<InvalidDataException>(() => resources.Load<ShaderSource>("Shaders/Lit"));
        Assert.Contains("Shaders/Lit", ex.Message);
        Assert.Contains("bad header", ex.Message);
    }

    [Fact]
    public void AFailedLoadIsRememberedAndCostsOneWarningWithWhatStandsInstead()
    {
        var reads = 0;
        resources.Register<ShaderSource>([".shader"], _ =>
        {
            reads++;
            throw new FormatException("bad header");
        });
        using var log = Log.Capture();
        // Only the first call runs the loader and logs. The later calls, and the plain Load after
        // them, meet the remembered failure, so reads stays at 1 while Load still throws with the
        // first cause.
        for (var i = 0; i < 3; i++) Assert.Null(resources.LoadOrWarn<ShaderSource>("Shaders/Lit", "The plain one is used."));
        Assert.Contains("bad header", Assert.Throws<InvalidDataException>(() => resources.Load<ShaderSource>("Shaders/Lit")).Message);
        Assert.Equal(1, reads);
        var warning = Assert.Single(log.Entries).Message;
        Assert.Contains(folder.File("Shaders/Lit.shader"), warning);
        // The caller's sentence follows the cause, so the log tells both what failed and what is
        // used instead.
        Assert.EndsWith("bad header The plain one is used.", warning);
    }

    [Theory]
    [InlineData("pipe", "is not a regular file (a named pipe, socket or device)")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("too big", "holds 67108865 bytes, more than the 67108864 a resource file may hold")]
    [InlineData("too wide", "is 8193 x 2 pixels, more than an image may have (8192 on a side, 16777216 in all)")]
    public void OnlyARegularFileWithinTheLimitsIsLoaded(string kind, string fault)
    {
        var file = folder.File(kind == "too wide" ? "Odd/Thing.png" : "Odd/Thing.txt");
        switch (kind)
        {
            case "pipe":
                // Opening a pipe that has no writer blocks the reader, so the file's kind must be
                // checked before it is opened or this case would hang. The mkfifo command has to
                // be present on the machine.
                using (var made = System.Diagnostics.Process.Start("mkfifo", [file])) made.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(file);
                break;
            case "too big":
                // SetLength gives the file its size, one byte over the limit of 64 × 1024 × 1024,
                // without a buffer that large in the test.
                using (var stream = File.Create(file)) stream.SetLength(Resources.MaxFileBytes + 1);
                break;
            default:
                // The width is one over the side limit, while 8193 × 2 = 16386 pixels is far below
                // the total limit, so only the side can be at fault.
                File.WriteAllBytes(file, ImageCodec.EncodePng(new byte[8193 * 2 * 4], 8193, 2));
                break;
        }
        // Asking for the base type Asset lets the file's extension choose the loader, so one call
        // serves both the text and the image cases.
        var error = Assert.Throws<InvalidDataException>(() => resources.Load<Asset>("Odd/Thing"));
        Assert.Contains(file, error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void UnloadingDropsWhatNoKeepListHolds()
    {
        resources.Register([".shader"], f => new ShaderSource(f.ReadAllText()));
        var shader = resources.Load<ShaderSource>("Shaders/Lit")!;
        var text = resources.LoadText("catalog")!;
        // Only the text goes on the keep list. The local variable that still refers to the shader
        // does not protect it, so the shader is released and the next load makes a new instance.
        var keep = new List<Asset> { text };
        resources.AddKeepList(keep);

        var op = resources.UnloadUnused();
        Assert.True(op.IsDone); // no host: runs at once
        Assert.True(shader.Released);
        Assert.Same(text, resources.LoadText("catalog"));
        Assert.NotSame(shader, resources.Load<ShaderSource>("Shaders/Lit"));
    }

    [Fact]
    public void AHostUnloadsAtTheStartOfTheNextFrame()
    {
        using var host = new HeadlessHost(new HostSettings { ResourcesFolder = folder.Path });
        var text = host.Resources.LoadText("catalog")!;
        var op = host.Resources.UnloadUnused();
        // With a host the unload waits, so assets loaded in this frame stay usable until Step
        // begins the next one.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void WithoutAFolderEveryLoadGivesNull()
    {
        Assert.Null(new Resources(null).LoadText("catalog"));
    }

    [Fact]
    public void AFolderThatDoesNotExistIsNamedInOneWarning()
    {
        // Capture starts before the Resources is created, so the warning is caught whether the
        // constructor or the first load gives it.
        using var log = Log.Capture();
        var missing = folder.File("gone/resources");
        var none = new Resources(missing);
        Assert.Null(none.LoadText("catalog"));
        // A second, different path shows that the warning is given once for the folder, not once
        // for each path.
        Assert.Null(none.LoadText("vietnamese"));
        Assert.StartsWith("Resources folder " + missing + " does not exist", Assert.Single(log.Entries).Message);
    }
}

public class ResourceFolderTests
{
    [Fact]
    public void TheFolderIsTheSettingElseOneBesideTheSolutionAboveTheBuildFolder()
    {
        Assert.Equal(Path.GetFullPath("/data/res"), Resources.Locate("/data/res"));
        // The rest holds only when the environment variable does not name a folder, so the test
        // ends early where it is set.
        if (Environment.GetEnvironmentVariable(Resources.EnvironmentVariable) is { Length: > 0 }) return;
        var found = Resources.Locate();
        Assert.NotNull(found);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(found)!, "Corvel.sln")));
    }

    [Fact]
    public void AHostLoadsTheRealCatalog()
    {
        // No folder is set, so the host must find the project's own resources, whose catalog needs
        // at least one unit.
        using var host = new HeadlessHost();
        var catalog = host.Resources.LoadText("catalog");
        Assert.NotNull(catalog);
        using var doc = System.Text.Json.JsonDocument.Parse(catalog.Text);
        Assert.True(doc.RootElement.GetProperty("units").GetArrayLength() > 0);
    }
}
