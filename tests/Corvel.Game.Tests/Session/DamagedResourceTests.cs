using System.Text;
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Models.Units;
using Corvel.Game.Session;
using HarnessDriver = Corvel.Game.Testing.HarnessDriver;

namespace Corvel.Game.Tests.Session;

/// <summary>
/// A copy of the resources folder with one file damaged, started the two ways the game starts a match: by
/// the player from the front end through the loading routine, and by a harness scenario. Each kind of damage
/// costs one warning naming the file and what is wrong; the match starts, and every other model, icon and
/// sound is still there.
/// </summary>
[Collection(RenderedCollection.Name)]
public sealed class DamagedResourceTests
{
    const int Width = 960, Height = 540;
    const string Truck = "MissileTruck/MissileTruck.glb";
    const string Icon = "UI/Tactical/hold.png";
    /// <summary>The largest resource file the game reads (64 MiB).</summary>
    const long FileLimit = 64L << 20;

    /// <summary>What is done to the copy, the file the warning names (relative) and what it says is wrong.</summary>
    public sealed record Damage(string Name, Action<string> Apply, string? File, string Fault, bool TemplateLost = false)
    {
        public override string ToString() => Name;
    }

    static readonly Damage[] Kinds =
    [
        new("nothing", _ => { }, null, ""),
        new("model: a name that is not UTF-8", r => EditJson(r, Truck, json => NotUtf8InFirstName(json)), Truck, "", true),
        new("model: a primitive that is not an object", r => EditJson(r, Truck, json => Edit(json, d => d["meshes"]![0]!["primitives"] = JsonNode.Parse("[5]"))), Truck, "", true),
        new("model: a material that is not an object", r => EditJson(r, Truck, json => Edit(json, d => d["materials"] = JsonNode.Parse("[true]"))), Truck, "", true),
        new("model: extensionsRequired of a number", r => EditJson(r, Truck, json => Edit(json, d => d["extensionsRequired"] = JsonNode.Parse("[5]"))), Truck, "", true),
        new("model: a named pipe in its place", r => Pipe(Path.Combine(r, Truck)), Truck, "not a regular file", true),
        new("heavy tank's file cut off", r => Cut(Path.Combine(r, TankA01Model.ResourcePath + ".glb")), TankA01Model.ResourcePath + ".glb", ""),
        new("factory mesh's file of random bytes", r => Random(Path.Combine(r, TankFactoryModel.ResourcePath + ".glb"), 4000), TankFactoryModel.ResourcePath + ".glb", ""),
        new("icon of random bytes", r => Random(Place(r, Icon), 3000), Icon, "is not a PNG or JPEG image"),
        new("icon empty", r => File.WriteAllBytes(Place(r, Icon), []), Icon, "is not a PNG or JPEG image"),
        new("icon of a header only", r => File.WriteAllBytes(Place(r, Icon), Png(64, 64, pixels: false)), Icon, "is not a PNG or JPEG image"),
        new("icon wider than an image may be", r => File.WriteAllBytes(Place(r, Icon), Png(12000, 1200, pixels: true)), Icon, "12000 x 1200 pixels, more than an image may have"),
        new("music padded past the size limit", r => Pad(Path.Combine(r, "Audio/Music/Music_Menu.ogg")), "Audio/Music/Music_Menu.ogg", $"more than the {FileLimit} a resource file may hold"),
        new("a voice clip missing", r => File.Delete(Path.Combine(r, "Audio/Voice/Commands/move_en.wav")), "", "1 of the 26 shipped clips (Audio/Voice/Commands/move_en)"),
        new("the sound folder missing", r => Directory.Delete(Path.Combine(r, "Audio"), true), "Audio (the folder does not exist)", "26 of the 26 shipped clips"),
    ];

    public static TheoryData<Damage, bool> Cases()
    {
        var data = new TheoryData<Damage, bool>();
        foreach (var kind in Kinds)
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_damaged_file_costs_one_warning_naming_it_and_the_match_starts_with_everything_else(Damage damage, bool harness)
    {
        using var folder = new TempFolder();
        string resources = Path.Combine(folder.Path, "resources");
        Copy(Resources.Locate()!, resources);
        damage.Apply(resources);
        TankFactoryModel.ResetCache();
        using var log = Log.Capture();
        string output = Path.Combine(folder.Path, "out");
        string[] args = harness
            ? ["-language", "en", HarnessDriver.ScenarioOption, Path.Combine(Worlds.Root, "tests", "scenarios", "smoke.json"), HarnessDriver.OutputOption, output]
            : ["-language", "en"];
        using (var game = new Game(resources, args))
        {
            if (harness)
            {
                Assert.Equal(0, game.RunToExit());
                Assert.True(File.Exists(Path.Combine(output, "frames", "gameplay.png")));
            }
            else
            {
                game.Frames(3);
                game.ClickText("START BATTLE", 1);
                game.PlayLoaded();
                Assert.False(game.Session.World!.MissionOne);
            }

            var warnings = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.True(damage.File is null ? warnings.Count == 0 : warnings.Count == 1, "Warnings: " + string.Join(" | ", warnings));
            if (damage.File is null) Assert.Empty(warnings);
            else
            {
                var warning = Assert.Single(warnings);
                Assert.True(warning.Contains(Path.Combine(resources, damage.File), StringComparison.Ordinal), "The warning does not name the file: " + warning);
                Assert.True(warning.Contains(damage.Fault, StringComparison.Ordinal), "The warning does not say \"" + damage.Fault + "\": " + warning);
            }
            Assert.True(game.Session.Hud!.IconsReady, "the command rail lost an icon");
            var shipped = Directory.GetFiles(Resources.Locate()!, "*.glb", SearchOption.AllDirectories).Length - AuthoredModelLibrary.OwnReaders.Count;
            Assert.Equal(shipped - (damage.TemplateLost ? 1 : 0), AuthoredModels.Shipped(game.Host.Resources).Count);
        }
        TankFactoryModel.ResetCache();
    }

    /// <summary>The game in a hidden window on SDL's offscreen driver, as ./play starts it, on the given resources folder.</summary>
    sealed class Game : IDisposable
    {
        readonly ManualClock clock = new();
        readonly SdlScript input;
        public readonly WindowedHost Host;
        public readonly BattleSession Session;

        public Game(string resources, string[] arguments)
        {
            Language.Reset();
            ColorTheme.Reload();
            Host = new WindowedHost(
                new HostSettings { Arguments = arguments, ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true, ResourcesFolder = resources },
                new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel damaged resources" }, clock);
            Host.MakeCurrent();
            input = new SdlScript(Host);
            Session = Program.CreateSession(Host.Scene);
        }

        public void Frame()
        {
            clock.Advance(0.25);
            Host.RunFrame();
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        public int RunToExit()
        {
            for (var i = 0; i < 600 && !Host.Application.QuitRequested; i++) Frame();
            Assert.True(Host.Application.QuitRequested, "The run did not end within 600 frames.");
            return Host.Application.ExitCode;
        }

        public void PlayLoaded()
        {
            for (var i = 0; i < 600 && !Session.Playing; i++) Frame();
            Assert.True(Session.Playing, "the mission never started");
            Frames(3);
        }

        /// <summary>Clicks the middle of the text drawn last frame through SDL's queue (the index-th from the left).</summary>
        public void ClickText(string text, int index)
        {
            var calls = Host.GuiContext.DrawList.Where(d => d.Kind == GuiDrawKind.Text && d.Text == text).Select(d => d.ScreenBounds).OrderBy(r => r.X).ToList();
            Assert.True(calls.Count > index, $"\"{text}\" is not on the screen.");
            var p = new Vector2(calls[index].Center.X, Height - calls[index].Center.Y);
            input.Move(p);
            Frame();
            input.Press(0, p);
            Frame();
            input.Release(0, p);
            Frame();
        }

        public void Dispose()
        {
            Host.Dispose();
            Language.Reset();
        }
    }

    static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static string Place(string resources, string relative)
    {
        var file = Path.Combine(resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    static void Random(string file, int length)
    {
        var bytes = new byte[length];
        new System.Random(53).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
    }

    static void Cut(string file) => File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);

    /// <summary>The file made one byte longer than a resource may be, as a sparse file.</summary>
    static void Pad(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Write);
        stream.SetLength(FileLimit + 1);
    }

    /// <summary>
    /// A named pipe in the file's place. A background thread opens it for writing and closes it at once, again
    /// and again, so every reader that opens it anyway gets an empty file rather than waiting for ever; no
    /// reader, and the thread waits with the pipe until the process ends.
    /// </summary>
    static void Pipe(string file)
    {
        File.Delete(file);
        var made = System.Diagnostics.Process.Start("mkfifo", [file]);
        made.WaitForExit();
        Assert.Equal(0, made.ExitCode);
        new Thread(() =>
        {
            try
            {
                while (true)
                {
                    using var writer = new FileStream(file, FileMode.Open, FileAccess.Write);
                }
            }
            catch (IOException)
            {
                // The folder is gone.
            }
        }) { IsBackground = true }.Start();
    }

    /// <summary>
    /// A PNG file of the size: the signature and the image header, then (with pixels) transparent black rows,
    /// compressed to a small file whatever the size, and the end.
    /// </summary>
    static byte[] Png(int width, int height, bool pixels)
    {
        var file = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(file, "IHDR", ihdr);
        if (!pixels) return file.ToArray();
        using var data = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + 4 * width];
            for (var y = 0; y < height; y++) z.Write(row);
        }
        Chunk(file, "IDAT", data.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(List<byte> file, string type, byte[] content)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, content.Length);
        file.AddRange(length);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. content];
        file.AddRange(typed);
        var crc = Crc32(typed);
        file.AddRange([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
    }

    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Rewrites a binary glTF file's JSON chunk (padded with spaces to four bytes); the binary chunk stays.</summary>
    static void EditJson(string resources, string relative, Func<byte[], byte[]> edit)
    {
        var file = Path.Combine(resources, relative);
        var bytes = File.ReadAllBytes(file);
        var jsonLength = BitConverter.ToInt32(bytes, 12);
        var json = edit(bytes[20..(20 + jsonLength)]).ToList();
        while (json.Count % 4 != 0) json.Add((byte)' ');
        var rest = bytes[(20 + jsonLength)..];
        var result = new List<byte>();
        result.AddRange(bytes[..8]);
        result.AddRange(BitConverter.GetBytes(20 + json.Count + rest.Length));
        result.AddRange(BitConverter.GetBytes(json.Count));
        result.AddRange(bytes[16..20]);
        result.AddRange(json);
        result.AddRange(rest);
        File.WriteAllBytes(file, result.ToArray());
    }

    /// <summary>The JSON with the first letter of its first "name" value made a byte that is never UTF-8.</summary>
    static byte[] NotUtf8InFirstName(byte[] json)
    {
        var at = Encoding.ASCII.GetString(json).IndexOf("\"name\":\"", StringComparison.Ordinal);
        Assert.True(at >= 0);
        json[at + 8] = 0xFF;
        return json;
    }

    static byte[] Edit(byte[] json, Action<JsonObject> edit)
    {
        var document = JsonNode.Parse(json)!.AsObject();
        edit(document);
        return Encoding.UTF8.GetBytes(document.ToJsonString());
    }
}
