namespace Hopwick.Runtime;

/// <summary>
/// A recipe for an entity. Copies are named after the template with "(Clone)" appended, which the game's rules rely on.
/// </summary>
public sealed class EntityTemplate
{
    public EntityTemplate(string name, Action<Entity> build, bool active = true)
    {
        Name = name; Build = build; Active = active;
    }

    public string Name { get; }
    /// <summary>Adds the components and children to a fresh entity; the fields it sets are in place before Created().</summary>
    public Action<Entity> Build { get; }
    public bool Active { get; }

    public override string ToString() => Name;
}
