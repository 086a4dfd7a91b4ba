namespace Corvel.Game.Tests.Landscape;

/// <summary>Points compared bit for bit, as the welding shares corners: 0 and -0 differ, a NaN equals itself.</summary>
internal static class SamePoint
{
    public static bool Bits(Vector3 a, Vector3 b) => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
