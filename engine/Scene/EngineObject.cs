namespace Corvel.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Destruction marks
/// the object at once (<see cref="IsDestroyed"/>), so a destroyed object tests as missing from
/// the moment destroy is called; what happens next depends on the kind (scene objects and
/// components are torn down at the end of the frame, assets release their data at once).
/// References are plain C# references: test with <see cref="EngineObjects.Exists"/>, which treats
/// null and destroyed alike.
/// </summary>
public abstract class EngineObject
{
    public virtual string Name { get; set; } = "";

    /// <summary>True from the moment destruction is asked for.</summary>
    public bool IsDestroyed { get; private protected set; }

    public override string ToString() => $"{GetType().Name} \"{Name}\"" + (IsDestroyed ? " (destroyed)" : "");
}

public static class EngineObjects
{
    /// <summary>False for null and for an object whose destruction was asked for.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) =>
        o is not null && !o.IsDestroyed;
}
