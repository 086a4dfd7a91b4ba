using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The graphics presets 0 Low, 1 Medium and 2 High: the one stored among the preferences and the engine
/// quality level each stands for.
/// </summary>
public static class GraphicsPresets
{
    public const string Preference = "mirrow_zirido_graphics_quality";
    public const int Default = 2;

    /// <summary>The engine quality level names of the presets 0 Low, 1 Medium and 2 High.</summary>
    public static readonly string[] Names = ["Low", "Medium", "High"];

    /// <summary>The stored preset, clamped to 0..2; High when nothing is stored.</summary>
    public static int Stored(Preferences preferences) => Math.Clamp(preferences.GetInt(Preference, Default), 0, 2);

    /// <summary>Stores a preset (clamped to 0..2) and saves the preferences; returns the preset stored.</summary>
    public static int Store(Preferences preferences, int preset)
    {
        int p = Math.Clamp(preset, 0, 2);
        preferences.SetInt(Preference, p);
        preferences.Save();
        return p;
    }

    /// <summary>
    /// The engine level for a preset: the first level named like it (ignoring case); else, with n levels,
    /// the preset counted from the last three (clamped to the list); −1 without any level.
    /// </summary>
    public static int LevelFor(IReadOnlyList<string> names, int preset)
    {
        int q = Math.Clamp(preset, 0, 2);
        string wanted = Names[q];
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], wanted, StringComparison.OrdinalIgnoreCase)) return i;
        }
        int n = names.Count;
        return n == 0 ? -1 : Math.Clamp(q + Math.Max(0, n - 3), 0, n - 1);
    }
}
