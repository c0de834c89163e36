namespace Rookery.Engine;

/// <summary>A named recipe that builds an object subtree into a freshly created root.</summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;
    internal Action<SceneObject> Build { get; } = build;
    public override string ToString() => Name;
}

/// <summary>Finds templates by name (the room service creates networked objects this way).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public Template Register(string name, Action<SceneObject> build) => Register(new Template(name, build));

    public Template Register(Template template)
    {
        _templates[template.Name] = template;
        return template;
    }

    public bool TryGet(string name, out Template template) => _templates.TryGetValue(name, out template!);

    public Template Get(string name) =>
        _templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No template named '{name}'.");

    public IEnumerable<string> Names => _templates.Keys;
}
