using Corvel.Engine;

namespace Corvel.Game.Interface;

// The command rail's four stored settings (opacity, size, horizontal and vertical offset) and their block of
// sliders in the match settings.
public sealed partial class BattleHud
{
    public const float DefaultTacticalOpacity = 0.48f, DefaultTacticalSize = 1f;

    /// <summary>One stored setting: its key, default, and the range of its slider in stored units.</summary>
    internal readonly record struct TacticalSetting(string Key, float Default, float Min, float Max);

    internal static readonly TacticalSetting OpacitySetting = new(TacticalOpacityKey, DefaultTacticalOpacity, 0.2f, 0.9f);
    internal static readonly TacticalSetting SizeSetting = new(TacticalSizeKey, DefaultTacticalSize, 0.7f, 1.25f);
    internal static readonly TacticalSetting OffsetXSetting = new(TacticalOffsetXKey, 0f, -160f, 160f);
    internal static readonly TacticalSetting OffsetYSetting = new(TacticalOffsetYKey, 0f, -110f, 110f);

    /// <summary>The keys stored so far, in order (for checks of what a change or a reset stores).</summary>
    internal readonly List<string> TacticalSettingsStored = [];

    /// <summary>Stores of a rail setting asked for so far.</summary>
    internal int TacticalSettingSaves => TacticalSettingsStored.Count;

    /// <summary>
    /// A stored value as the rail uses it: within its slider's range, and the default when it is not a
    /// number or infinite, so a damaged preference never turns the rail's rectangles inside out.
    /// </summary>
    internal static float ReadTacticalSetting(float stored, TacticalSetting setting) =>
        float.IsFinite(stored) ? Math.Clamp(stored, setting.Min, setting.Max) : setting.Default;

    /// <summary>Reads the rail's four stored settings on the first pass of the component.</summary>
    void LoadTacticalSettings()
    {
        if (tacticalSettingsLoaded) return;
        var p = Preferences;
        tacticalOpacity = ReadTacticalSetting(p.GetFloat(TacticalOpacityKey, DefaultTacticalOpacity), OpacitySetting);
        tacticalSizeScale = ReadTacticalSetting(p.GetFloat(TacticalSizeKey, DefaultTacticalSize), SizeSetting);
        tacticalOffsetX = ReadTacticalSetting(p.GetFloat(TacticalOffsetXKey, 0f), OffsetXSetting);
        tacticalOffsetY = ReadTacticalSetting(p.GetFloat(TacticalOffsetYKey, 0f), OffsetYSetting);
        tacticalSettingsLoaded = true;
    }

    /// <summary>Stores the value under the key and writes the preference store at once.</summary>
    void SaveTacticalSetting(string key, float value)
    {
        TacticalSettingsStored.Add(key);
        Preferences.SetFloat(key, value);
        Preferences.Save();
    }

    /// <summary>Back to the defaults, each stored in the order opacity, size, horizontal, vertical.</summary>
    void ResetTacticalSettings()
    {
        tacticalOpacity = DefaultTacticalOpacity;
        tacticalSizeScale = DefaultTacticalSize;
        tacticalOffsetX = tacticalOffsetY = 0f;
        SaveTacticalSetting(TacticalOpacityKey, tacticalOpacity);
        SaveTacticalSetting(TacticalSizeKey, tacticalSizeScale);
        SaveTacticalSetting(TacticalOffsetXKey, tacticalOffsetX);
        SaveTacticalSetting(TacticalOffsetYKey, tacticalOffsetY);
    }

    /// <summary>The rail's current settings: opacity, size, horizontal and vertical offset.</summary>
    internal (float Opacity, float Size, float OffsetX, float OffsetY) TacticalSettings =>
        (tacticalOpacity, tacticalSizeScale, tacticalOffsetX, tacticalOffsetY);

    /// <summary>One labelled slider of the block: label, the value rounded with its suffix, and the slider; returns its value.</summary>
    float TacticalSettingSlider(float y, float width, string vi, string en, float value, float min, float max, string suffix)
    {
        Label(0f, y, 560f, Local(vi, en), small, Teal);
        var shown = MathF.Round(value).ToString("0", Invariant) + suffix;
        DrawLabel(new Rect(650f, y, MathF.Max(60f, width - 650f), 22f), shown, small!, white);
        return Gui.HorizontalSlider(new Rect(0f, y + 23f, width - 12f, 18f), value, min, max);
    }

    /// <summary>The block in the match settings' content: heading, four sliders and the reset button.</summary>
    internal void DrawTacticalSettings(float width)
    {
        Box(0f, 428f, width, 1f, line);
        Label(0f, 443f, 800f, Local("GIAO DIỆN ĐIỀU KHIỂN", "COMMAND HUD"), small, Teal);

        var shown = tacticalOpacity * 100f;
        var v = TacticalSettingSlider(471f, width, "Độ trong suốt", "Opacity", shown, 20f, 90f, "%");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalOpacityKey, tacticalOpacity = v / 100f);

        shown = tacticalSizeScale * 100f;
        v = TacticalSettingSlider(527f, width, "Kích thước", "Size", shown, 70f, 125f, "%");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalSizeKey, tacticalSizeScale = v / 100f);

        shown = tacticalOffsetX;
        v = TacticalSettingSlider(583f, width, "Vị trí ngang", "Horizontal position", shown, -160f, 160f, " px");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalOffsetXKey, tacticalOffsetX = v);

        shown = tacticalOffsetY;
        v = TacticalSettingSlider(639f, width, "Vị trí dọc", "Vertical position", shown, -110f, 110f, " px");
        if (MathF.Abs(v - shown) > 0.01f) SaveTacticalSetting(TacticalOffsetYKey, tacticalOffsetY = v);

        if (Button(new Rect(0f, 687f, 250f, 38f), Local("ĐẶT LẠI MẶC ĐỊNH", "RESET TO DEFAULTS"))) ResetTacticalSettings();
    }
}
