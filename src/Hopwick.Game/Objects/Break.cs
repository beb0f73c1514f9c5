using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// A breakable brick: the intact block disappears and four fragments burst out, each with a random impulse
/// of −2..1 sideways and 4..9 upwards. Breaking again throws the fragments anew on top of their motion.
/// </summary>
public sealed class Break : Component, IBreakable
{
    public const int Fragments = 4;

    public List<RigidBody> Block_Part = new();
    public Entity? Block;

    void IBreakable.Break() => Break_Block();

    public void Break_Block()
    {
        var random = Runtime.Random;
        for (int i = 0; i < Fragments; i++)
        {
            var part = Block_Part[i];
            part.Entity.SetActive(true);
            int a = random.Next(-2, 2);
            int b = random.Next(4, 10);
            part.AddImpulse(new Vector2(a, b));
        }
        Block?.SetActive(false);
    }

    /// <summary>Why this block cannot break as placed, or null.</summary>
    public string? Validate()
    {
        string name = ObjectTemplates.ObjectName(Entity);
        if (Block_Part.Count < Fragments) return $"the breakable block '{name}' has {Block_Part.Count} fragments; it needs {Fragments}";
        for (int i = 0; i < Fragments; i++)
            if (Block_Part[i] == null) return $"the breakable block '{name}' has no fragment number {i}";
        if (Block == null) return $"the breakable block '{name}' has no intact block to hide";
        return null;
    }
}
