using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>
/// The entity templates level maps place by class name. Each kind of level object registers itself once;
/// registering a name again replaces the earlier template.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, EntityTemplate> All = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register(string name, EntityTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        lock (Gate) All[name] = template;
    }

    public static bool TryGet(string name, out EntityTemplate template)
    {
        lock (Gate) return All.TryGetValue(name, out template!);
    }

    public static EntityTemplate Get(string name) =>
        TryGet(name, out var t) ? t : throw new KeyNotFoundException($"No entity template named '{name}'.");

    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) { var names = new List<string>(All.Keys); names.Sort(StringComparer.Ordinal); return names; } }
    }
}
