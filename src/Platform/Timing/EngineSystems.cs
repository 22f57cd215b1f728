using Platform.Rendering;

namespace Platform.Timing;

/// <summary>
/// Subsystems of the engine (input, physics, animation, drawing) plug into the frame through these.
/// A system is created on first use with <see cref="Engine.GetSystem{T}"/> and lives as long as the engine.
/// </summary>
public interface IFrameStartSystem
{
    /// <summary>Step 1 of the frame: sample input.</summary>
    void FrameStart();
}

public interface IFixedStepSystem
{
    /// <summary>Lower runs first among fixed-step systems.</summary>
    int FixedOrder { get; }

    /// <summary>Step 3, after the FixedUpdate handlers of one fixed step: simulate and deliver contacts.</summary>
    void FixedStep(float dt);
}

public interface IAnimationSystem
{
    /// <summary>Step 5: advance animators and fire their events.</summary>
    void Animate(float deltaTime);
}

public interface ILateSystem
{
    /// <summary>After the LateUpdate handlers, before drawing (particles, trails, layout).</summary>
    void LateStep(float deltaTime);
}

public interface IRenderSystem
{
    /// <summary>Lower draws first: the world's cameras, then screen canvases over them.</summary>
    int RenderOrder { get; }

    void Render(IGraphicsDevice device);
}

public interface IFrameEndSystem
{
    /// <summary>After destruction at the very end of the frame.</summary>
    void FrameEnd();
}
