/*
 * Tracks how far model loading has come and where the camera stands. Initialize has to run before
 * Sync, since it sets World, settles which camera is used and makes the first Sync. Each Sync
 * recounts the living entities and registers their ids in models, which together give
 * PresentationReady and PresentationProgress, then places the camera from Focus, Zoom, Pitch and
 * Yaw.
 */
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// Stand-in battle view until the real one lands: it keeps the camera state, takes or makes the tactical
/// camera, and counts one model per entity, at most one new one per synchronisation, so loading takes the
/// frames it will take with real models. It draws nothing.
/// </summary>
public sealed class BattleView : Component
{
    public enum CameraViewMode
    {
        FixedRts = 0,
        AerialPerspective = 1,
    }

    public const float GameplayMaxZoom = 28f;
    public const int MaxModelCreatesPerFrame = 1;

    public World World = null!;
    public Camera Camera = null!;
    public bool SuppressCombatEffects;
    public Vector3 Focus = new(19f, 0f, 18f);
    public float Zoom = 18f;
    public float Pitch = 60f;
    public float Yaw;
    public bool CameraTunerOpen;
    public CameraViewMode ViewMode = CameraViewMode.AerialPerspective;

    readonly HashSet<int> models = [];
    int livingAtLastPrune;
    int shadowQualityPreset = 2;

    /// <summary>
    /// With 5 living entities and one id added per Sync, progress goes 0.2, 0.4 and so on, and the
    /// view is ready after the fifth; with none living it is ready at once.
    /// </summary>
    public bool PresentationReady => livingAtLastPrune == 0 || models.Count >= livingAtLastPrune;
    public float PresentationProgress => livingAtLastPrune == 0 ? 1f : Maths.Clamp01(models.Count / (float)livingAtLastPrune);
    public int ShadowQualityPreset => shadowQualityPreset;

    public static void ReleaseMissionAssets() { }

    public void Initialize(World world)
    {
        World = world;
        CameraTunerOpen = false;
        // A live camera is kept, so RebuildTheme can run this again without making a second one.
        SceneObject cameraObject = Camera != null && !Camera.IsDestroyed ? Camera.SceneObject
            : Scene.FindRoot("Bootstrap Camera") ?? Scene.CreateObject("Tactical camera");
        cameraObject.Name = "Tactical camera";
        cameraObject.SetParent(SceneObject, keepWorldPose: true);
        Camera = cameraObject.GetOrAddComponent<Camera>();
        Sync(new HashSet<int>(), 1f, 1f);
        UpdateCamera();
    }

    public void Sync(IReadOnlySet<int> selected, float delta, float interpolation)
    {
        livingAtLastPrune = 0;
        // An id leaves only when World.Get no longer finds it, so the count can exceed the living;
        // the >= and the clamp above absorb that.
        models.RemoveWhere(id => World.Get(id) == null);
        int created = 0;
        foreach (Entity e in World.Entities)
        {
            if (!e.Alive) continue;
            livingAtLastPrune++;
            if (created < MaxModelCreatesPerFrame && models.Add(e.id)) created++;
        }
        UpdateCamera();
    }

    public void PresentEvents() { }

    public void UpdateCamera()
    {
        if (Camera == null || Camera.IsDestroyed) return;
        Camera.Transform.Rotation = Rotation.Euler(Pitch, Yaw, 0f);
        // Forward follows from the rotation, so that is set first; a Zoom of 18 puts the camera 36
        // units behind Focus.
        Camera.Transform.Position = Focus - Camera.Transform.Forward * (Zoom * 2f);
    }

    public void SnapCamera() => UpdateCamera();

    public void ApplyGameplayZoomLimit()
    {
        Zoom = MathF.Min(Zoom, GameplayMaxZoom);
        SnapCamera();
    }

    public void SaveCameraPreset() { }

    public void CloseCameraTuner()
    {
        CameraTunerOpen = false;
        SaveCameraPreset();
    }

    public void SetGraphicsQuality(int preset) => shadowQualityPreset = Math.Clamp(preset, 0, 2);

    public void RebuildTheme() => Initialize(World);

    public void SetConstructionRangesVisible(bool visible) { }

    public void Marker(Point p, bool attack, float radius, float altitude, bool forcedMove) { }
}
