namespace Hopwick.Runtime;

/// <summary>Game time. Pausing the game does not stop it; behaviours that must stop test their own run flag.</summary>
public sealed class GameTime
{
    public const float PhysicsStep = 0.02f;

    /// <summary>Seconds of the current frame (clamped).</summary>
    public float FrameTime { get; internal set; }
    /// <summary>Step time inside physics steps, frame time elsewhere.</summary>
    public float Delta => InPhysicsStep ? PhysicsStep : FrameTime;
    public float FixedStep => PhysicsStep;
    /// <summary>Game seconds since the runtime started.</summary>
    public float GameSeconds => (float)GameTimeExact;
    public double GameTimeExact { get; internal set; }
    public long FrameCount { get; internal set; }
    public long StepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>How far the drawn frame lies between the last two physics states (0..1).</summary>
    public float InterpolationAlpha { get; internal set; }
}
