namespace KinChart.Engine;

/// <summary>A recipe for a scene object with its children and components, made under a parent on demand.</summary>
public sealed class SceneTemplate
{
    private readonly Action<SceneObject> _build;

    public SceneTemplate(string name, Action<SceneObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Makes a new object from the template under <paramref name="parent"/> (none = the scene root).</summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = scene.CreateObject(Name, parent);
        _build(node);
        return node;
    }
}
