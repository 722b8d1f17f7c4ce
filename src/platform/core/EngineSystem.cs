namespace Platform.Core;

/// <summary>
/// A facility that takes part in the frame: physics in step 3, tweens, animators and timeline
/// players in step 6; scene loads at the end of the frame. Systems are created on first use through <see cref="Engine.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine engine { get; internal set; } = null!;

    /// <summary>Lower runs first within a step.</summary>
    public virtual int order => 0;

    protected internal virtual void PhysicsStep(float deltaTime) { }
    protected internal virtual void AnimationStep() { }
    /// <summary>Frame step 9, after this frame's destroys (a requested scene load goes in here).</summary>
    protected internal virtual void EndOfFrameStep() { }
    /// <summary>Called after a scene load replaced the non-persistent objects.</summary>
    protected internal virtual void SceneLoaded(string sceneName) { }
    protected internal virtual void Shutdown() { }
}
