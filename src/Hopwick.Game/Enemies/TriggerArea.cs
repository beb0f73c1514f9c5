using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>The named trigger boxes enemies and hazards carry as children, on the layer the player's feet and body test.</summary>
internal static class TriggerArea
{
    public static Entity Add(Entity owner, string name, int layer, Vector2 centre, Vector2 size)
    {
        var area = owner.Runtime.CreateEntity(name, owner);
        area.Layer = layer;
        area.Transform.LocalPosition = new Vector3(centre, 0f);
        var box = area.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return area;
    }
}
