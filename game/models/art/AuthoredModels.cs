using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>
/// The authored models the art kit may instance, by resource path ("Headquarters/PlayerHQ"): each is
/// a template object, copied under the parent that asks for it. Authored models are optional; a
/// path with no template is no error, and the caller falls back to the model it builds in code.
/// </summary>
public sealed class AuthoredModels
{
    readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);

    /// <summary>No authored models at all: every lookup falls back.</summary>
    public static AuthoredModels None { get; } = new();

    /// <summary>The authored models of a resources folder, read once per process (see <see cref="AuthoredModelLibrary"/>).</summary>
    public static AuthoredModels Shipped(Resources resources) => AuthoredModelLibrary.For(resources);

    /// <summary>Makes the template (kept in a dormant scene) the model of the path.</summary>
    public AuthoredModels Add(string path, SceneObject template)
    {
        if (ReferenceEquals(this, None)) throw new InvalidOperationException("The empty set of authored models cannot take models.");
        templates[path] = template;
        return this;
    }

    /// <summary>How many paths have a template.</summary>
    public int Count => templates.Count;

    public bool Has(string path) => templates.TryGetValue(path, out var t) && !t.IsDestroyed;

    /// <summary>The path's template itself (to be read, not changed), or null when there is none.</summary>
    public SceneObject? Template(string path) => templates.TryGetValue(path, out var t) && !t.IsDestroyed ? t : null;

    /// <summary>A copy of the path's template under the parent, or null when there is none.</summary>
    public SceneObject? Instantiate(string path, SceneObject parent) =>
        templates.TryGetValue(path, out var t) && !t.IsDestroyed ? t.Copy(parent) : null;
}
