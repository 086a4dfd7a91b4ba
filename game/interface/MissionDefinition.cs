/*
 * Carries a mission's texts, scene name, type and accent as plain mutable data, and pairs it with
 * a card that boils its interaction flags down to a single state.
 */
using Corvel.Engine;

namespace Corvel.Game.Interface;

public enum MissionType { FirstBattle = 0, StandardBattle = 1 }

/// <summary>One mission offered by the front end.</summary>
public sealed class MissionDefinition
{
    public string missionId = "";
    public string missionNumber = "";
    public string displayName = "";
    public string description = "";
    public string missionMode = "";
    public string startingCondition = "";
    public string enemyDescription = "";
    public string sceneName = "";
    public MissionType type;
    public Color accent = new(0.13f, 0.83f, 0.8f, 1f);

    /// <summary>
    /// Leaves description, missionMode, startingCondition and enemyDescription as empty strings, so
    /// the creator must assign them afterwards if they are to hold text.
    /// </summary>
    public MissionDefinition(string id, string number, string name, string scene, MissionType missionType, Color missionAccent)
    {
        missionId = id;
        missionNumber = number;
        displayName = name;
        sceneName = scene;
        type = missionType;
        accent = missionAccent;
    }
}

public enum MissionCardState { Normal = 0, Hovered = 1, Selected = 2, Pressed = 3, Disabled = 4 }

/// <summary>A mission card of the front end: its mission and the state it was last drawn in.</summary>
public sealed class MissionCardUI(MissionDefinition definition)
{
    public MissionDefinition Definition { get; } = definition;
    public MissionCardState State { get; private set; } = MissionCardState.Normal;

    /// <summary>
    /// The first matching case wins and the previous state plays no part: selected and hovered
    /// together give Selected, while a disabled card stays Disabled even when pressed.
    /// </summary>
    public void SetState(bool selected, bool hovered, bool pressed, bool enabled) => State =
        !enabled ? MissionCardState.Disabled
        : pressed ? MissionCardState.Pressed
        : selected ? MissionCardState.Selected
        : hovered ? MissionCardState.Hovered
        : MissionCardState.Normal;
}
