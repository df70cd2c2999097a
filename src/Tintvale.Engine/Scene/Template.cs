namespace Tintvale.Engine;

/// <summary>A factory that builds a node tree under a parent and returns its root component.</summary>
public sealed class Template<T> where T : Component
{
    private readonly Func<Scene, Node?, T> _build;

    public Template(string name, Func<Scene, Node?, T> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public T Build(Scene scene, Node? parent) => _build(scene, parent);
}
