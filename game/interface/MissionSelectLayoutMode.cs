namespace Corvel.Game.Interface;

/// <summary>The three arrangements of the front end.</summary>
public enum MissionSelectLayoutMode { Desktop = 0, Tablet = 1, Phone = 2 }
