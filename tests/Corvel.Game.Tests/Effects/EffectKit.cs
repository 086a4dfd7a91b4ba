/*
 * Supplies what the effect tests share: a host without a window, holding a camera and an empty
 * root object for the components under test, and comparisons with a tolerance. A test creates one
 * EffectHost, adds its effect to Root, steps Host to move time, and disposes it at the end.
 */
using Corvel.Engine;

namespace Corvel.Game.Tests.Effects;

/// <summary>A headless host with the game's resources and a camera looking down on the origin from the south.</summary>
internal sealed class EffectHost : IDisposable
{
    public EffectHost()
    {
        Host = new HeadlessHost(new HostSettings { InMemoryPreferences = true });
        var eye = Host.Scene.CreateObject("Camera");
        // 12 up and 12 back with a pitch of 45 degrees puts the origin in the middle of the view.
        eye.Transform.SetPositionAndRotation(new Vector3(0f, 12f, -12f), Rotation.Euler(45f, 0f, 0f));
        Camera = eye.AddComponent<Camera>();
        Root = Host.Scene.CreateObject("Effects");
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public SceneObject Root { get; }

    public float Now => Host.Time.EngineTime;

    public void Dispose() => Host.Dispose();
}

internal static class EffectAsserts
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Limits the distance between the points, not the error on each axis.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Whether two directions are parallel (either way).</summary>
    public static void Parallel(Vector3 expected, Vector3 actual)
    {
        // At unit length the dot product is 1 or -1 for parallel directions, and the outer Abs
        // accepts both.
        var a = Vector3.Normalize(expected);
        var b = Vector3.Normalize(actual);
        Assert.True(MathF.Abs(MathF.Abs(Vector3.Dot(a, b)) - 1f) < 1e-4f, $"{actual} is not along {expected}");
    }
}
