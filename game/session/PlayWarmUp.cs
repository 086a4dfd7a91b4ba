using Corvel.Engine;
using Corvel.Harness;

namespace Corvel.Game.Session;

/// <summary>
/// Compiles the code that first runs when a match is shown ahead of it: the interface's panels of a match
/// (top bar, command dock, minimap, status bars), the session's and the view's frame step, the effects, the
/// audio, and the engine's GUI, particle and camera code. Without tiered compilation that frame would
/// otherwise wait for the compiler at every method it reaches first. Changes no state: nothing is called.
/// </summary>
public static class PlayWarmUp
{
    static int done;

    static readonly string[] Namespaces =
        [typeof(Interface.BattleHud).Namespace!, typeof(BattleSession).Namespace!, typeof(Effects.CommandMarker).Namespace!, typeof(Audio.TacticalAudio).Namespace!];

    /// <summary>The types whose methods the first frames of a match run.</summary>
    public static IEnumerable<Type> Types() =>
        typeof(BattleSession).Assembly.GetTypes().Where(t => Array.IndexOf(Namespaces, t.Namespace) >= 0)
            .Concat(
            [
                typeof(Gui), typeof(GuiStyle), typeof(GuiEvent), typeof(Camera), typeof(ParticleSystem), typeof(TrailRenderer),
                typeof(LineRenderer), typeof(Texture2D), typeof(MaterialPropertyBlock), typeof(Input), typeof(Screen),
            ]);

    /// <summary>Prepares the methods once per process; returns how many this call prepared.</summary>
    public static int Run() => Interlocked.Exchange(ref done, 1) == 0 ? CodeWarmUp.PrepareTypes(Types()) : 0;
}
