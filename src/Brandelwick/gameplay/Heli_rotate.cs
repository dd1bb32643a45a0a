/*
 * Each frame turns whichever rotors are assigned, the main one about Y and the back one about X;
 * no frame time enters, so spin speed follows frame rate.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Spins a helicopter's rotors by a fixed step each frame.</summary>
public class Heli_rotate : Component
{
    public SceneObject? main_rotor;
    public SceneObject? back_rotor;

    private static readonly Vector3 MainStep = new(0, 40f, 0);
    private static readonly Vector3 TailStep = new(25f, 0, 0);

    protected override void OnFrame()
    {
        if (!Object.ActiveSelf) return;
        main_rotor?.Transform.Rotate(MainStep);
        back_rotor?.Transform.Rotate(TailStep);
    }
}
