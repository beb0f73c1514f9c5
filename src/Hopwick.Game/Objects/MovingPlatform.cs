/*
 * Moves a kinematic body node by node along a path and hands the player's contacts to a carrier.
 * Before the first frame, the local nodes are fixed as world points, each rendered child gets a
 * reporter for its first sighting, and Init sets the starting state. Each physics step then uses
 * up the current wait or moves towards the next node; on arrival it loads that node's wait and
 * picks the following one. Starting, stopping and sightings only switch a flag that the step
 * reads.
 */
using System.Numerics;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// What happens at the path's end. With nodes 0, 1, 2, BACK_FORTH visits 0 1 2 1 0 1, LOOP visits 0
/// 1 2 0 1, and ONCE stops at 2.
/// </summary>
public enum MovingPlatformType { BACK_FORTH = 0, LOOP = 1, ONCE = 2 }

/// <summary>
/// A platform that travels along a path of nodes at a constant speed, waits at each node, and shuttles,
/// loops or runs the path once. It can hold still until it is first seen. It carries the player standing
/// on it, whichever way it moves.
/// </summary>
public sealed class MovingPlatform : Component
{
    /// <summary>A wait this short counts as none: the platform goes straight on in the same step.</summary>
    public const float NoWait = 0.001f;

    public float speed = 1f;
    public MovingPlatformType platformType = MovingPlatformType.BACK_FORTH;
    public SpeedController? character;
    public bool startMovingOnlyWhenVisible;
    public bool isMovingAtStart = true;
    public List<Vector3> localNodes = new() { Vector3.Zero };
    public List<float> waitTimes = new() { 0f };

    /// <summary>
    /// World positions taken once from localNodes. Later edits to localNodes do not move the path,
    /// yet its Count still decides where the path ends, so the two must keep the same length.
    /// </summary>
    private List<Vector3> m_WorldNode = new();
    private int m_Current;
    private int m_Next;
    private int m_Dir = 1;
    private float m_WaitTime = -1f;
    private RigidBody m_Rigidbody2D = null!;
    /// <summary>
    /// The displacement of the latest move, in units per physics step rather than per second.
    /// </summary>
    private Vector2 m_Velocity;
    private bool m_Started;
    private bool m_VeryFirstStart;

    private readonly Carry _carry = new();

    public List<Vector3> worldNode => m_WorldNode;
    public Vector2 Velocity => m_Velocity;
    public int Current => m_Current;
    public int Next => m_Next;
    public bool Started => m_Started;
    public float WaitTime => m_WaitTime;

    public void StartMoving() => m_Started = true;
    public void StopMoving() => m_Started = false;

    /// <summary>
    /// Needs the world nodes, so it can run only after BeforeFirstFrame. Init also re-arms the
    /// start on first sight.
    /// </summary>
    public void ResetPlatform()
    {
        var home = m_WorldNode[0];
        m_Rigidbody2D.Position = new Vector2(home.X, home.Y);
        Init();
    }

    public void BecameVisible(VisibleBubbleUp source)
    {
        // Only the first sighting after Init counts; without this latch, another deck piece coming
        // into view would restart a platform halted by StopMoving.
        if (!m_VeryFirstStart) return;
        m_Started = true;
        m_VeryFirstStart = false;
    }

    protected override void BeforeFirstFrame()
    {
        m_Rigidbody2D = GetOrAddComponent<RigidBody>();
        m_Rigidbody2D.Kind = BodyKind.Kinematic;

        var renderers = new List<Renderer>();
        Entity.GetComponentsInChildren(renderers);
        Action<VisibleBubbleUp> seen = BecameVisible;
        // Reuses a reporter already on the entity. Assignment replaces its handler, so a reporter
        // serves one platform.
        foreach (var r in renderers)
            (r.Entity.GetComponent<VisibleBubbleUp>() ?? r.Entity.AddComponent<VisibleBubbleUp>()).objectBecameVisible = seen;

        m_WorldNode = new List<Vector3>(localNodes.Count);
        // Done before the platform moves, since the nodes are relative to it and would otherwise
        // travel along.
        foreach (var node in localNodes) m_WorldNode.Add(Transform.TransformPoint(node));
        Init();
    }

    public void Init()
    {
        m_Current = 0;
        m_Dir = 1;
        // A single node makes next equal to current, which the physics step treats as nowhere to
        // go.
        m_Next = localNodes.Count > 1 ? 1 : 0;
        m_WaitTime = WaitAt(0);
        if (isMovingAtStart)
        {
            m_VeryFirstStart = true;
            m_Started = !startMovingOnlyWhenVisible;
        }
        else
        {
            m_VeryFirstStart = false;
            m_Started = false;
        }
    }

    protected override void EveryPhysicsStep()
    {
        if (!m_Started || m_Current == m_Next) return;
        float step = Time.Delta;
        // The step that uses up the wait does not move either: a wait of 0.05 at steps of 0.02
        // holds for three steps.
        if (m_WaitTime > 0f)
        {
            m_WaitTime -= step;
            return;
        }

        // Every pass measures from where the body stood at the start of the step; the last target wins.
        var p = Transform.Position;
        var from = new Vector2(p.X, p.Y);
        float t = speed * step;
        do
        {
            if (t <= 0f) break;
            var node = m_WorldNode[m_Next];
            var d = new Vector2(node.X, node.Y) - from;
            float s = t;
            // A node exactly t away is reached by this move but counts as arrived on the next
            // step, when d is zero.
            if (d.LengthSquared() < s * s)
            {
                s = d.Length();
                m_Current = m_Next;
                m_WaitTime = WaitAt(m_Current);
                ChooseNext();
            }
            m_Velocity = d.LengthSquared() > 0f ? Vector2.Normalize(d) * s : Vector2.Zero;
            m_Rigidbody2D.MoveKinematic(from + m_Velocity);
            // With speed 2 and a step of 0.02, t starts at 0.04; a node 0.01 away leaves 0.03 for
            // the next one. If the node has a wait, the loop ends and the rest is dropped.
            t -= s;
        } while (m_WaitTime <= NoWait);
    }

    // Maps are refused with fewer waits than nodes; one built in code without them waits nowhere.
    private float WaitAt(int node) => node < waitTimes.Count ? waitTimes[node] : 0f;

    /// <summary>
    /// Runs with m_Current already on the reached node and at least two nodes, so count - 2 is a
    /// valid index. Only BACK_FORTH turns m_Dir negative; the other types meet the descending
    /// branch only if platformType changes on the way back.
    /// </summary>
    private void ChooseNext()
    {
        int count = localNodes.Count;
        if (m_Dir >= 1)
        {
            m_Next++;
            if (m_Next >= count)
            {
                switch (platformType)
                {
                    case MovingPlatformType.BACK_FORTH: m_Next = count - 2; m_Dir = -1; break;
                    case MovingPlatformType.LOOP: m_Next = 0; break;
                    // Next falls back to the current node, so StartMoving alone cannot set a
                    // finished path going; ResetPlatform can.
                    default: m_Next--; m_Started = false; break;
                }
            }
        }
        else
        {
            m_Next--;
            if (m_Next < 0)
            {
                switch (platformType)
                {
                    case MovingPlatformType.BACK_FORTH: m_Next = 1; m_Dir = 1; break;
                    case MovingPlatformType.LOOP: m_Next = count - 1; break;
                    default: m_Next++; m_Started = false; break;
                }
            }
        }
    }

    protected override void CollisionBegan(Collision collision)
    {
        if (collision.OtherEntity.Name == "Player") _carry.Began(Entity, collision.OtherEntity);
    }

    protected override void CollisionEnded(Collision collision)
    {
        if (collision.OtherEntity.Name == "Player") _carry.Ended(Entity, collision.OtherEntity);
    }

    /// <summary>Why this platform cannot work as placed, or null.</summary>
    public string? Validate()
    {
        string name = Entity.Name;
        if (localNodes.Count == 0) return $"the path platform '{name}' has no nodes; give it a polyline or localNodes";
        if (waitTimes.Count < localNodes.Count)
            return $"the path platform '{name}' has {localNodes.Count} nodes but {waitTimes.Count} waitTimes; give one wait per node";
        foreach (float w in waitTimes)
            if (!float.IsFinite(w) || w < 0f) return $"the path platform '{name}' has a wait of {w}; waits are seconds, 0 or more";
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // speeds.
        if (!(speed > 0f) || !float.IsFinite(speed)) return $"the path platform '{name}' has a speed of {speed}; it must be a positive number";
        return null;
    }
}

/// <summary>Tells its platform when a rendered part of it is first seen.</summary>
public sealed class VisibleBubbleUp : Component
{
    /// <summary>
    /// Holds the platform's handler; while null, sightings are ignored.
    /// </summary>
    public Action<VisibleBubbleUp>? objectBecameVisible;

    protected override void BecameVisible() => objectBecameVisible?.Invoke(this);
}
