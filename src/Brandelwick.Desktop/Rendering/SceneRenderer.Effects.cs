/*
 * Keeps the short-lived traces of driving and draws them. UpdateEffects runs the effect clock,
 * ages the particles and then lets UpdateVehicle compare each vehicle with its VehicleFx memory,
 * adding particles, marks and ripples through Emit, LayMark and AddRipple. DrawMarks and
 * DrawParticles only read those pools, and judge the age of marks and ripples by the same clock
 * that stamped them. What a tyre throws up depends on the rectangles RememberSurface has stored,
 * which SurfaceAt searches.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// What the vehicles leave behind: tyre smoke and skid marks on asphalt, dust on grass and sand, spray and ripples in
/// water, sparks on a hard hit; and the reversing lamps. Everything lives in fixed pools, so a frame allocates nothing.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// A full particle pool turns new particles away, while marks and ripples overwrite their
    /// oldest entry.
    /// </summary>
    private const int MaxParticles = 512, MaxMarks = 1536, MaxRipples = 24;
    private const float MarkSeconds = 24f;

    private enum Puff : byte { Smoke, Dust, Spray, Spark }

    /// <summary>
    /// Age and Life are in seconds and Grow is added to Size each second. Size is half the drawn
    /// width, since Quad reaches that far to each side of the centre.
    /// </summary>
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Grow;
        public EColor Color;
        public Puff Kind;
    }

    /// <summary>
    /// One strip of rubber: A is the end laid first and B the later one, 0 and 1 being the two
    /// sides of the tyre.
    /// </summary>
    private struct Mark
    {
        public Vector3 A0, A1, B0, B1;
        public float Born;
    }

    /// <summary>
    /// Only the birth time is stored; radius, width and fade are worked out from the age when the
    /// ring is drawn.
    /// </summary>
    private struct Ripple
    {
        public Vector3 Centre;
        public float Born, Reach;
    }

    /// <summary>Per-vehicle memory between frames: its last hit seen, where each tyre last laid rubber, in water or not.</summary>
    private sealed class VehicleFx
    {
        public int LastImpactSerial;
        public bool InWater;
        /// <summary>
        /// Fractions of a particle owed from earlier frames, so the rate does not hang on the frame
        /// rate: 14 a second at 60 frames adds 0.23 a frame, and one is let go each time the sum
        /// reaches 1.
        /// </summary>
        public float SmokeDebt, DustDebt, SprayDebt;
        public readonly Vector3[] LastMark = new Vector3[4];
        public readonly bool[] Marking = new bool[4];
        public readonly Brandelwick.Engine.Transform?[] Wheels = new Brandelwick.Engine.Transform?[4];
        /// <summary>
        /// These sizes stand when no front left wheel with a mesh is found.
        /// </summary>
        public float WheelRadius = 0.33f, WheelWidth = 0.24f;
        public bool Reversing;
    }

    /// <summary>
    /// The order matters: UpdateVehicle takes index 2 and up as the rear wheels.
    /// </summary>
    private static readonly string[] s_fxWheels = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
    private static readonly string[] s_reverseLamps = { "Reverse_L", "Reverse_R" };

    /// <summary>
    /// Live particles fill the first _particleCount places, in no lasting order.
    /// </summary>
    private readonly Particle[] _particles = new Particle[MaxParticles];
    private int _particleCount;
    private readonly Mark[] _marks = new Mark[MaxMarks];
    /// <summary>
    /// _markNext is the slot to write next. _markCount grows to MaxMarks and stays there, as faded
    /// marks are skipped when drawing rather than removed.
    /// </summary>
    private int _markNext, _markCount;
    private readonly Ripple[] _ripples = new Ripple[MaxRipples];
    private int _rippleNext;
    private readonly Dictionary<VehicleController, VehicleFx> _fx = new(ReferenceEqualityComparer.Instance);
    /// <summary>Each reversing lamp's vehicle, so the lamp is drawn lit while that vehicle backs.</summary>
    private readonly Dictionary<MeshRenderer, VehicleFx> _lampOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<VehicleController> _fxGone = new();
    /// <summary>
    /// The seed must not be zero: the shifts and xors in Random01 would then give zero for ever.
    /// </summary>
    private uint _fxRandom = 2463534242u;
    private float _fxClock;
    private Texture2D _puff;

    /// <summary>Asphalt and sand pieces of the static scenery (centre, direction along, half length and width), for what a tyre is on.</summary>
    private readonly List<(Vector2 Centre, Vector2 Along, float HalfLength, float HalfWidth, float Top, Surface Surface)> _surfaces = new();

    private void ClearEffects()
    {
        _fx.Clear();
        _lampOwner.Clear();
        _particleCount = 0;
        _markCount = 0;
        _markNext = 0;
        // A ripple left at a birth time of 0 would look newborn while the clock is near 0; -100
        // puts it well past its 2.5 seconds.
        for (int i = 0; i < _ripples.Length; i++) _ripples[i].Born = -100f;
    }

    /// <summary>A soft round spot, made once, that every puff of smoke, dust and spray is drawn with.</summary>
    private static Texture2D PuffTexture()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (byte*)img.Data;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Four bytes a pixel, with alpha last.
                int i = (y * n + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                // A smooth fall from the middle to the rim: halfway out a is 0.5, and 0.25 * 2 *
                // 255 gives an alpha of 127. The corners lie beyond the circle and stay clear.
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Flattens a piece of scenery into a rectangle seen from above. Grass is not stored, because
    /// SurfaceAt answers grass when nothing else fits.
    /// </summary>
    private static void RememberSurface(MeshRenderer r, RendererInfo info,
        List<(Vector2 Centre, Vector2 Along, float HalfLength, float HalfWidth, float Top, Surface Surface)> into)
    {
        if (info.Surface is not (Surface.Asphalt or Surface.Sand)) return;
        var world = r.Transform.WorldMatrix;
        var centre = Vector3.Transform(r.Offset, world);
        var along = Vector3.TransformNormal(Vector3.UnitZ, world);
        var across = Vector3.TransformNormal(Vector3.UnitX, world);
        var dir = new Vector2(along.X, along.Z);
        // A piece whose length points straight up has no direction on the ground, and dividing by
        // its length below would give no usable one.
        if (dir.LengthSquared() < 1e-8f) return;
        // The transformed axis carries the object's scale: with Size.Z 10 and a scale of 2, the
        // half length comes to 10.
        float lenScale = dir.Length();
        dir /= lenScale;
        float widthScale = new Vector2(across.X, across.Z).Length();
        // One height serves the whole piece, taken above its centre, so a sloping piece is treated
        // as level.
        float top = centre.Y + Vector3.TransformNormal(Vector3.UnitY, world).Y * r.Size.Y / 2;
        into.Add((new Vector2(centre.X, centre.Z), dir, r.Size.Z * lenScale / 2, r.Size.X * widthScale / 2, top, info.Surface));
    }

    /// <summary>What the ground is made of under a point, and the height of its top (marks lie on it, not in it).</summary>
    private Surface SurfaceAt(Vector3 p, out float top)
    {
        var q = new Vector2(p.X, p.Z);
        var found = Surface.Grass;
        // With no piece below, the caller gets its own height back and its contact point stays
        // put.
        top = p.Y;
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            var d = q - s.Centre;
            float along = Vector2.Dot(d, s.Along);
            // The offset measured at right angles to Along: with Along (0, 1) and d (3, 4), along
            // is 4 and across is 3.
            float across = d.X * s.Along.Y - d.Y * s.Along.X;
            if (MathF.Abs(along) > s.HalfLength || MathF.Abs(across) > s.HalfWidth) continue;
            top = s.Top;
            // Asphalt wins at once, even over sand found earlier; after sand the search goes on,
            // in case a road lies across it.
            if (s.Surface == Surface.Asphalt) return Surface.Asphalt;
            found = s.Surface;
        }
        return found;
    }

    /// <summary>
    /// A xorshift step; the low 24 bits are scaled to 0..1 with both ends possible.
    /// </summary>
    private float Random01()
    {
        _fxRandom ^= _fxRandom << 13;
        _fxRandom ^= _fxRandom >> 17;
        _fxRandom ^= _fxRandom << 5;
        return (_fxRandom & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>
    /// Each axis strays by at most half the spread: 0.4 gives -0.2 to 0.2.
    /// </summary>
    private Vector3 RandomIn(float spread) => new((Random01() - 0.5f) * spread, (Random01() - 0.5f) * spread, (Random01() - 0.5f) * spread);

    private void Emit(Puff kind, Vector3 at, Vector3 velocity, float life, float size, float grow, EColor color)
    {
        if (_particleCount >= MaxParticles) return;
        _particles[_particleCount++] = new Particle
        {
            Position = at,
            Velocity = velocity,
            Life = life,
            Size = size,
            Grow = grow,
            Color = color,
            Kind = kind,
        };
    }

    /// <summary>
    /// Overwrites slots in turn, so the oldest ring goes first when more than MaxRipples are alive.
    /// </summary>
    private void AddRipple(Vector3 centre, float reach)
    {
        _ripples[_rippleNext] = new Ripple { Centre = centre, Born = _fxClock, Reach = reach };
        _rippleNext = (_rippleNext + 1) % MaxRipples;
    }

    /// <summary>
    /// Builds a vehicle's memory on first sight and returns the same one after that. The wheels and
    /// lamps are looked up only then, which spares a search of the object tree each frame.
    /// </summary>
    private VehicleFx FxFor(VehicleController v)
    {
        if (_fx.TryGetValue(v, out var fx)) return fx;
        // Starting from the current serial keeps a hit from before the first sight from throwing
        // sparks now.
        fx = new VehicleFx { LastImpactSerial = v.LastImpact.Serial };
        for (int i = 0; i < 4; i++)
        {
            fx.Wheels[i] = FindChild(v.Object, s_fxWheels[i])?.Transform;
            if (i == 0 && fx.Wheels[0] != null)
            {
                var tyre = fx.Wheels[0]!.Object.GetComponentInChildren<MeshRenderer>();
                if (tyre != null)
                {
                    // The front left tyre speaks for all four. Its axle lies along X, so the
                    // larger of Y and Z is the diameter.
                    fx.WheelRadius = MathF.Max(tyre.Size.Y, tyre.Size.Z) / 2;
                    fx.WheelWidth = MathF.Min(tyre.Size.X, 0.4f);
                }
            }
        }
        for (int i = 0; i < 2; i++)
        {
            var lamp = FindChild(v.Object, s_reverseLamps[i])?.GetComponent<MeshRenderer>();
            if (lamp != null) _lampOwner[lamp] = fx;
        }
        _fx[v] = fx;
        return fx;
    }

    /// <summary>
    /// Searches depth first below obj, not obj itself, and returns the first exact match or null.
    /// </summary>
    private static SceneObject? FindChild(SceneObject obj, string name)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var c = obj.GetChild(i);
            if (c.Name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Moves every effect on by the game's (scaled) step and lets each vehicle add what it throws up this frame.</summary>
    private void UpdateEffects(bool lowQuality)
    {
        // The cap keeps one long frame from flinging particles far or letting out a flood of new
        // ones.
        float dt = Math.Clamp(GameTime.DeltaTime, 0f, 0.1f);
        _fxClock += dt;
        // Vehicles gone from the scene take their memory with them.
        _fxGone.Clear();
        // The keys are gathered first and removed after the loop, so the dictionary is not altered
        // while it is being walked.
        foreach (var v in _fx.Keys)
            if (!_vehicles.Contains(v)) _fxGone.Add(v);
        for (int i = 0; i < _fxGone.Count; i++) _fx.Remove(_fxGone[i]);
        if (_fxGone.Count > 0) _lampOwner.Clear();

        for (int i = 0; i < _particleCount;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and i stays put so that the one moved in
                // is aged this frame too.
                _particles[i] = _particles[--_particleCount];
                continue;
            }
            // Share of speed lost per second, so sparks fly on while puffs soon hang. At the
            // longest step of 0.1 a puff still keeps 0.84 of its speed.
            float drag = p.Kind == Puff.Spark ? 0.4f : 1.6f;
            p.Velocity *= MathF.Max(0f, 1f - drag * dt);
            // Spray and sparks fall under gravity; smoke and dust drift gently upwards.
            if (p.Kind is Puff.Spray or Puff.Spark) p.Velocity.Y -= 9.81f * dt;
            else p.Velocity.Y += 0.35f * dt;
            p.Position += p.Velocity * dt;
            p.Size += p.Grow * dt;
            i++;
        }
        // A paused game adds nothing. A hit's serial is not taken as seen here, so its sparks come
        // with the next real step.
        if (dt <= 0f) return;

        for (int k = 0; k < _vehicles.Count; k++) UpdateVehicle(_vehicles[k], dt, lowQuality);
    }

    private void UpdateVehicle(VehicleController v, float dt, bool lowQuality)
    {
        var fx = FxFor(v);
        var velocity = v.Velocity;
        float speed = velocity.Length();
        var t = v.Transform;

        // Reversing lamps: lit while the car rolls backwards under its own power.
        fx.Reversing = v.ForwardSpeed < -0.3f && (v.ThrottleInput < -0.05f || v.BrakeInput > 0.1f);

        // A hard hit (the vehicle keeps its last one): sparks and grit thrown back off the obstacle.
        var hit = v.LastImpact;
        if (hit.Serial != fx.LastImpactSerial)
        {
            // Noted even when the hit is too weak or the car is in water, so it cannot set off a
            // late burst.
            fx.LastImpactSerial = hit.Serial;
            if (hit.Serial > 0 && hit.Strength > 0.05f && !fx.InWater)
            {
                // Without a usable normal the sparks go against the motion; the small upward part
                // keeps a standing car from normalising a zero vector.
                var away = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : -Vector3.Normalize(velocity + Vector3.UnitY * 0.01f);
                // A strength of 0.5 gives 26 sparks, or 13 at low quality.
                int sparks = (int)((lowQuality ? 14 : 40) * hit.Strength) + 6;
                for (int i = 0; i < sparks; i++)
                {
                    var fling = away * (2f + Random01() * 6f) + new Vector3(0, 1.5f + Random01() * 4f, 0) + RandomIn(5f);
                    Emit(Puff.Spark, hit.Point + RandomIn(0.4f), fling, 0.3f + Random01() * 0.45f, 0.06f, 0f, new EColor(1f, 0.72f + Random01() * 0.25f, 0.3f));
                }
                for (int i = 0; i < 10 * hit.Strength; i++)
                    Emit(Puff.Dust, hit.Point + RandomIn(0.6f), away * 1.5f + RandomIn(2f), 1.2f, 0.5f, 1.2f, new EColor(0.55f, 0.52f, 0.48f, 0.5f));
            }
        }

        // In water: spray and rings round the car while it moves; a burst as it goes in.
        bool inWater = InWater(t.Position, out float surface);
        // fx.InWater still holds the last frame's answer here, so the burst comes once per entry;
        // it must not be updated before this test.
        if (inWater && !fx.InWater && speed > 2f)
        {
            var at = new Vector3(t.Position.X, surface, t.Position.Z);
            for (int i = 0; i < (lowQuality ? 20 : 48); i++)
                Emit(Puff.Spray, at + RandomIn(2f) with { Y = surface + 0.2f }, velocity * 0.35f + new Vector3((Random01() - 0.5f) * 6f, 3f + Random01() * 5f, (Random01() - 0.5f) * 6f),
                    0.9f + Random01() * 0.6f, 0.35f, 0.9f, new EColor(0.9f, 0.95f, 1f, 0.75f));
            // Two rings from one point: they start alike but widen to different reaches, so they
            // draw apart.
            AddRipple(at, 9f);
            AddRipple(at, 5f);
        }
        fx.InWater = inWater;
        if (inWater && speed > 1.5f)
        {
            // At 12 m/s or more this makes 48 drops a second, or 18 at low quality. A step of 0.1
            // owes 4.8: four leave now and 0.8 carries over.
            fx.SprayDebt += dt * MathF.Min(speed, 12f) * (lowQuality ? 1.5f : 4f);
            var at = new Vector3(t.Position.X, surface, t.Position.Z);
            while (fx.SprayDebt >= 1f)
            {
                fx.SprayDebt -= 1f;
                Emit(Puff.Spray, at + RandomIn(2.2f) with { Y = surface + 0.1f }, velocity * 0.3f + new Vector3((Random01() - 0.5f) * 3f, 1.5f + Random01() * 2.5f, (Random01() - 0.5f) * 3f),
                    0.8f, 0.3f, 0.7f, new EColor(0.88f, 0.94f, 1f, 0.6f));
            }
            // The chance grows with the step, giving about two and a half rings a second at any
            // frame rate.
            if (Random01() < dt * 2.5f) AddRipple(at, 6f);
        }
        // Ending the marks here keeps the next touch of the road from being joined to the last one
        // by a strip across the gap.
        if (inWater || v.GroundedWheels == 0) { StopMarks(fx); return; }

        float kmh = speed * 3.6f;
        // Since && binds before ||, these are three separate cases: slipping sideways, handbrake
        // on, or braking above 45 km/h.
        bool sliding = kmh > 12f && MathF.Abs(v.SlipAngle) > 11f || v.HandbrakeInput && kmh > 8f || v.IsBraking && kmh > 45f;
        for (int w = 0; w < 4; w++)
        {
            var wheel = fx.Wheels[w];
            if (wheel == null) continue;
            // Takes the wheel's position as its hub and goes one radius down along the car's own
            // up, so the point follows a leaning car.
            var contact = wheel.Position - t.Up * fx.WheelRadius;
            var surfaceKind = SurfaceAt(contact, out float ground);
            contact.Y = MathF.Max(contact.Y, ground);
            bool rear = w >= 2;
            // The rear tyres mark in any slide, the front ones only while braking.
            if (surfaceKind == Surface.Asphalt && sliding && (rear || v.IsBraking))
            {
                LayMark(fx, w, contact, t.Right);
                if (!lowQuality || rear)
                {
                    // All wheels pay into one debt, so two smoking rear tyres give 28 puffs a
                    // second at full quality.
                    fx.SmokeDebt += dt * (lowQuality ? 6f : 14f);
                    while (fx.SmokeDebt >= 1f)
                    {
                        fx.SmokeDebt -= 1f;
                        Emit(Puff.Smoke, contact + new Vector3(0, 0.25f, 0) + RandomIn(0.3f), velocity * 0.15f + RandomIn(1.2f) + new Vector3(0, 0.6f, 0),
                            1.4f + Random01() * 0.8f, 0.45f, 1.6f, new EColor(0.82f, 0.82f, 0.84f, 0.42f));
                    }
                }
                // Skips the reset below, which would cut the strip this wheel is laying.
                continue;
            }
            fx.Marking[w] = false;
            // Each rear wheel adds its share: at 50 km/h that is 6 puffs a second, and 22.5 when
            // sliding, before the low quality cut.
            if (surfaceKind != Surface.Asphalt && rear && kmh > 14f)
            {
                // Grass and sand kick up dust behind the driven tyres, more when sliding.
                fx.DustDebt += dt * MathF.Min(kmh, 90f) * (sliding ? 0.45f : 0.12f) * (lowQuality ? 0.4f : 1f);
                var tone = surfaceKind == Surface.Sand ? new EColor(0.86f, 0.78f, 0.58f, 0.45f) : new EColor(0.6f, 0.55f, 0.4f, 0.38f);
                while (fx.DustDebt >= 1f)
                {
                    fx.DustDebt -= 1f;
                    Emit(Puff.Dust, contact + new Vector3(0, 0.2f, 0) + RandomIn(0.3f), -velocity * 0.12f + RandomIn(1.4f) + new Vector3(0, 0.9f, 0),
                        1.1f + Random01() * 0.6f, 0.4f, 1.4f, tone);
                }
            }
        }
    }

    private static void StopMarks(VehicleFx fx)
    {
        for (int i = 0; i < 4; i++) fx.Marking[i] = false;
    }

    /// <summary>
    /// Lays rubber in steps: the first call of a run only remembers the point, and later ones join
    /// it to the new point with a quad.
    /// </summary>
    private void LayMark(VehicleFx fx, int w, Vector3 contact, Vector3 right)
    {
        // Lifted 1.5 cm so the mark does not flicker against the road surface.
        var p = contact + new Vector3(0, 0.015f, 0);
        if (!fx.Marking[w])
        {
            fx.Marking[w] = true;
            fx.LastMark[w] = p;
            return;
        }
        // LastMark is left alone here, so short moves add up until they reach 0.3 m; slow sliding
        // does not use up the pool.
        if (Vector3.DistanceSquared(p, fx.LastMark[w]) < 0.3f * 0.3f) return;
        var side = new Vector3(right.X, 0, right.Z);
        // With the car on its side, right has almost no level part, so the world's X axis stands
        // in.
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * (fx.WheelWidth * 0.5f) : new Vector3(fx.WheelWidth * 0.5f, 0, 0);
        _marks[_markNext] = new Mark { A0 = fx.LastMark[w] - side, A1 = fx.LastMark[w] + side, B0 = p - side, B1 = p + side, Born = _fxClock };
        _markNext = (_markNext + 1) % MaxMarks;
        _markCount = Math.Min(_markCount + 1, MaxMarks);
        fx.LastMark[w] = p;
    }

    private bool InWater(Vector3 p, out float surface)
    {
        surface = 0f;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            if (!Info(r).Water) continue;
            var c = Vector3.Transform(r.Offset, r.Transform.WorldMatrix);
            var half = Vector3.Abs(Vector3.TransformNormal(r.Size, r.Transform.WorldMatrix)) / 2;
            if (MathF.Abs(p.X - c.X) > half.X || MathF.Abs(p.Z - c.Z) > half.Z) continue;
            // A little above the water's centre height still counts, and there is no lower limit,
            // so a sunken car stays in water.
            if (p.Y < c.Y + 0.3f)
            {
                surface = c.Y;
                return true;
            }
        }
        return false;
    }

    /// <summary>Skid marks lying on the road, fading out over their life.</summary>
    private void DrawMarks()
    {
        if (_markCount == 0) return;
        // Quads already queued must go out under the old state before depth writes and culling are
        // switched off.
        Rlgl.DrawRenderBatchActive();
        // Marks are still hidden by things in front, but leave no depth of their own that could
        // cut into what is drawn later.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _markCount; i++)
        {
            ref var m = ref _marks[i];
            float age = _fxClock - m.Born;
            if (age >= MarkSeconds || age < 0) continue;
            // Fades evenly from 150: after 12 of the 24 seconds, alpha is 75.
            byte a = (byte)(150 * (1f - age / MarkSeconds));
            Rlgl.Color4ub(18, 18, 20, a);
            // The corners run round the edge, A0, B0, B1, A1; pairing them A0, A1, B0, B1 would
            // cross the quad over itself.
            Rlgl.Vertex3f(m.A0.X, m.A0.Y, m.A0.Z);
            Rlgl.Vertex3f(m.B0.X, m.B0.Y, m.B0.Z);
            Rlgl.Vertex3f(m.B1.X, m.B1.Y, m.B1.Z);
            Rlgl.Vertex3f(m.A1.X, m.A1.Y, m.A1.Z);
        }
        Rlgl.End();
        // The marks must be sent before culling and depth writes come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    /// <summary>Puffs, spray and sparks as quads turned to the eye; ripples as widening rings on the water.</summary>
    private void DrawParticles(in FrameView view)
    {
        bool anyRipple = false;
        // The 2.5 seconds here and in the loop below are one lifetime and must change together.
        for (int i = 0; i < _ripples.Length; i++) anyRipple |= _fxClock - _ripples[i].Born < 2.5f;
        if (_particleCount == 0 && !anyRipple) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (anyRipple)
        {
            Rlgl.SetTexture(0);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _ripples.Length; i++)
            {
                ref var r = ref _ripples[i];
                float age = _fxClock - r.Born;
                if (age < 0 || age >= 2.5f) continue;
                float k = age / 2.5f;
                // The square root makes a ring spread fast and then slow: with a reach of 9 it has
                // a radius of 5.3 after a quarter of its life.
                float radius = 0.8f + r.Reach * MathF.Sqrt(k), width = 0.25f + 0.35f * k;
                Rlgl.Color4ub(235, 245, 255, (byte)(170 * (1 - k) * (1 - k)));
                const int seg = 28;
                for (int s = 0; s < seg; s++)
                {
                    float a0 = s * MathF.Tau / seg, a1 = (s + 1) * MathF.Tau / seg;
                    float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
                    // Just above the water, so the ring is not lost in its surface.
                    float y = r.Centre.Y + 0.04f;
                    Rlgl.Vertex3f(r.Centre.X + c0 * radius, y, r.Centre.Z + s0 * radius);
                    Rlgl.Vertex3f(r.Centre.X + c1 * radius, y, r.Centre.Z + s1 * radius);
                    Rlgl.Vertex3f(r.Centre.X + c1 * (radius + width), y, r.Centre.Z + s1 * (radius + width));
                    Rlgl.Vertex3f(r.Centre.X + c0 * (radius + width), y, r.Centre.Z + s0 * (radius + width));
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        if (_particleCount > 0)
        {
            // Building each quad from the view's own axes turns it to face the eye.
            var right = view.Right;
            var up = view.Up;
            Rlgl.SetTexture(_puff.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _particleCount; i++)
            {
                ref var p = ref _particles[i];
                if (p.Kind == Puff.Spark) continue;
                float k = p.Age / p.Life;
                // Fades in over the first eighth of a second, so puffs do not pop up, and out over
                // the whole life.
                float alpha = p.Color.A * (1f - k) * MathF.Min(1f, p.Age * 8f);
                // Smoke and dust take the sun's light a little, so they are not flat cut-outs.
                float shade = p.Kind == Puff.Spray ? 1f : 0.85f + 0.15f * (1f - k);
                Quad(p.Position, right * p.Size, up * p.Size, p.Color.R * shade, p.Color.G * shade, p.Color.B * shade, alpha);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
            // Sparks glow: additive streaks along their flight.
            Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_puff.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _particleCount; i++)
            {
                ref var p = ref _particles[i];
                if (p.Kind != Puff.Spark) continue;
                float k = p.Age / p.Life;
                // A tenth of a metre or so becomes a streak: at 10 m/s the quad reaches 0.3 m
                // further both ahead and behind.
                var along = p.Velocity * 0.03f;
                Quad(p.Position, right * 0.09f + along, up * 0.09f, p.Color.R, p.Color.G, p.Color.B, 1f - k);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws one textured quad round a centre; r and u are half its width and height. The colours
    /// are clamped because a value past 255 would not fit the byte.
    /// </summary>
    private static void Quad(Vector3 at, Vector3 r, Vector3 u, float red, float green, float blue, float alpha)
    {
        Rlgl.Color4ub((byte)Math.Clamp(red * 255, 0, 255), (byte)Math.Clamp(green * 255, 0, 255), (byte)Math.Clamp(blue * 255, 0, 255), (byte)Math.Clamp(alpha * 255, 0, 255));
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - r.X + u.X, at.Y - r.Y + u.Y, at.Z - r.Z + u.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - r.X - u.X, at.Y - r.Y - u.Y, at.Z - r.Z - u.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + r.X - u.X, at.Y + r.Y - u.Y, at.Z + r.Z - u.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + r.X + u.X, at.Y + r.Y + u.Y, at.Z + r.Z + u.Z);
    }

    /// <summary>A reversing lamp shines white while its vehicle backs; otherwise it keeps its own dim colour.</summary>
    private bool ReverseLampLit(MeshRenderer r) => _lampOwner.TryGetValue(r, out var fx) && fx.Reversing;

    /// <summary>The player's car's speed and how hard its last hit still shakes the view.</summary>
    private (float Kmh, float Shake) PlayerMotion()
    {
        // The first vehicle under the player's control decides; with none, speed and shake are
        // both zero.
        for (int i = 0; i < _vehicles.Count; i++)
            if (_vehicles[i].PlayerControlled)
                return (_vehicles[i].SpeedKmh, _vehicles[i].LastImpact.ShakeAt(GameTime.Time));
        return (0f, 0f);
    }
}
