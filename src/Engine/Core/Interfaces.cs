namespace Engine.Core;

/// <summary>The physics world the fixed step drives (steps and delivers contacts).</summary>
public interface IPhysicsBackend
{
    void Step(float dt);

    void Reset();
}

/// <summary>Draws the frame after LateUpdate. Headless runs have none.</summary>
public interface IRenderBackend
{
    void Render();
}

/// <summary>The animator pass between the frame's routines and LateUpdate (with the IK callbacks).</summary>
public interface IAnimatorPass
{
    void Run();
}
