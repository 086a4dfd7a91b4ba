using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The preference store the static services read and write: the running host's store, or none
/// before a host exists (then nothing is read or stored).
/// </summary>
internal static class StoredPreferences
{
    public static Preferences? Store => Host.CurrentOrNull?.Preferences;

    /// <summary>Stores an integer and saves the store at once.</summary>
    public static void SaveInt(string key, int value)
    {
        Preferences? store = Store;
        if (store is null) return;
        store.SetInt(key, value);
        store.Save();
    }

    /// <summary>Stores a text and saves the store at once.</summary>
    public static void SaveString(string key, string value)
    {
        Preferences? store = Store;
        if (store is null) return;
        store.SetString(key, value);
        store.Save();
    }
}
