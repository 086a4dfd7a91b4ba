using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Audio;

/// <summary>
/// Sound resources that may be absent: a missing one is null, a broken one a warning naming it (once) and
/// null. The shipped clips that are missing are named together in one warning (<see cref="WarnMissing"/>).
/// </summary>
internal static class OptionalClip
{
    public const string MissingPrefix = "Sound clips missing from ";

    static readonly ConditionalWeakTable<Resources, object> reported = new();

    public static AudioClip? Load(Resources resources, string path) =>
        resources.LoadOrWarn<AudioClip>(path, "The sound is left out.");

    /// <summary>Every clip the game ships: interface sounds, voice lines and the music tracks.</summary>
    public static IEnumerable<string> Shipped =>
        TacticalAudio.ShippedClipPaths.Concat(Enum.GetValues<BackgroundMusic.Track>().Select(BackgroundMusic.TrackPath));

    /// <summary>The shipped clips with no file in the resources folder.</summary>
    public static List<string> Missing(Resources resources) =>
        Shipped.Where(path => !resources.Has<AudioClip>(path)).ToList();

    /// <summary>
    /// One warning (once per resources folder) listing the shipped clips that have no file; the game plays
    /// on without them. Nothing when the folder itself is missing: the folder's own warning says so.
    /// </summary>
    public static void WarnMissing(Resources resources)
    {
        if (resources.Root is not { } root || !Directory.Exists(root) || !reported.TryAdd(resources, reported)) return;
        var missing = Missing(resources);
        if (missing.Count == 0) return;
        var total = Shipped.Count();
        var audio = Path.Combine(root, "Audio");
        var where = Directory.Exists(audio) ? root : audio + " (the folder does not exist)";
        Log.Warning($"{MissingPrefix}{where}: {missing.Count} of the {total} shipped clips ({string.Join(", ", missing)}); the game plays without them.");
    }
}
