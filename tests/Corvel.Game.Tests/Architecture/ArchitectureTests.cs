using Corvel.Engine;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Architecture;

/// <summary>
/// Which assembly may use which, read from the built assemblies: the simulation uses only the base library,
/// the engine knows neither the simulation nor the game, the headless harness knows no engine, and the game's
/// subsystems meet only through their service types.
/// </summary>
public sealed class ArchitectureTests
{
    static readonly Lazy<AssemblyMetadata> Simulation = new(() => AssemblyMetadata.Read(typeof(World).Assembly.Location));
    static readonly Lazy<AssemblyMetadata> Engine = new(() => AssemblyMetadata.Read(typeof(Component).Assembly.Location));
    static readonly Lazy<AssemblyMetadata> Harness = new(() => AssemblyMetadata.Read(typeof(Scenario).Assembly.Location));
    static readonly Lazy<AssemblyMetadata> Game = new(() => AssemblyMetadata.Read(typeof(Program).Assembly.Location));

    /// <summary>
    /// The subsystems of the game by their namespaces, one folder each: the session and view, the interface,
    /// the unit models with the art kit, the building models, the effects, landscape and audio, the harness
    /// driver with its watchdog, and the program at the root (its namespace alone, not the ones below it).
    /// </summary>
    static readonly string[][] Subsystems =
    {
        new[] { "Corvel.Game.Session" },
        new[] { "Corvel.Game.Interface" },
        new[] { "Corvel.Game.Models.Art", "Corvel.Game.Models.Units" },
        new[] { "Corvel.Game.Models.Buildings" },
        new[] { "Corvel.Game.Effects", "Corvel.Game.Landscape", "Corvel.Game.Audio" },
        new[] { "Corvel.Game.Testing" },
        new[] { Root },
    };

    const string Root = "Corvel.Game";

    /// <summary>
    /// The types through which the game's subsystems serve each other, by their full names: the session, its
    /// view, its colour and language services, the startup benchmark, the compile warm-up and the front end's start ahead the program runs; the interface component; the art kit with the rigs of the
    /// unit models, its authored-model lookup and its binary glTF reader (whose container and accessor core
    /// the factory mesh of the building models shares), its table of kinds with what it holds per kind; the level of detail of a model's parts; the production visuals of the building models; the
    /// sound, music, landscape and effect components; the harness driver and the watchdog the program starts.
    /// </summary>
    static readonly HashSet<string> ServiceTypes = new(StringComparer.Ordinal)
    {
        "Corvel.Game.Session.BattleSession", "Corvel.Game.Session.BattleView", "Corvel.Game.Session.ColorTheme",
        "Corvel.Game.Session.ColorThemeMode", "Corvel.Game.Session.Language", "Corvel.Game.Session.StartupBenchmark",
        "Corvel.Game.Session.SimulationWarmUp", "Corvel.Game.Session.FrontEndFirst",
        "Corvel.Game.Interface.BattleHud",
        "Corvel.Game.Models.Art.Art", "Corvel.Game.Models.Units.TankGun", "Corvel.Game.Models.Units.ArtilleryModel",
        "Corvel.Game.Models.Units.AegisTowerRig", "Corvel.Game.Models.Units.SkyguardRig", "Corvel.Game.Models.Units.RTSTankA01Controller",
        "Corvel.Game.Models.Art.AuthoredModels", "Corvel.Game.Models.Art.Glb", "Corvel.Game.Models.Art.GlbLimits",
        "Corvel.Game.Models.Art.GlbMessages", "Corvel.Game.Models.Art.Gltf",
        "Corvel.Game.Models.Art.KindTable", "Corvel.Game.Models.Art.KindArt", "Corvel.Game.Models.Art.KindSound",
        "Corvel.Game.Models.Art.ModelNodes", "Corvel.Game.Models.Art.RollUpDoor", "Corvel.Game.Models.Art.LauncherAim",
        "Corvel.Game.Models.Art.ModelDetail",
        "Corvel.Game.Models.Buildings.TankFactoryController", "Corvel.Game.Models.Buildings.TankFactoryProceduralModel",
        "Corvel.Game.Models.Buildings.MissileFactoryPresentation", "Corvel.Game.Models.Buildings.AircraftFactoryRoof",
        "Corvel.Game.Models.Buildings.TankFactorySmoke",
        "Corvel.Game.Audio.TacticalAudio", "Corvel.Game.Audio.BackgroundMusic", "Corvel.Game.Landscape.CinderBasinTerrain",
        "Corvel.Game.Effects.WeaponFireEffects", "Corvel.Game.Effects.ArtilleryEffects", "Corvel.Game.Effects.BattleScars",
        "Corvel.Game.Effects.CommandMarker", "Corvel.Game.Effects.MissileExhaust", "Corvel.Game.Effects.MissileLaunchPath",
        "Corvel.Game.Effects.WeaponSurface", "Corvel.Game.Effects.UnitStatusAnchor", "Corvel.Game.Effects.FighterExhaust",
        "Corvel.Game.Effects.AircraftContrails",
        "Corvel.Game.Testing.HarnessDriver", "Corvel.Game.Testing.Watchdog",
    };

    /// <summary>
    /// The model dispatcher of the art kit and its table of kinds hand every structure to the building models,
    /// whose builders they call.
    /// </summary>
    static readonly string[] Dispatchers = { "Corvel.Game.Models.Art.Art", "Corvel.Game.Models.Art.KindTable" };
    const string BuildingModels = "Corvel.Game.Models.Buildings";

    static bool IsBaseLibrary(string assembly) =>
        assembly is "System" or "netstandard" or "mscorlib" || assembly.StartsWith("System.", StringComparison.Ordinal);

    static int SubsystemOf(string ns) =>
        Array.FindIndex(Subsystems, names => names.Any(s => ns == s || (s != Root && ns.StartsWith(s + ".", StringComparison.Ordinal))));

    [Fact]
    public void TheSimulationUsesOnlyTheBaseLibrary()
    {
        AssertNone("References beyond the base library", Simulation.Value.References.Where(a => !IsBaseLibrary(a)));
    }

    [Fact]
    public void TheEngineKnowsNeitherTheSimulationNorTheGame()
    {
        AssemblyMetadata engine = Engine.Value;
        AssertNone("References to the rest of the system", engine.References.Where(a => a.StartsWith("Corvel.", StringComparison.Ordinal)));
        AssertNone("Uses of the rest of the system", engine.Uses
            .Where(u => u.Used.Namespace.StartsWith("Corvel.", StringComparison.Ordinal) && !u.Used.Namespace.StartsWith("Corvel.Engine", StringComparison.Ordinal))
            .Select(u => u.User + " uses " + u.Used));
    }

    [Fact]
    public void TheHarnessKnowsNoEngineAndNoGame()
    {
        AssertNone("References beyond the simulation and the base library",
            Harness.Value.References.Where(a => !IsBaseLibrary(a) && a != "Corvel.Simulation"));
    }

    [Fact]
    public void TheGamesSubsystemsMeetOnlyThroughTheirServiceTypes()
    {
        AssertNone("Uses of another subsystem's inner types", CrossingsOutsideTheServices(Game.Value));
    }

    /// <summary>
    /// The checker on a hand-made assembly holding one use: a crossing to an inner type is reported, also when
    /// its short name is a service type's, and also from the program's root namespace; uses of a service type,
    /// uses inside one subsystem and uses from a namespace the program's root does not own are not.
    /// </summary>
    [Theory]
    [InlineData("Corvel.Game.Interface", "Minimap", "Corvel.Game.Session", "SelectionBox", true)]
    [InlineData("Corvel.Game.Interface", "Minimap", "Corvel.Game.Effects", "BattleView", true)]
    [InlineData("Corvel.Game", "Program", "Corvel.Game.Interface", "Minimap", true)]
    [InlineData("Corvel.Game.Testing", "HarnessDriver", "Corvel.Game.Models.Units", "TankTracks", true)]
    [InlineData("Corvel.Game.Interface", "Minimap", "Corvel.Game.Session", "BattleView", false)]
    [InlineData("Corvel.Game.Models.Units", "TankGun", "Corvel.Game.Models.Art", "Palette", false)]
    [InlineData("Corvel.Game.Somewhere", "Stray", "Corvel.Game.Session", "SelectionBox", false)]
    public void TheCheckerReportsAHandMadeCrossing(string userNamespace, string user, string usedNamespace, string used, bool reported)
    {
        var userType = new TypeName(userNamespace, user, null);
        var usedType = new TypeName(usedNamespace, used, null);
        var game = new AssemblyMetadata
        {
            Name = "Corvel.Game",
            References = Array.Empty<string>(),
            Types = new[] { userType, usedType },
            Uses = new[] { new TypeUse(userType, usedType) },
        };
        string[] expected = reported ? new[] { userType + " uses " + usedType } : Array.Empty<string>();
        Assert.Equal(expected, CrossingsOutsideTheServices(game));
    }

    [Fact]
    public void EveryGameTypeLivesInANamespace()
    {
        // Compiler-made helpers (their names start with '<') are the only types the global namespace holds.
        AssertNone("Types outside a namespace", Game.Value.Types.Where(t => t.Namespace.Length == 0 && !t.Name.StartsWith('<')).Select(t => t.Name));
    }

    [Fact]
    public void EachGameFolderIsItsNamespace()
    {
        // game/models/art holds Corvel.Game.Models.Art; the harness is its own library, and the stand-ins take
        // the namespaces of the types they stand in for.
        string game = Path.Combine(Worlds.Root, "game");
        var misplaced = new List<string>();
        foreach (string file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string[] folders = Path.GetRelativePath(game, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar);
            if (folders[0] is "harness" or "standins" || folders.Contains("obj") || folders.Contains("bin")) continue;
            string expected = string.Join(".", new[] { "Corvel", "Game" }.Concat(folders.Where(f => f != ".").Select(Capitalized)));
            string[] declared = File.ReadLines(file).Where(l => l.StartsWith("namespace ", StringComparison.Ordinal))
                .Select(l => l["namespace ".Length..].TrimEnd(';', ' ', '{')).ToArray();
            if (declared.Length != 1 || declared[0] != expected)
                misplaced.Add(Path.GetRelativePath(Worlds.Root, file) + ": " + (declared.Length == 0 ? "no namespace" : string.Join(", ", declared)) + ", not " + expected);
        }
        AssertNone("Files whose namespace is not their folder", misplaced);
    }

    static string Capitalized(string folder) => char.ToUpperInvariant(folder[0]) + folder[1..];

    static void AssertNone(string what, IEnumerable<string> offenders)
    {
        string[] found = offenders.ToArray();
        Assert.True(found.Length == 0, what + ":\n" + string.Join("\n", found));
    }

    /// <summary>Each use, by a type of one subsystem, of a type of another that is not among the service types.</summary>
    internal static IEnumerable<string> CrossingsOutsideTheServices(AssemblyMetadata game) =>
        game.Uses
            .Where(u => u.Used.Assembly == null)
            .Select(u => (u, from: SubsystemOf(u.User.Namespace), to: SubsystemOf(u.Used.Namespace)))
            .Where(x => x.from >= 0 && x.to >= 0 && x.from != x.to && !ServiceTypes.Contains(x.u.Used.Namespace + "." + x.u.Used.Name))
            .Where(x => !(Dispatchers.Contains(x.u.User.ToString()) && x.u.Used.Namespace == BuildingModels))
            .Select(x => x.u.User + " uses " + x.u.Used)
            .Order(StringComparer.Ordinal);
}
