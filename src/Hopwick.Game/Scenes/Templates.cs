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
    private static readonly List<Func<Entity, string?>> Checks = new();

    public static void Register(string name, EntityTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        lock (Gate) All[name] = template;
    }

    /// <summary>
    /// A check run on every placed object once its map properties are set (a pipe needs an exit, a cannon
    /// missiles): it returns what is wrong, or null. Registering the same check twice keeps one.
    /// </summary>
    public static void AddCheck(Func<Entity, string?> check)
    {
        lock (Gate) if (!Checks.Contains(check)) Checks.Add(check);
    }

    /// <summary>The first complaint of any check about a placed object, or null.</summary>
    public static string? Check(Entity placed)
    {
        Func<Entity, string?>[] checks;
        lock (Gate) checks = Checks.ToArray();
        foreach (var check in checks)
            if (check(placed) is { } problem) return problem;
        return null;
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
