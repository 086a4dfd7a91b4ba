namespace Corvel.Engine.Tests;

/// <summary>When the shadow pass counts a caster as standing still, and how long one that stops and goes must wait.</summary>
public class CasterTrackTests
{
    static readonly Matrix4x4 here = Matrix4x4.CreateTranslation(1f, 0f, 2f), there = Matrix4x4.CreateTranslation(1.5f, 0f, 2f);

    /// <summary>Passes of seeing the caster at one matrix, from the given pass on, until it settles (at most 10,000).</summary>
    static int PassesToSettle(ref CasterTrack track, ref int pass, Mesh mesh, Matrix4x4 matrix)
    {
        for (var n = 1; n <= 10_000; n++)
        {
            track.See(++pass, mesh, matrix, 7);
            if (track.Settled) return n;
        }
        return int.MaxValue;
    }

    [Fact]
    public void A_caster_that_left_the_kept_layer_waits_twice_as_long_and_a_change_or_a_missed_pass_restarts_the_count()
    {
        var mesh = new Mesh("caster");
        var track = default(CasterTrack);
        var pass = 0;
        var first = PassesToSettle(ref track, ref pass, mesh, here);
        Assert.Equal(CasterTrack.SettleFrames + 1, first);

        // Settled but never held: a move restarts the count without a longer wait.
        Assert.Equal(first, PassesToSettle(ref track, ref pass, mesh, there));

        // Held by a kept layer, then moved: it must stand still twice as long, then four times.
        track.Hold(1, 5);
        Assert.Equal(2 * CasterTrack.SettleFrames + 1, PassesToSettle(ref track, ref pass, mesh, here));
        Assert.Equal(0, track.HeldBy(1));
        track.Hold(0, 6);
        Assert.Equal(4 * CasterTrack.SettleFrames + 1, PassesToSettle(ref track, ref pass, mesh, there));

        // Any change but the matrix counts too: the mesh's shape, the casting slots; so does a pass it missed.
        track.See(++pass, mesh, there, 8);
        Assert.Equal(0, track.Still);
        track.See(++pass, mesh, there, 8);
        Assert.Equal(1, track.Still);
        pass++;
        track.See(++pass, mesh, there, 8);
        Assert.Equal(0, track.Still);
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        track.See(++pass, mesh, there, CasterTrack.Shape(mesh, 1, ShadowCastingMode.On));
        track.See(++pass, mesh, there, CasterTrack.Shape(mesh, 1, ShadowCastingMode.On));
        Assert.Equal(1, track.Still);
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        track.See(++pass, mesh, there, CasterTrack.Shape(mesh, 1, ShadowCastingMode.On));
        Assert.Equal(0, track.Still);
    }
}
