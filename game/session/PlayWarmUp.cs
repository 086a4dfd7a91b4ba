using Corvel.Engine;
using Corvel.Harness;

namespace Corvel.Game.Session;

/// <summary>
/// Compiles, from the start of the process, the code the start-up, the front end and a shown match first run:
/// the session's and the view's set-up and frame step, the interface (front end, loading screen, the panels of
/// a match), the effects, the audio, and the engine's GUI, particle and camera code. Without tiered
/// compilation each of those would otherwise wait for the compiler at every method it reaches first.
/// Changes no state: nothing is called.
/// </summary>
public static class PlayWarmUp
{
    static int done;

    static readonly string[] Namespaces =
        [typeof(Interface.BattleHud).Namespace!, typeof(BattleSession).Namespace!, typeof(Effects.CommandMarker).Namespace!, typeof(Audio.TacticalAudio).Namespace!];

    /// <summary>The types whose methods the start-up, the front end and the first frames of a match run.</summary>
    public static IEnumerable<Type> Types() =>
        typeof(BattleSession).Assembly.GetTypes().Where(t => Array.IndexOf(Namespaces, t.Namespace) >= 0)
            .Concat(
            [
                typeof(Gui), typeof(GuiStyle), typeof(GuiEvent), typeof(Camera), typeof(ParticleSystem), typeof(TrailRenderer),
                typeof(LineRenderer), typeof(Texture2D), typeof(MaterialPropertyBlock), typeof(Input), typeof(Screen),
            ]);

    /// <summary>Prepares the methods once per process; returns how many this call prepared.</summary>
    public static int Run() => Interlocked.Exchange(ref done, 1) == 0 ? CodeWarmUp.PrepareTypes(Types()) : 0;

    static int frontEndDone;

    /// <summary>Name beginnings of the engine's types that draw the interface: the GUI, its text and glyphs, the quad batch, shaders and textures.</summary>
    static readonly string[] EngineInterface = ["Gui", "Glyph", "Font", "Text", "Quad", "KeptInterface", "Shader", "Texture"];

    /// <summary>
    /// The game's types the front end's first frame runs, in the order it meets them: the interface's front end,
    /// then the session's start-up. <see cref="Types"/> holds them too, among many more: these come first, on a
    /// thread of their own, the engine's interface drawing beside them (<see cref="EngineInterfaceTypes"/>). The
    /// world the start-up makes is made on a worker, which compiles its code as it goes.
    /// </summary>
    public static IEnumerable<Type> FrontEndTypes() =>
        new[] { typeof(Interface.BattleHud) }
            .Concat(typeof(BattleSession).Assembly.GetTypes().Where(t => t.Namespace == typeof(Interface.BattleHud).Namespace
                && Array.Exists(FrontEndInterface, t.Name.StartsWith)))
            .Concat([typeof(Language), typeof(BattleSession)]);

    /// <summary>Name beginnings of the interface's types the front end draws with: its menu, its layout and safe area, the mission cards and pictures, the kept texts.</summary>
    static readonly string[] FrontEndInterface = ["FrontEnd", "Mission", "SafeArea", "CachedText"];

    /// <summary>The engine's types that draw the interface (see <see cref="EngineInterface"/>).</summary>
    public static IEnumerable<Type> EngineInterfaceTypes() =>
        typeof(Gui).Assembly.GetTypes().Where(t => Array.Exists(EngineInterface, t.Name.StartsWith));

    /// <summary>Prepares the front end's first frame's methods once per process; returns how many this call prepared.</summary>
    public static int RunFrontEnd()
    {
        if (Interlocked.Exchange(ref frontEndDone, 1) != 0) return 0;
        // The engine's on a second thread, the game's on this one.
        Task<int> engine = Task.Run(() => CodeWarmUp.PrepareTypes(EngineInterfaceTypes()));
        return CodeWarmUp.PrepareTypes(FrontEndTypes()) + engine.GetAwaiter().GetResult();
    }
}
