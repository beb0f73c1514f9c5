using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>
/// The entity templates level maps place by class name, with the checks run on placed objects. Each kind of
/// level object registers itself; registering a name again replaces the earlier template.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, EntityTemplate> _all = new(StringComparer.Ordinal);
    private readonly List<Func<Entity, string?>> _checks = new();

    public void Register(string name, EntityTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        _all[name] = template;
    }

    /// <summary>
    /// A check run on every placed object once its map properties are set (a pipe needs an exit, a cannon
    /// missiles): it returns what is wrong, or null. Registering the same check twice keeps one.
    /// </summary>
    public void AddCheck(Func<Entity, string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        if (!_checks.Contains(check)) _checks.Add(check);
    }

    /// <summary>The first complaint of any check about a placed object, or null.</summary>
    public string? Check(Entity placed)
    {
        foreach (var check in _checks)
            if (check(placed) is { } problem) return problem;
        return null;
    }

    /// <summary>A runtime's registry, made at first use with the game's own templates.</summary>
    public static TemplateRegistry Of(SceneRuntime runtime) => runtime.Services.Get(static _ =>
    {
        var registry = new TemplateRegistry();
        LevelScene.RegisterTemplates(registry);
        return registry;
    });

    public bool TryGet(string name, out EntityTemplate template) => _all.TryGetValue(name, out template!);

    public EntityTemplate Get(string name) =>
        TryGet(name, out var t) ? t : throw new KeyNotFoundException($"No entity template named '{name}'.");

    public IReadOnlyList<string> Names
    {
        get { var names = new List<string>(_all.Keys); names.Sort(StringComparer.Ordinal); return names; }
    }
}

/// <summary>The current runtime's <see cref="TemplateRegistry"/>.</summary>
public static class Templates
{
    private static TemplateRegistry Registry => TemplateRegistry.Of(SceneRuntime.Current
        ?? throw new InvalidOperationException("No scene runtime is current on this thread; the templates live in one."));

    public static void Register(string name, EntityTemplate template) => Registry.Register(name, template);
    public static void AddCheck(Func<Entity, string?> check) => Registry.AddCheck(check);
    public static string? Check(Entity placed) => Registry.Check(placed);
    public static bool TryGet(string name, out EntityTemplate template) => Registry.TryGet(name, out template);
    public static EntityTemplate Get(string name) => Registry.Get(name);
    public static IReadOnlyList<string> Names => Registry.Names;
}
