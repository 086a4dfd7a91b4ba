namespace Corvel.Engine;

/// <summary>
/// Which shadow lookup a lit program is compiled with. A software rasteriser runs every branch of a
/// fragment shader for every pixel, so a lookup left out by a branch alone is still paid for: the
/// renderer draws each receiver with the variant the frame's shadows need and everything else with none.
/// </summary>
internal enum ShadowVariant
{
    /// <summary>No lookup: the main light reaches every point.</summary>
    None = 0,
    /// <summary>One hardware-compared tap.</summary>
    Hard = 1,
    /// <summary>Nine taps.</summary>
    Soft = 2,
    /// <summary>Four taps on a rotated grid (<see cref="SoftShadowFilter.FourTaps"/>).</summary>
    SoftFourTaps = 3,
}
