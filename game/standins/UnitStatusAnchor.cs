using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Stand-in status-bar anchor until the real one lands: a fixed height above the model's origin.</summary>
public sealed class UnitStatusAnchor : Component
{
    public Vector3 ScreenPosition(Camera camera, bool building) =>
        camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, building ? 3.3f : 1.6f, 0f));
}
