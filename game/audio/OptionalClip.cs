using Corvel.Engine;

namespace Corvel.Game.Audio;

/// <summary>Sound resources that may be absent: a missing one is null, a broken one a warning naming it and null.</summary>
internal static class OptionalClip
{
    public static AudioClip? Load(Resources resources, string path)
    {
        try
        {
            return resources.Load<AudioClip>(path);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"Sound clip \"{path}\" could not be loaded and is left out: {ex.Message}");
            return null;
        }
    }
}
