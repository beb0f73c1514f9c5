using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// Pipes, pipe mouths and breakable bricks, placed by level maps by class: "Pipe", "Pipe_Entry" and
/// "Block_Breakable".
/// </summary>
/// <remarks>
/// Each object's origin is the bottom centre of what it covers, where a map object stands. Pipes and bricks
/// are solid level geometry; the mouth of a pipe and the breaking area of a brick are triggers on the
/// trigger layer, which the player's rules know by name.
/// </remarks>
public static class ObjectTemplates
{
    public const string PipeName = "Pipe";
    public const string PipeEntryName = ContactNames.PipeEntry;
    public const string BreakableName = ContactNames.Brick;
    public const string BlockName = "Block";
    public const string FragmentName = "Block_Part";

    public const int SolidLayer = GameLayers.Solid;
    public const int AreaLayer = GameLayers.Trigger;
    public const int SortingLayer = GameLayers.ObjectSorting;
    public const int FragmentSortingLayer = GameLayers.FragmentSorting;
    public const float PipeWidth = 2f;

    public static readonly EntityTemplate PipeTemplate = new(PipeName, BuildPipe);
    public static readonly EntityTemplate PipeEntryTemplate = new(PipeEntryName, BuildPipeEntry);
    public static readonly EntityTemplate BreakableTemplate = new(BreakableName, BuildBreakable);

    public static void RegisterAll(Action<string, EntityTemplate> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(PipeName, PipeTemplate);
        register(PipeEntryName, PipeEntryTemplate);
        register(BreakableName, BreakableTemplate);
    }

    /// <summary>Why the entity (a placed object) cannot work, or null; covers its pipe mouths and bricks.</summary>
    public static string? Validate(Entity e)
    {
        var pipes = new List<PipeSystem>();
        e.GetComponentsInChildren(pipes, includeInactive: true);
        foreach (var p in pipes)
            if (p.Validate() is { } error) return error;
        var bricks = new List<Break>();
        e.GetComponentsInChildren(bricks, includeInactive: true);
        foreach (var b in bricks)
            if (b.Validate() is { } error) return error;
        if (e.GetComponent<BrickLook>() is { look: not ("brick" or "cracked") } look)
            return $"the brick '{ObjectName(e)}' has look '{look.look}'; it must be brick or cracked";
        var shape = e.GetComponent<PipeShape>();
        if (shape != null && shape.height is < 1 or > PipeShape.MaxHeight)
            return $"the pipe '{ObjectName(e)}' is {shape.height} tiles tall; it must be 1 to {PipeShape.MaxHeight}";
        return null;
    }

    internal static string ObjectName(Entity e)
    {
        while (e.Parent != null) e = e.Parent;
        return e.Name;
    }

    /// <summary>A solid pipe two tiles wide, <see cref="PipeShape.height"/> tiles tall, its mouth on top.</summary>
    public static void BuildPipe(Entity e)
    {
        e.Layer = SolidLayer;
        e.AddComponent<BoxCollider>();
        e.AddComponent<PipeShape>().height = 2;
    }

    /// <summary>
    /// The trigger a player enters a pipe through, standing on its origin: a thin area just above it, as wide
    /// as a pipe's mouth unless the map gives <see cref="AreaSize.width"/> and <see cref="AreaSize.height"/>.
    /// </summary>
    public static void BuildPipeEntry(Entity e)
    {
        e.Name = PipeEntryName;
        e.Layer = AreaLayer;
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var size = e.AddComponent<AreaSize>();
        size.width = 1.2f;
        size.height = 0.3f;
        var pipe = e.AddComponent<PipeSystem>();
        e.AddComponent<PipeLinks>().pipe = pipe;
    }

    /// <summary>
    /// A brick: the intact "Block" (solid, drawn) holding the breaking area "Block_Breakable", a little larger
    /// than the brick so a touch from any side reaches it, and four fragments waiting inactive at its quarters.
    /// The area goes with the intact block, so a broken brick scores no more.
    /// </summary>
    public static void BuildBreakable(Entity e)
    {
        var rt = e.Runtime;
        var brk = e.AddComponent<Break>();

        var block = rt.CreateEntity(BlockName, e);
        block.Layer = SolidLayer;
        block.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        block.AddComponent<BoxCollider>().Size = Vector2.One;
        var sprite = block.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = SortingLayer;
        sprite.Sprite = rt.Rendering.Sprites.Find("brick");
        brk.Block = block;
        e.AddComponent<BrickLook>().sprite = sprite;

        var area = rt.CreateEntity(BreakableName, block);
        area.Layer = AreaLayer;
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.1f, 1.1f);
        box.IsTrigger = true;

        var fragmentSprite = rt.Rendering.Sprites.Find("brick_fragment");
        for (int i = 0; i < Break.Fragments; i++)
        {
            var part = rt.CreateEntity(FragmentName, e);
            part.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.25f : 0.25f, i < 2 ? 0.75f : 0.25f, 0f);
            var body = part.AddComponent<RigidBody>();
            body.Mass = 1f;
            var r = part.AddComponent<SpriteRenderer>();
            // Fragments have no collider and fall for good: drawn just behind the level's tiles, they
            // fly up against the sky and vanish into the ground instead of sliding over it.
            r.SortingLayer = FragmentSortingLayer;
            r.Sprite = fragmentSprite;
            rt.TrackInterpolation(part.Transform);
            part.SetActive(false);
            brk.Block_Part.Add(body);
        }
    }
}

/// <summary>
/// How a brick looks, as a map property: `look=cracked` draws it cracked, the hint that a wall of them
/// gives way into a hidden room. It breaks as any brick does.
/// </summary>
public sealed class BrickLook : Component
{
    public SpriteRenderer? sprite;
    private string _look = "brick";

    public string look
    {
        get => _look;
        set
        {
            _look = value;
            if (sprite != null && value is "brick" or "cracked")
                sprite.Sprite = Runtime.Rendering.Sprites.Find(value == "cracked" ? "brick_cracked" : "brick");
        }
    }
}

/// <summary>A pipe's height in tiles, as a map property: the solid box and the drawn segments follow it.</summary>
public sealed class PipeShape : Component
{
    /// <summary>Taller than any level; past it a height is a typo and builds nothing.</summary>
    public const int MaxHeight = 256;
    private int _height;
    private readonly List<Entity> _segments = new();

    public int height
    {
        get => _height;
        set
        {
            // A bad height is reported by the level's check rather than thrown from inside the loader.
            _height = value;
            if (value <= MaxHeight) Rebuild();
        }
    }

    private void Rebuild()
    {
        var rt = Runtime;
        var box = Entity.GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Size = new Vector2(ObjectTemplates.PipeWidth, _height);
            box.Offset = new Vector2(0f, _height / 2f);
        }
        foreach (var s in _segments) rt.Destroy(s);
        _segments.Clear();
        for (int i = 0; i < Math.Max(1, _height); i++)
        {
            bool top = i == Math.Max(1, _height) - 1;
            var seg = rt.CreateEntity(top ? "pipe_top" : "pipe_body", Entity);
            seg.Transform.LocalPosition = new Vector3(0f, i + 0.5f, 0f);
            var r = seg.AddComponent<SpriteRenderer>();
            r.SortingLayer = ObjectTemplates.SortingLayer;
            r.Sprite = rt.Rendering.Sprites.Find(top ? "pipe_top" : "pipe_body");
            _segments.Add(seg);
        }
    }
}

/// <summary>The size of a trigger area standing on its entity's origin, as map properties.</summary>
public sealed class AreaSize : Component
{
    private float _width = 1f, _height = 1f;

    public float width { get => _width; set { _width = value; Apply(); } }
    public float height { get => _height; set { _height = value; Apply(); } }

    private void Apply()
    {
        var box = Entity.GetComponent<BoxCollider>();
        if (box == null) return;
        box.Size = new Vector2(_width, _height);
        box.Offset = new Vector2(0f, _height / 2f);
    }
}

/// <summary>A level's pipe mouths carry the level's player, with the camera's source and the pipe sound, unless the scene gives others.</summary>
internal sealed class PipeLinks : Component
{
    public PipeSystem pipe = null!;

    protected override void BeforeFirstFrame()
    {
        pipe.player ??= Runtime.FindWithTag("Player");
        pipe.maincameraAudioSource ??= Runtime.Rendering.MainCamera?.Entity.GetComponent<AudioSource>();
        pipe.pipeSound ??= Runtime.Audio.Clips.Find("pipe");
    }
}
