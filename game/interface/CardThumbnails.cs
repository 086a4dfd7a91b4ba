using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

/// <summary>
/// Pictures of the real models on the production and construction cards: a hidden copy of the model is
/// built with the view's model factory, photographed once by a temporary orthographic camera into an
/// off-screen target, read back into a texture and kept by definition id for the life of the interface.
/// </summary>
public sealed class CardThumbnails
{
    public const int UnitPreviewLayer = 30;
    public const int BuildingPreviewLayer = 31;

    readonly HudKit kit;
    readonly Func<IMatchView?> match;
    readonly Dictionary<string, Texture2D?> productionThumbnails = [];
    readonly Dictionary<string, Texture2D?> buildingThumbnails = [];

    /// <param name="kit">The scene the pictures are made in.</param>
    /// <param name="match">The match whose view's model factory builds the pictured models.</param>
    internal CardThumbnails(HudKit kit, Func<IMatchView?> match)
    {
        this.kit = kit;
        this.match = match;
    }

    /// <summary>How one kind of picture is set up.</summary>
    sealed record PreviewSetup(
        string Root, string CameraName, string LightName, int Layer, float Yaw, float Size, int Width, int Height,
        float Far, Vector3 CameraPosition, Vector3 LookAt, float Light, string Failure);

    /// <summary>Pictures rendered so far (a failed one included), for the checks that each id renders once.</summary>
    internal int Renders;

    /// <summary>Builds a picture's model in place of the view's model factory when set (tests give it faults).</summary>
    internal Func<Entity, SceneObject, SceneObject?>? BuildModel;

    /// <summary>Draws the unit picture of the definition into the rectangle (fitted, aspect kept).</summary>
    public void DrawProduction(Rect r, Definition definition)
    {
        if (match()?.View is null) return;
        if (!productionThumbnails.TryGetValue(definition.id, out var picture))
            productionThumbnails[definition.id] = picture = CreateProduction(definition);
        DrawThumbnail(r, picture, ScaleMode.ScaleToFit);
    }

    /// <summary>Draws the structure picture; the aegis tower's fitted, every other one filling the rectangle.</summary>
    public void DrawBuilding(Rect r, Definition definition)
    {
        if (match()?.View is null) return;
        if (!buildingThumbnails.TryGetValue(definition.id, out var picture))
            buildingThumbnails[definition.id] = picture = CreateBuilding(definition);
        DrawThumbnail(r, picture, Models.Art.KindTable.For(definition.id).CardPictureFitted ? ScaleMode.ScaleToFit : ScaleMode.ScaleAndCrop);
    }

    static void DrawThumbnail(Rect r, Texture2D? picture, ScaleMode mode)
    {
        if (picture is null || picture.IsDestroyed) return;
        var tint = Gui.Color;
        Gui.Color = Color.White;
        Gui.DrawTexture(r, picture, mode);
        Gui.Color = tint;
    }

    /// <summary>The cached unit picture of an id, or null (none yet, or none could be made).</summary>
    internal Texture2D? Production(string id) => productionThumbnails.GetValueOrDefault(id);

    /// <summary>The cached structure picture of an id, or null.</summary>
    internal Texture2D? Building(string id) => buildingThumbnails.GetValueOrDefault(id);

    /// <summary>Renders the unit picture (256 × 208); null when the model cannot be built or drawn.</summary>
    public Texture2D? CreateProduction(Definition definition)
    {
        var kind = Models.Art.KindTable.For(definition.id);
        var airborne = definition.airborne;
        var setup = new PreviewSetup(
            "Production unit preview", "Production thumbnail camera", "Production thumbnail key light", UnitPreviewLayer,
            kind.PictureYaw, kind.PictureSize, 256, 208, 30f,
            kind.PictureCamera ?? (airborne ? new Vector3(0f, 10.48f, 4.2f) : new Vector3(4.6f, 5.98f, 6.2f)),
            new Vector3(0f, 0.48f, 0f), 1.25f, "Could not render production preview for ");
        return RenderThumbnail(definition, new Entity { definition = definition, id = -1, team = 0 }, setup);
    }

    /// <summary>Renders the structure picture (256 × 256); null when the model cannot be built or drawn.</summary>
    public Texture2D? CreateBuilding(Definition definition)
    {
        var kind = Models.Art.KindTable.For(definition.id);
        var h = kind.CardPictureHeight;
        var setup = new PreviewSetup(
            "Building card preview", "Building card preview camera", "Building card preview key light", BuildingPreviewLayer, -28f,
            kind.CardPictureSize, 256, 256, 40f, new Vector3(6.8f, h + 5.1f, 8.3f), new Vector3(0f, h + 0.12f, 0f), 1.35f,
            "Could not render building card preview for ");
        return RenderThumbnail(definition, new Entity { definition = definition, id = -1, team = 0, hp = definition.hp }, setup);
    }

    /// <summary>
    /// One picture. Any failure (the model, the camera, the target or the read-back) is written to the log
    /// once by the caller's cache and gives null; the temporary objects are always taken down and the
    /// render target that was active before is always active again.
    /// </summary>
    Texture2D? RenderThumbnail(Definition definition, Entity preview, PreviewSetup setup)
    {
        Renders++;
        var scene = kit.Object.Scene;
        var previous = RenderTarget.Active;
        SceneObject? root = null, cameraObject = null, lightObject = null;
        Camera? camera = null;
        RenderTarget? target = null;
        Texture2D? picture = null;
        try
        {
            if (match()?.View is not { } view || view.IsDestroyed) throw new InvalidOperationException("No battle view to build the model with.");
            root = scene.CreateObject(setup.Root);
            var model = (BuildModel is { } build ? build(preview, root) : view.Factory.Model(preview, root)) ?? throw new InvalidOperationException("The model factory built no model.");
            SetPreviewLayer(root.Transform, setup.Layer);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalEulerAngles = new Vector3(0f, setup.Yaw, 0f);
            QuietPreview(root);

            cameraObject = scene.CreateObject(setup.CameraName);
            camera = cameraObject.AddComponent<Camera>();
            camera.Enabled = false;
            camera.Orthographic = true;
            camera.OrthographicSize = setup.Size;
            camera.Aspect = setup.Width / (float)setup.Height;
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = setup.Far;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.CullingMask = 1 << setup.Layer;
            camera.AllowHdr = false;
            camera.AllowMsaa = true;
            cameraObject.Transform.Position = setup.CameraPosition;
            cameraObject.Transform.LookAt(setup.LookAt);

            lightObject = scene.CreateObject(setup.LightName);
            var light = lightObject.AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Color = new Color(0.82f, 0.94f, 1f, 1f);
            light.Intensity = setup.Light;
            light.CullingMask = 1 << setup.Layer;
            lightObject.Transform.EulerAngles = new Vector3(38f, -32f, 0f);

            target = new RenderTarget(setup.Width, setup.Height, 16, RenderTargetFormat.RGBA32, 2, setup.Root);
            camera.TargetTexture = target;
            RenderTarget.Active = target;
            target.Clear(new Color(0f, 0f, 0f, 0f));
            camera.Render();
            RenderTarget.Active = target;
            picture = new Texture2D(setup.Width, setup.Height, TextureFormat.RGBA32, false, name: setup.Root + " " + definition.id)
            {
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
            };
            picture.ReadPixels(new Rect(0, 0, setup.Width, setup.Height), 0, 0, false);
            picture.Apply(false);
            var done = picture;
            picture = null;
            return done;
        }
        catch (Exception ex)
        {
            Log.Warning(setup.Failure + definition.id + ": " + ex.Message);
            return null;
        }
        finally
        {
            picture?.Destroy();
            root?.SetActive(false);
            lightObject?.SetActive(false);
            cameraObject?.SetActive(false);
            if (camera is not null) camera.TargetTexture = null;
            RenderTarget.Active = previous;
            target?.Release();
            target?.Destroy();
            root?.Destroy();
            cameraObject?.Destroy();
            lightObject?.Destroy();
        }
    }

    /// <summary>Sets the layer of an object and, depth first in child order, of every descendant.</summary>
    public static void SetPreviewLayer(Transform root, int layer)
    {
        root.SceneObject.Layer = layer;
        foreach (var child in root.SceneObject.Children) SetPreviewLayer(child.Transform, layer);
    }

    /// <summary>No smoke, flames or trails in a picture: every particle system below is stopped, cleared and hidden, every trail switched off.</summary>
    internal static void QuietPreview(SceneObject root)
    {
        foreach (var particles in root.GetComponentsInChildren<ParticleSystem>(true))
        {
            particles.Stop(StopBehavior.StopEmittingAndClear);
            particles.Clear();
            particles.SceneObject.SetActive(false);
        }
        foreach (var trail in root.GetComponentsInChildren<TrailRenderer>(true)) trail.Enabled = false;
    }

    /// <summary>Destroys every picture made and forgets them.</summary>
    internal void Destroy()
    {
        foreach (var t in productionThumbnails.Values) t?.Destroy();
        foreach (var t in buildingThumbnails.Values) t?.Destroy();
        productionThumbnails.Clear();
        buildingThumbnails.Clear();
    }
}
