/*
 * Builds the cars of the game from two tables that share one index: the looks in s_looks and the
 * driving figures in Handling. BuildTemplate makes an inactive, drivable car with a controller and
 * a trigger volume, while BuildDisplay makes the visible car alone. Both clamp the index, get a
 * fresh spec from Handling and pass it to BuildLook, which places wheels, arches and skirts by it,
 * so the look and the driving agree on where the axles are. Positions are local to the car's root:
 * +Z is the nose, -X the left side, and Y = 0 the ground.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>The seven vehicles, indices 0 to 6 in the garage's order: driving templates and showroom models.</summary>
public static class VehicleCatalog
{
    /// <summary>
    /// Upper bound for the index clamps, so Names and s_looks must both hold this many entries; a
    /// larger number would let an index run past their ends.
    /// </summary>
    public const int Count = 7;

    /// <summary>
    /// Names the root objects, by the same index as s_looks and the switch in Handling. Reordering
    /// one of the three without the others would give a car another one's name or handling.
    /// </summary>
    public static readonly string[] Names = { "Runabout", "Hatch", "Pickup", "Rally", "Muscle", "Sport", "Super" };

    /// <summary>How one model looks; sizes in metres, the origin on the ground under the middle of the car.</summary>
    private sealed class Look
    {
        /// <summary>
        /// Trim colours the spoiler, skirts, light bar and wheel arches; Rim is the colour handed
        /// to the whole named wheel mesh.
        /// </summary>
        public Color Paint, Trim, Glass, Rim;
        public float Width, Length, BodyHeight, Clearance;
        /// <summary>
        /// The cabin's height adds to BodyHeight for the full height of the car. CabinShift moves
        /// the cabin centre along Z, forward when positive: 0.6 on the Pickup, -0.55 on the Muscle.
        /// </summary>
        public float CabinWidth, CabinLength, CabinHeight, CabinShift;
        public float WheelRadius, WheelWidth;
        public bool Stripes, Spoiler, Scoop, Bed, RoofLights, SideSkirts;
        /// <summary>The window's modelled body for this car, and where its nose and tail end (fractions of the body's height).</summary>
        public string Body = "saloon";
        /// <summary>
        /// The height these are fractions of is BodyHeight plus CabinHeight. BuildLook sets the
        /// front and rear lamps a little below them, so they must follow the mesh named in Body or
        /// the lamps leave its ends.
        /// </summary>
        public float NoseTop = 0.3f, TailTop = 0.44f;
    }

    /// <summary>
    /// The position in this array is the vehicle index. Some rules elsewhere test that index and
    /// not the look: 2 gets its own suspension and steering lock, and 5 and up a taller wing.
    /// Moving a row means moving those too.
    /// </summary>
    private static readonly Look[] s_looks =
    {
        // 0 Runabout: a tall little city box.
        new() { Paint = Color.FromHex("#E8C547"), Trim = Color.FromHex("#3A3A3A"), Glass = Color.FromHex("#2C3E50"), Rim = Color.FromHex("#C8C8C8"),
            Width = 1.62f, Length = 3.5f, BodyHeight = 0.62f, Clearance = 0.32f, CabinWidth = 1.5f, CabinLength = 2.1f, CabinHeight = 0.72f, CabinShift = -0.1f,
            WheelRadius = 0.3f, WheelWidth = 0.2f, Body = "van", NoseTop = 0.3f, TailTop = 0.44f },
        // 1 Hatch: a sporty hatchback with a short tail.
        new() { Paint = Color.FromHex("#C0392B"), Trim = Color.FromHex("#222222"), Glass = Color.FromHex("#1F2D3A"), Rim = Color.FromHex("#B0B0B0"),
            Width = 1.72f, Length = 3.95f, BodyHeight = 0.6f, Clearance = 0.3f, CabinWidth = 1.56f, CabinLength = 2.0f, CabinHeight = 0.6f, CabinShift = -0.35f,
            WheelRadius = 0.32f, WheelWidth = 0.22f, SideSkirts = true, Body = "hatchback", NoseTop = 0.3f, TailTop = 0.44f },
        // 2 Pickup: long, high and square, with an open bed.
        new() { Paint = Color.FromHex("#2E8B7A"), Trim = Color.FromHex("#4A4A4A"), Glass = Color.FromHex("#23313D"), Rim = Color.FromHex("#8E8E8E"),
            Width = 1.95f, Length = 5.0f, BodyHeight = 0.75f, Clearance = 0.42f, CabinWidth = 1.85f, CabinLength = 1.7f, CabinHeight = 0.75f, CabinShift = 0.6f,
            WheelRadius = 0.42f, WheelWidth = 0.3f, Bed = true, RoofLights = true, Body = "pickup", NoseTop = 0.36f, TailTop = 0.6f },
        // 3 Rally: a blue four-wheel-drive saloon with white stripes and a roof light bar.
        new() { Paint = Color.FromHex("#1F5FBF"), Trim = Color.FromHex("#F2F2F2"), Glass = Color.FromHex("#1A2530"), Rim = Color.FromHex("#F0F0F0"),
            Width = 1.8f, Length = 4.3f, BodyHeight = 0.6f, Clearance = 0.36f, CabinWidth = 1.6f, CabinLength = 2.1f, CabinHeight = 0.6f, CabinShift = -0.2f,
            WheelRadius = 0.34f, WheelWidth = 0.24f, Stripes = true, Spoiler = true, RoofLights = true, Body = "suv", NoseTop = 0.36f, TailTop = 0.5f },
        // 4 Muscle: long bonnet, hood scoop, black with orange stripes.
        new() { Paint = Color.FromHex("#1C1C1C"), Trim = Color.FromHex("#F39C12"), Glass = Color.FromHex("#101820"), Rim = Color.FromHex("#D4D4D4"),
            Width = 1.9f, Length = 4.8f, BodyHeight = 0.62f, Clearance = 0.3f, CabinWidth = 1.62f, CabinLength = 1.8f, CabinHeight = 0.52f, CabinShift = -0.55f,
            WheelRadius = 0.36f, WheelWidth = 0.3f, Stripes = true, Scoop = true, Body = "saloon", NoseTop = 0.28f, TailTop = 0.44f },
        // 5 Sport: low silver coupe with a red trim and a small wing.
        new() { Paint = Color.FromHex("#C9CED6"), Trim = Color.FromHex("#D62839"), Glass = Color.FromHex("#121A22"), Rim = Color.FromHex("#2B2B2B"),
            Width = 1.88f, Length = 4.45f, BodyHeight = 0.5f, Clearance = 0.24f, CabinWidth = 1.5f, CabinLength = 1.75f, CabinHeight = 0.46f, CabinShift = -0.25f,
            WheelRadius = 0.34f, WheelWidth = 0.28f, Spoiler = true, SideSkirts = true, Body = "sports", NoseTop = 0.22f, TailTop = 0.46f },
        // 6 Super: wide, flat, lime with a purple wing.
        new() { Paint = Color.FromHex("#7ED321"), Trim = Color.FromHex("#5B2C83"), Glass = Color.FromHex("#0E141A"), Rim = Color.FromHex("#1A1A1A"),
            Width = 2.0f, Length = 4.6f, BodyHeight = 0.44f, Clearance = 0.2f, CabinWidth = 1.45f, CabinLength = 1.6f, CabinHeight = 0.42f, CabinShift = -0.1f,
            WheelRadius = 0.35f, WheelWidth = 0.32f, Spoiler = true, SideSkirts = true, Scoop = true, Body = "supercar", NoseTop = 0.16f, TailTop = 0.5f },
    };

    private static readonly Color s_tyre = Color.FromHex("#1B1B1B");
    private static readonly Color s_headlight = Color.FromHex("#FFF6D5");
    private static readonly Color s_taillight = Color.FromHex("#E0201B");
    private static readonly Color s_reverse = Color.FromHex("#9A9A94");
    private static readonly Color s_beacon = Color.FromHex("#FFD27A");

    /// <summary>Handling from modest (0) to best (6): top speed, pull, grip and brakes all rise along the list.</summary>
    public static VehicleSpec Handling(int index)
    {
        // Out-of-range indices fall to the nearest car, -1 to 0 and 9 to 6. This comes first
        // because the index also feeds the formulas below, not just the table lookup.
        index = Math.Clamp(index, 0, Count - 1);
        var look = s_looks[index];
        var spec = new VehicleSpec();
        (float mass, float top, float force, float grip, float brake, float frontDrive) = index switch
        {
            0 => (950f, 125f, 4300f, 1.02f, 9.5f, 1f),
            1 => (1050f, 140f, 5600f, 1.06f, 10f, 1f),
            2 => (1650f, 150f, 9300f, 1.05f, 10f, 0.5f),
            3 => (1180f, 165f, 8200f, 1.15f, 10.8f, 0.5f),
            4 => (1450f, 180f, 11000f, 1.16f, 11f, 0f),
            5 => (1250f, 200f, 10800f, 1.25f, 12f, 0.1f),
            _ => (1320f, 230f, 13500f, 1.35f, 13f, 0.3f),
        };
        spec.Mass = mass;
        spec.TopSpeedKmh = top;
        spec.EngineForce = force;
        spec.Grip = grip;
        spec.BrakeDeceleration = brake;
        spec.FrontDriveShare = frontDrive;
        // The box counts only 60% of the cabin's height, so it ends below the roof: for the
        // Runabout 0.62 + 0.72 * 0.6 = 1.052 m. Its centre is then raised so that the underside
        // sits exactly at Clearance.
        spec.BodySize = new Vector3(look.Width, look.BodyHeight + look.CabinHeight * 0.6f, look.Length);
        spec.BodyCenter = new Vector3(0, look.Clearance + spec.BodySize.Y * 0.5f, 0);
        // The cap of 0.45 m keeps tall cars from getting a high centre of mass: the Pickup's 0.42
        // + 0.22 = 0.64 becomes 0.45. Just the Super stays under the cap, at 0.42.
        spec.CenterOfMass = new Vector3(0, MathF.Min(0.45f, look.Clearance + 0.22f), 0.05f);
        // Wheels stand a little proud of the body sides, so they are seen whole from the side.
        spec.HalfTrack = look.Width * 0.5f - look.WheelWidth * 0.5f + 0.05f;
        // Leaves 0.35 m of body ahead of the front wheel and 0.4 m behind the rear one. Runabout:
        // 1.75 - 0.3 - 0.35 = 1.1 in front and -(1.75 - 0.3 - 0.4) = -1.05 behind. The rear value
        // must stay negative, as +Z is forward.
        spec.FrontAxle = look.Length * 0.5f - look.WheelRadius - 0.35f;
        spec.RearAxle = -(look.Length * 0.5f - look.WheelRadius - 0.4f);
        spec.WheelRadius = look.WheelRadius;
        // The Pickup, index 2, has longer suspension travel here and a smaller steering lock
        // below; the other cars share one value for each.
        spec.SuspensionLength = index == 2 ? 0.42f : 0.32f;
        // From here the tuning is mostly linear in the index, so a car's place in the list sets
        // it: spring frequency runs from 1.7 to 2.18 and downforce from 0.6 to 2.7, while drag
        // falls from 0.52 to 0.34.
        spec.SpringFrequency = 1.7f + index * 0.08f;
        spec.DampingRatio = 0.5f + index * 0.02f;
        spec.MaxSteerDegrees = index == 2 ? 32f : 35f;
        spec.HighSpeedSteerDegrees = 6f + index * 0.4f;
        spec.SteerNarrowingKmh = 130f + index * 10f;
        spec.SteerSpeed = 140f + index * 12f;
        spec.Drag = 0.34f + (6 - index) * 0.03f;
        spec.Downforce = 0.6f + index * 0.35f;
        spec.AntiRoll = 0.55f + index * 0.05f;
        spec.ReverseSpeedKmh = 28f;
        return spec;
    }

    private static readonly AudioClip s_impact = new("impact");

    /// <summary>An inactive template of a drivable vehicle, with its trigger volume tagged <paramref name="colliderTag"/>.</summary>
    public static SceneObject BuildTemplate(Scene scene, int index, string colliderTag = "Player_collider")
    {
        index = Math.Clamp(index, 0, Count - 1);
        var root = scene.CreateObject(Names[index]);
        // Switched off before any component or child is added, and returned that way, so the
        // caller has to activate what it makes from the template.
        root.SetActive(false);
        var spec = Handling(index);
        BuildLook(scene, root, index, spec);
        var controller = root.AddComponent<VehicleController>();
        controller.Spec = spec;
        // The tag alone decides this, by an exact, case-sensitive match; any other tag gives a
        // vehicle that is not player controlled.
        controller.PlayerControlled = colliderTag == "Player_collider";
        controller.ImpactClip = s_impact;
        var look = s_looks[index];
        var col = scene.CreateObject("collider", root);
        col.Tag = colliderTag;
        var v = col.AddComponent<TriggerVolume>();
        // A margin of 0.1 m on every side of the car. The centre takes 0.1 off again so that the
        // bottom margin lies below the body: the Runabout's body spans 0.32 to 1.66 m and its
        // volume 0.22 to 1.76 m.
        v.Size = new Vector3(look.Width + 0.2f, look.BodyHeight + look.CabinHeight + 0.2f, look.Length + 0.2f);
        v.Center = new Vector3(0, look.Clearance + v.Size.Y * 0.5f - 0.1f, 0);
        v.Moving = true;
        return root;
    }

    /// <summary>The same look without physics, for the garage's turntable.</summary>
    public static SceneObject BuildDisplay(Scene scene, SceneObject parent, int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        var root = scene.CreateObject(Names[index], parent);
        BuildLook(scene, root, index, Handling(index));
        return root;
    }

    /// <summary>
    /// Expects an index already clamped, since it reads s_looks directly, and the spec made for
    /// that same index; another car's spec would put the wheels and skirts out of line with the
    /// body.
    /// </summary>
    private static void BuildLook(Scene scene, SceneObject root, int index, VehicleSpec spec)
    {
        var k = s_looks[index];
        float bodyY = k.Clearance + k.BodyHeight * 0.5f;
        // Top of the lower body without the cabin; the spoiler's posts stand on this height.
        float top = k.Clearance + k.BodyHeight;
        float halfL = k.Length * 0.5f;

        // One modelled body (panels, cabin glass, bumpers, headlamps) over the chassis; lamps that change stay parts.
        float height = k.BodyHeight + k.CabinHeight;
        var body = Part(scene, root, "Body", new Vector3(k.Width, height, k.Length), new Vector3(0, k.Clearance + height * 0.5f, 0), k.Paint);
        body.Shape = MeshShape.Named;
        body.Mesh = k.Body;
        var cabinCentre = new Vector3(0, k.Clearance + height - k.CabinHeight * 0.5f, k.CabinShift);

        float lightX = k.Width * 0.5f - 0.25f;
        // The floor of 0.1 keeps the lamps off the car's underside and takes effect only on the
        // Super, where 0.16 - 0.08 = 0.08; its lamps sit at 0.2 + 0.86 * 0.1 = 0.286 m.
        float headY = k.Clearance + height * MathF.Max(0.1f, k.NoseTop - 0.08f);
        float tailY = k.Clearance + height * (k.TailTop - 0.07f);
        Part(scene, root, "Light_FL", new Vector3(0.3f, 0.1f, 0.04f), new Vector3(-k.Width * 0.33f, headY, halfL + 0.03f), s_headlight, emissive: true);
        Part(scene, root, "Light_FR", new Vector3(0.3f, 0.1f, 0.04f), new Vector3(k.Width * 0.33f, headY, halfL + 0.03f), s_headlight, emissive: true);
        Part(scene, root, "Tail_L", new Vector3(0.34f, 0.12f, 0.05f), new Vector3(-lightX, tailY, -halfL - 0.01f), s_taillight, emissive: true);
        Part(scene, root, "Tail_R", new Vector3(0.34f, 0.12f, 0.05f), new Vector3(lightX, tailY, -halfL - 0.01f), s_taillight, emissive: true);
        // Reversing lamps beside the tail lights; the window lights them while the car backs.
        Part(scene, root, "Reverse_L", new Vector3(0.12f, 0.1f, 0.05f), new Vector3(-lightX + 0.26f, tailY, -halfL - 0.01f), s_reverse, emissive: true);
        // The 0.26 shift toward the middle leaves a 0.03 m gap between the lamps, whose half
        // widths are 0.17 and 0.06.
        Part(scene, root, "Reverse_R", new Vector3(0.12f, 0.1f, 0.05f), new Vector3(lightX - 0.26f, tailY, -halfL - 0.01f), s_reverse, emissive: true);

        if (k.Spoiler)
        {
            // On the Super the wing is at 0.64 + 0.34 = 0.98 m, under its 1.06 m roof. The posts
            // are wingY - top tall and centred halfway, so they join body and wing at whatever
            // height is chosen.
            float wingY = top + (index >= 5 ? 0.34f : 0.22f);
            Part(scene, root, "Spoiler", new Vector3(k.Width * 0.9f, 0.05f, 0.34f), new Vector3(0, wingY, -halfL + 0.22f), k.Trim);
            Part(scene, root, "Spoiler_L", new Vector3(0.05f, wingY - top, 0.2f), new Vector3(-k.Width * 0.35f, (wingY + top) * 0.5f, -halfL + 0.22f), k.Trim);
            Part(scene, root, "Spoiler_R", new Vector3(0.05f, wingY - top, 0.2f), new Vector3(k.Width * 0.35f, (wingY + top) * 0.5f, -halfL + 0.22f), k.Trim);
        }
        if (k.SideSkirts)
            for (int side = -1; side <= 1; side += 2)
            {
                // Between the wheels only.
                float front = spec.FrontAxle - k.WheelRadius - 0.08f, rear = spec.RearAxle + k.WheelRadius + 0.08f;
                // The skirt fills the gap between the tyres less 0.08 m at each end: on the Hatch
                // from -0.855 to 0.905, 1.76 m long. The minimum of 0.2 stops a short wheelbase
                // from giving a zero or negative length.
                Part(scene, root, side < 0 ? "Skirt_L" : "Skirt_R", new Vector3(0.06f, 0.12f, MathF.Max(front - rear, 0.2f)),
                    new Vector3(side * (k.Width * 0.5f + 0.02f), k.Clearance + 0.06f, (front + rear) * 0.5f), k.Trim);
            }
        if (k.RoofLights)
        {
            // Half the cabin's height up from its centre is the roof, and 0.06 more lifts the bar
            // just clear of it. The four lamps are spread evenly about the bar's middle, at -1.5,
            // -0.5, 0.5 and 1.5 steps.
            var bar = cabinCentre + new Vector3(0, k.CabinHeight * 0.5f + 0.06f, k.CabinLength * 0.3f);
            Part(scene, root, "LightBar", new Vector3(k.CabinWidth * 0.8f, 0.08f, 0.12f), bar, k.Trim);
            for (int j = 0; j < 4; j++)
                Part(scene, root, "RoofLamp_" + j, new Vector3(0.16f, 0.1f, 0.06f),
                    bar + new Vector3((j - 1.5f) * k.CabinWidth * 0.2f, 0.02f, 0.06f), s_beacon, emissive: true);
        }

        // Wheels: the controller spins and steers these four objects; the tyre shape lies along the axle.
        string[] wheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        for (int i = 0; i < 4; i++)
        {
            // The tyre hangs under this object at its origin, so it follows when the object is
            // spun or steered. The names and WheelRestCenter use the same i, so their orders must
            // match.
            var wheel = scene.CreateObject(wheelNames[i], root);
            wheel.Transform.LocalPosition = spec.WheelRestCenter(i);
            // Even indices are the left wheels, odd the right. The arch takes height and Z from
            // the wheel's rest position, but its X comes from the body's side, 0.01 m outside it.
            float outward = (i & 1) == 0 ? -1f : 1f;
            var tyre = Part(scene, wheel, "Tyre", new Vector3(k.WheelWidth, k.WheelRadius * 2f, k.WheelRadius * 2f), Vector3.Zero, k.Rim);
            tyre.Shape = MeshShape.Named;
            tyre.Mesh = "wheel";
            // The arch stays on the body while the wheel turns and steers.
            var arch = Part(scene, root, "Arch_" + i, new Vector3(0.03f, k.WheelRadius * 2.5f, k.WheelRadius * 2.5f),
                spec.WheelRestCenter(i) with { X = outward * (k.Width * 0.5f + 0.01f) }, k.Trim);
            arch.Shape = MeshShape.Named;
            arch.Mesh = "wheel_arch";
        }
    }

    /// <summary>
    /// Places a box in the parent's local space. Callers that want a modelled mesh change Shape and
    /// Mesh on the returned renderer, and the size given here stays set.
    /// </summary>
    private static MeshRenderer Part(Scene scene, SceneObject parent, string name, Vector3 size, Vector3 position, Color color, bool emissive = false)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj.AddMesh(MeshShape.Box, size, color, emissive: emissive);
    }
}
