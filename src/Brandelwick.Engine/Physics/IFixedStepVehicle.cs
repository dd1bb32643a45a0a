namespace Brandelwick.Engine.Physics;

/// <summary>What the physics world asks of a vehicle around each fixed step; it knows nothing else of it.</summary>
public interface IFixedStepVehicle
{
    /// <summary>Before a step: puts the body in the world at the object's pose; false leaves the vehicle out of this step.</summary>
    bool SyncBody(PhysicsWorld world);

    /// <summary>Applies the vehicle's own forces for one step of h seconds.</summary>
    void FixedStep(PhysicsWorld world, float h);

    /// <summary>After the world moved: takes the body's new pose.</summary>
    void AfterStep(float h);

    /// <summary>Once per frame: shows the pose between the last two steps (alpha 1 is the newest).</summary>
    void Present(PhysicsWorld world, float alpha);
}
