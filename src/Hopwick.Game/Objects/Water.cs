using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// A body of water drawn from a mesh built here: its top edge follows a row of springs that pass their
/// motion to their neighbours, get regular kicks from a bobbing wave source, and dip or rise when the player
/// passes through them. Far from the view the surface lies still at its rest line: nobody sees it there, and
/// only the player, who is always in view, splashes it.
/// </summary>
public sealed class Water : Component
{
    /// <summary>Two per surface point: a pool across the widest map at one point a tile, and then some.</summary>
    public const int MaxVertices = 2 * 16_384;
    public float VertexSpacing = 1f;
    public float YBottom;
    public float springTargetY;
    public int VertexCount;
    public float scaleY = 1f;
    public float positionY;
    public float boxCollSize = 0.5f;
    public Vector2 waterTextureOffset;
    public float Tension = 0.025f;
    public float Spread = 0.25f;
    public float Damping = 0.025f;
    public float CollisionVelocity = 0.008f;
    public float MaxIncrease = 0.6f;
    public float MaxDecrease = -0.6f;
    public EntityTemplate? SpringPrefab;
    public EntityTemplate? WaveSimulatorPrefab;
    public float WaveSimHeight = 0.25f;
    public float WaveSimSpeed = 2f;
    public float WaveHeight = 0.01f;
    public float WaveTimeStep = 0.05f;
    public Material? waterTexture;
    /// <summary>How far beyond the view's edges the surface keeps moving, so it is in motion before it shows.</summary>
    public float WakeMargin = 12f;

    private int SurfaceVertices;
    private float Height;
    private float SmoothTime;
    private bool ChangedHeight;
    private float yVelocity;
    private Vector3[] vertices = Array.Empty<Vector3>();
    private MeshRenderer? mf;
    private Mesh? mesh;
    private int triNumber;
    private int[] triangle = Array.Empty<int>();
    private SpringScript[] SpringList = Array.Empty<SpringScript>();
    /// <summary>
    /// Entry i is what spring i passes to its left or right neighbour; the first left and the last
    /// right entry stay 0, having no neighbour.
    /// </summary>
    private float[] lDeltas = Array.Empty<float>(), rDeltas = Array.Empty<float>();
    private bool Delaying;
    private Entity? DelayingObject;
    private WaveSimulator? WaveSimulator;
    private int te;
    private bool Waving;

    private Entity? _waveSource;
    private TimedRoutines? _timers;
    private Action<int>? _kick, _waveDone, _delayDone;

    public IReadOnlyList<SpringScript> Springs => SpringList;
    public Mesh? Mesh => mesh;
    public int[] Triangles => triangle;
    public bool IsDelaying => Delaying;
    /// <summary>Lying still, far from the view: no waves, no spreading, the springs at their rest line.</summary>
    public bool Resting { get; private set; }
    public WaveSimulator? WaveSource => WaveSimulator;

    /// <summary>Why this water cannot work as set, or null.</summary>
    public string? Validate()
    {
        string name = Entity.Name;
        if (VertexCount < 2 || VertexCount % 2 != 0 || VertexCount > MaxVertices)
            return $"the water '{name}' has a VertexCount of {VertexCount}; it must be even, from 2 to {MaxVertices} (two per surface point)";
        if (!(VertexSpacing > 0f) || !float.IsFinite(VertexSpacing)) return $"the water '{name}' has a VertexSpacing of {VertexSpacing}; it must be a positive number";
        if (!(YBottom < springTargetY)) return $"the water '{name}' has its bottom ({YBottom}) at or above its surface ({springTargetY})";
        if (!(WaveTimeStep > 0f)) return $"the water '{name}' has a WaveTimeStep of {WaveTimeStep}; it must be a positive number of seconds";
        if (SpringPrefab == null) return $"the water '{name}' has no spring template";
        return null;
    }

    /// <summary>The swimming region: the left and right ends of the surface and its rest line.</summary>
    public (Vector2 Min, Vector2 Max) SwimRegion()
    {
        float left = Transform.Position.X;
        // Five surface points span four gaps: with a VertexCount of 10, a spacing of 1 and the
        // left end at 3, the right end is 7. Max keeps a zero count from putting it left of the
        // start.
        float right = left + Math.Max(0, VertexCount / 2 - 1) * VertexSpacing;
        return (new Vector2(left, YBottom), new Vector2(right, springTargetY));
    }

    protected override void Created()
    {
        if (Validate() is { } problem)
        {
            // A map with such water is refused when loaded; one made in code is left still and undrawn.
            Runtime.Log.Error($"{problem}; it stays switched off.");
            Enabled = false;
            return;
        }
        SurfaceVertices = VertexCount / 2;
        vertices = new Vector3[VertexCount];
        triNumber = 0;
        // Six indices for each of the VertexCount / 2 - 1 rectangles: a VertexCount of 6 gives two
        // rectangles and 12 indices. TriangulateRectangle fills the array exactly, so both must
        // change together.
        triangle = new int[3 * VertexCount - 6];
        SpringList = new SpringScript[SurfaceVertices];
        lDeltas = new float[SurfaceVertices];
        rDeltas = new float[SurfaceVertices];
        _timers = new TimedRoutines(this);
        _kick = _ => Kick();
        _waveDone = _ => Waving = false;
        _delayDone = _ => Delaying = false;
    }

    protected override void BeforeFirstFrame()
    {
        int n = SurfaceVertices;
        var P = Transform.Position;

        mf = GetOrAddComponent<MeshRenderer>();
        mesh = new Mesh();
        mf.Mesh = mesh;

        // The surface runs left to right and the bottom comes back right to left, j walking down
        // the surface to reuse its X. With six vertices, 0, 1, 2 lie on top and 3, 4, 5 lie under
        // 2, 1, 0.
        for (int i = 0, j = n - 1; i < VertexCount; i++)
        {
            if (i < n) vertices[i] = new Vector3(i * VertexSpacing, P.Y, P.Z);
            else vertices[i] = new Vector3(vertices[j--].X, YBottom, P.Z);
        }
        mesh.Vertices = vertices;

        // Starts at the right end, where the bottom row begins, so k falls while c rises. With n =
        // 3 the calls are (2, 1, 3, 4) and (1, 0, 4, 5).
        for (int k = n - 2, c = n; k >= 0; k--, c++) TriangulateRectangle(k + 1, k, c, c + 1);
        mesh.Triangles = triangle;

        var normals = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        for (int i = 0; i < VertexCount; i++)
        {
            normals[i] = new Vector3(0f, 0f, -1f);
            // Taken from the positions once and not updated by RedrawSurface, so the texture
            // stretches with the surface as it moves.
            uv[i] = new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Y);
        }
        mesh.Normals = normals;
        mesh.TextureCoordinates = uv;
        mesh.WaterSurfacePoints = n;
        mesh.MarkChanged();

        waterTexture?.SetTextureOffset(Material.MainTexture, waterTextureOffset);
        if (waterTexture != null) mf.Material = waterTexture;

        for (int j = 0; j < n; j++)
        {
            var copy = Runtime.Instantiate(SpringPrefab!, P + vertices[j]);
            var spring = copy.GetComponent<SpringScript>()!;
            SpringList[j] = spring;
            spring.MaxIncrease = MaxIncrease;
            spring.MaxDecrease = MaxDecrease;
            spring.Damping = Damping;
            spring.Tension = Tension;
            spring.TargetY = springTargetY;
            spring.ID = j;
            spring.Water = this;
            var box = copy.GetComponent<BoxCollider>();
            if (box != null) box.Size = new Vector2(1f, boxCollSize);
            copy.Transform.SetParent(Transform, keepWorldPosition: true);
        }

        if (WaveSimulatorPrefab != null)
        {
            // The source is not made a child of the water, so the move and scale below leave it
            // where it is.
            _waveSource = Runtime.Instantiate(WaveSimulatorPrefab, new Vector3(0f, 0f, -2.5f));
            WaveSimulator = _waveSource.GetComponent<WaveSimulator>();
            if (WaveSimulator != null)
            {
                WaveSimulator.WaveHeight = WaveSimHeight;
                WaveSimulator.WaveSpeed = WaveSimSpeed;
            }
        }

        // Comes after the springs have become children, so that they are moved and scaled along
        // with the water.
        var here = Transform.Position;
        Transform.Position = new Vector3(here.X, positionY, here.Z);
        Transform.LocalScale = new Vector3(1f, scaleY, 1f);
    }

    /// <summary>
    /// Takes the corners as top right, top left, bottom right, bottom left and splits the rectangle
    /// along the diagonal from p1 to p4. Both triangles keep the same winding, and triNumber
    /// carries on from the previous call.
    /// </summary>
    private void TriangulateRectangle(int p1, int p2, int p3, int p4)
    {
        triangle[triNumber++] = p1;
        triangle[triNumber++] = p3;
        triangle[triNumber++] = p4;
        triangle[triNumber++] = p4;
        triangle[triNumber++] = p2;
        triangle[triNumber++] = p1;
    }

    protected override void EveryPhysicsStep()
    {
        if (mesh == null) return;
        if (FarFromView())
        {
            if (!Resting) Settle();
            if (ChangedHeight) SetWaterHeight(SmoothDamp(SpringList[0].TargetY, Height, ref yVelocity, SmoothTime, Time.Delta));
            return;
        }
        if (Resting)
        {
            // Back in sight the surface starts again from its rest line (the next kick starts the waves).
            Resting = false;
            foreach (var s in SpringList) s.SetHeight(s.TargetY);
        }
        if (!Waving) MakeWave();
        SpreadSurface();
        if (ChangedHeight)
            SetWaterHeight(SmoothDamp(SpringList[0].TargetY, Height, ref yVelocity, SmoothTime, Time.Delta));
        RedrawSurface();
        // The springs move after the surface is drawn from them; a water at rest leaves them where they lie.
        foreach (var s in SpringList) if (s.Ready) s.Integrate();
    }

    private bool FarFromView()
    {
        if (Runtime.Rendering.MainCamera is not { } camera || SpringList.Length == 0) return false;
        var view = camera.View;
        // Sideways only: a level is long, and the view is never far from the water's height for long.
        float left = SpringList[0].Transform.Position.X, right = SpringList[^1].Transform.Position.X;
        return right < view.X - WakeMargin || left > view.XMax + WakeMargin;
    }

    private void Settle()
    {
        Resting = true;
        foreach (var s in SpringList)
        {
            s.Speed = 0f;
            s.SetHeight(s.TargetY);
        }
        RedrawSurface();
    }

    /// <summary>One pass of spreading: every spring passes a share of its height difference to each neighbour.</summary>
    internal void SpreadSurface()
    {
        // The heights change only in the second loop, so the result does not depend on the order
        // of the springs. With Spread 0.25, heights 0, 1, 0 become 0.25, 0.5, 0.25: the middle
        // gives 0.25 to each side through negative deltas. The same amounts also go into Speed,
        // which keeps the wave travelling.
        int L = SpringList.Length;
        for (int i = 0; i < L; i++)
        {
            float y = SpringList[i].Height;
            if (i > 0)
            {
                lDeltas[i] = Spread * (y - SpringList[i - 1].Height);
                SpringList[i - 1].Speed += lDeltas[i];
            }
            if (i < L - 1)
            {
                rDeltas[i] = Spread * (y - SpringList[i + 1].Height);
                SpringList[i + 1].Speed += rDeltas[i];
            }
        }
        for (int i = 0; i < L; i++)
        {
            if (i > 0) SpringList[i - 1].Raise(lDeltas[i]);
            if (i < L - 1) SpringList[i + 1].Raise(rDeltas[i]);
        }
    }

    private void RedrawSurface()
    {
        if (mesh == null) return;
        float z = Transform.Position.Z;
        // Only the surface half is rewritten; the bottom vertices keep YBottom.
        for (int i = 0; i < SurfaceVertices; i++)
            vertices[i] = new Vector3(i * VertexSpacing, SpringList[i].Height, z);
        mesh.Vertices = vertices;
        mesh.MarkChanged();
    }

    /// <summary>The wave routine: one kick now, the next after <see cref="WaveTimeStep"/>.</summary>
    private void MakeWave() => _timers!.Start(WaveTimeStep, _waveDone, 0, _kick);

    private void Kick()
    {
        Waving = true;
        var s = SpringList[te];
        float sourceY = _waveSource != null ? _waveSource.Transform.Position.Y : 0f;
        // The absolute difference makes the kick upward for a positive WaveHeight, whether the
        // source is above or below the spring: 2 units apart at 0.01 adds 0.02.
        s.Speed += MathF.Abs(sourceY - s.Height) * WaveHeight;
        te++;
        if (te > SpringList.Length - 1) te = 0;
    }

    /// <summary>Adds a splash to spring <paramref name="ID"/>; the same entity splashes again only after a second.</summary>
    public void Splash(float Velocity, int ID, Entity Victim)
    {
        // The player can touch several neighbouring springs at once; the delay lets only the first
        // of them splash.
        if (Delaying && Victim == DelayingObject) return;
        // The cast turns a negative ID into a huge number, so one comparison checks both ends.
        // Falling at 10 units a second adds -0.08 at the default CollisionVelocity, pushing the
        // spring down.
        if ((uint)ID < (uint)SpringList.Length) SpringList[ID].Speed += CollisionVelocity * Velocity;
        DelayingObject = Victim;
        Delaying = true;
        _timers!.Start(1f, _delayDone);
    }

    public void SetWaterHeight(float mHeight)
    {
        // Moves no spring itself: Integrate pulls each one to the new target, and no further than
        // its limits.
        foreach (var s in SpringList) s.TargetY = mHeight;
    }

    /// <summary>Starts a smooth change of the rest height; the smoothing goes on after the routine ends.</summary>
    public IEnumerator<float> ChangeWaterHeight(float mHeight, float mSmoothTime)
    {
        // As an iterator, this body runs only once the routine is advanced; calling the method
        // alone changes nothing.
        Height = mHeight;
        SmoothTime = mSmoothTime;
        ChangedHeight = true;
        yield return mSmoothTime;
    }

    /// <summary>Critically damped smoothing toward a target.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // The floor keeps a zero smoothTime from dividing by zero.
        float s = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / s;
        float x = omega * deltaTime;
        // Approximates exp(-x): a smoothTime of 0.5 and a step of 0.02 give x = 0.08 and e of
        // about 0.923.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float delta = current - target;
        float t = (velocity + omega * delta) * deltaTime;
        velocity = (velocity - omega * t) * e;
        float result = target + (delta + t) * e;
        // Stops an overshoot from either side: easing from 5 to 3, a result of 2.9 becomes 3 and
        // the velocity is dropped, so it does not swing past.
        if ((target > current && result > target) || (!(target > current) && !(result > target)))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}

/// <summary>One surface point of a water body: a vertical spring toward its rest height, inside fixed limits.</summary>
public sealed class SpringScript : Component
{
    public float TargetY;
    public float Speed;
    public float Damping;
    public float Tension;
    public int ID;
    public Water? Water;
    public Vector3 OriginalPosition;
    public float MaxDecrease;
    public float MaxIncrease;

    /// <summary>World height.</summary>
    public float Height => Transform.Position.Y;

    /// <summary>Moves the spring up by <paramref name="dy"/> (down when negative), nothing else.</summary>
    public void Raise(float dy) => SetHeight(Height + dy);

    internal void SetHeight(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Its rest place is known: it may move.</summary>
    internal bool Ready { get; private set; }

    protected override void BeforeFirstFrame()
    {
        OriginalPosition = Transform.Position;
        Ready = true;
    }

    /// <summary>One step of the spring toward its rest height, held inside its limits.</summary>
    internal void Integrate()
    {
        float y = Height;
        float x = TargetY - y;
        // Works per step, with no step time, so another physics rate changes how fast the water
        // moves. At rest 0.5 below its target with Tension 0.025, the spring gains a speed of
        // 0.0125 and rises by that much at once.
        Speed += x * Tension - Speed * Damping;
        y += Speed;
        // Clearing the speed at a limit lets the spring turn back immediately instead of first
        // using up what it had built up.
        if (y < OriginalPosition.Y + MaxDecrease)
        {
            y = OriginalPosition.Y + MaxDecrease;
            Speed = 0f;
        }
        if (y > OriginalPosition.Y + MaxIncrease)
        {
            y = OriginalPosition.Y + MaxIncrease;
            Speed = 0f;
        }
        SetHeight(y);
    }

    protected override void TriggerBegan(Collider other)
    {
        var e = other.Entity;
        if (e.Name != "Player" || Water == null) return;
        var body = e.GetComponent<RigidBody>();
        Water.Splash(body?.Velocity.Y ?? 0f, ID, e);
    }
}

/// <summary>The wave source: bobs up and down on a sine of game time.</summary>
public sealed class WaveSimulator : Component
{
    public float WaveSpeed;
    public float WaveHeight;
    public float OriginalY;

    /// <summary>
    /// Kept so that each step sets the height from a fixed line; adding the sine to the current
    /// height would make the source drift.
    /// </summary>
    protected override void BeforeFirstFrame() => OriginalY = Transform.Position.Y;

    protected override void EveryPhysicsStep()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, OriginalY + MathF.Sin(Time.GameSeconds * WaveSpeed) * WaveHeight, p.Z);
    }
}
