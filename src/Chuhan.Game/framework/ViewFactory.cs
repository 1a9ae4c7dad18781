namespace Chuhan.Game.Framework;

/// <summary>
/// The objects views are built with, looked up by type. Plain registration of ready instances: whoever
/// makes the screen registers the services its views need.
/// </summary>
public sealed class DiContainer
{
    private readonly Dictionary<Type, object> instances = new();

    public DiContainer Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        instances[typeof(T)] = instance;
        return this;
    }

    public T Resolve<T>() where T : class
        => TryResolve(out T? value) ? value : throw new InvalidOperationException($"Nothing registered for {typeof(T).Name}");

    public bool TryResolve<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        if (instances.TryGetValue(typeof(T), out object? o))
        {
            value = (T)o;
            return true;
        }
        value = null;
        return false;
    }
}

/// <summary>A recipe for one kind of view: builds a fresh node (with its components) from the container.</summary>
public sealed class ViewTemplate(string name, Func<DiContainer, Node> build)
{
    public string Name { get; } = name;

    public Node Instantiate(DiContainer container)
    {
        Node node = build(container);
        node.Name ??= Name;
        return node;
    }
}

/// <summary>
/// Makes views from configured templates with their dependencies taken from the container. Pools of
/// piece views, hint markers and mini boards create their instances through subclasses of it.
/// </summary>
public class ViewFactory
{
    private IReadOnlyList<ViewTemplate> templates = [];
    private DiContainer container = new();

    public IReadOnlyList<ViewTemplate> Templates => templates;

    public DiContainer Container => container;

    /// <summary>Sets the template list and the container the views are built with.</summary>
    public virtual void Construct(IReadOnlyList<ViewTemplate> gameObjects, DiContainer diContainer)
    {
        ArgumentNullException.ThrowIfNull(gameObjects);
        ArgumentNullException.ThrowIfNull(diContainer);
        templates = gameObjects;
        container = diContainer;
    }

    /// <summary>Builds template number <paramref name="param"/>.</summary>
    public virtual Node Create(int param)
    {
        MyDebug.Assert(param >= 0 && param < templates.Count, $"No view template {param}");
        return Create(templates[param]);
    }

    public virtual Node Create(ViewTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(container);
    }
}
