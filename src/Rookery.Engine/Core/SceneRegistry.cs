namespace Rookery.Engine;

/// <summary>A scene: a name and the code that lays out its objects.</summary>
public sealed record SceneDefinition(string Name, Action<World> Build);

/// <summary>The scenes of the build, loadable by index or by name.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _scenes = [];

    public int Count => _scenes.Count;
    public SceneDefinition this[int index] => _scenes[index];

    public SceneDefinition Add(string name, Action<World> build)
    {
        var scene = new SceneDefinition(name, build);
        _scenes.Add(scene);
        return scene;
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
