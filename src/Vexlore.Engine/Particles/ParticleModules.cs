/*
 * Holds the settings of a particle system: numbers and colours that are fixed or drawn from a
 * range, keyed values over a particle's life, and modules that group them. Nothing here draws
 * random numbers or advances time; Evaluate methods turn a random number or life fraction from the
 * caller into a value. The modules are classes and so are shared by reference, and their Clone
 * methods also copy the arrays, gradients and curves they hold, so a copy can be edited without
 * touching its source.
 */
namespace Vexlore.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Point, Circle, Cone, Box }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
public enum ParticleSystemCurveMode { Constant, TwoConstants }

public partial class ParticleSystem
{
    /// <summary>A number that is a constant or random between two constants.</summary>
    public struct MinMaxCurve
    {
        /// <summary>
        /// Decides which bounds count: in Constant mode Evaluate reads only constantMax, so setting
        /// constantMin alone has no effect until the mode is TwoConstants.
        /// </summary>
        public ParticleSystemCurveMode mode;
        public float constantMin, constantMax;

        public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }
        public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

        /// <summary>
        /// Reading gives the upper bound even in TwoConstants mode. Writing discards the range and
        /// switches back to Constant.
        /// </summary>
        public float constant { readonly get => constantMax; set { constantMin = constantMax = value; mode = ParticleSystemCurveMode.Constant; } }

        /// <summary>
        /// The caller supplies the random number, so the same number repeats the same value. It is
        /// not clamped: for the range 2 to 6, 0.25 gives 3 and 1.5 gives 8.
        /// </summary>
        public readonly float Evaluate(float random01) =>
            mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * random01;

        /// <summary>
        /// Lets a plain number be assigned to a setting, as the defaults in MainModule do.
        /// </summary>
        public static implicit operator MinMaxCurve(float v) => new(v);
    }

    /// <summary>A colour that is a constant or random between two colours.</summary>
    public struct MinMaxGradient
    {
        public ParticleSystemCurveMode mode;
        public Color colorMin, colorMax;

        public MinMaxGradient(Color c) { mode = ParticleSystemCurveMode.Constant; colorMin = colorMax = c; }
        public MinMaxGradient(Color min, Color max) { mode = ParticleSystemCurveMode.TwoConstants; colorMin = min; colorMax = max; }

        public Color color { readonly get => colorMax; set { colorMin = colorMax = value; mode = ParticleSystemCurveMode.Constant; } }

        /// <summary>
        /// One random number drives all four channels, so results lie on the straight blend between
        /// the two colours. Unlike MinMaxCurve, Color.Lerp clamps the number to 0..1.
        /// </summary>
        public readonly Color Evaluate(float random01) =>
            mode == ParticleSystemCurveMode.Constant ? colorMax : Color.Lerp(colorMin, colorMax, random01);

        public static implicit operator MinMaxGradient(Color c) => new(c);
    }

    /// <summary>Colour keys over a particle's life (0..1), linearly blended.</summary>
    public sealed class Gradient
    {
        /// <summary>
        /// Runs parallel to _colors: equal length, matching indices, times ascending. Evaluate
        /// depends on that order. The default keys give white throughout.
        /// </summary>
        private float[] _times = { 0f, 1f };
        private Color[] _colors = { Color.white, Color.white };

        public Gradient() { }
        public Gradient(params (float time, Color color)[] keys) { SetKeys(keys); }

        public int keyCount => _times.Length;

        public void SetKeys(params (float time, Color color)[] keys)
        {
            // Checked before anything is assigned, so a rejected call leaves the old keys in
            // place.
            if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key");
            // Sorting a copy keeps the caller's array in its own order.
            var sorted = ((float time, Color color)[])keys.Clone();
            // Array.Sort is not stable, so keys with the same time may end up in either order.
            Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
            _times = new float[sorted.Length];
            _colors = new Color[sorted.Length];
            // Clamping after the sort cannot break the order; keys outside 0..1 gather at the
            // nearer end.
            for (int i = 0; i < sorted.Length; i++) { _times[i] = Mathf.Clamp01(sorted[i].time); _colors[i] = sorted[i].color; }
        }

        public Color Evaluate(float t)
        {
            var ts = _times;
            // Before the first key its colour is held; the last return does the same after the
            // last key and also serves a single-key gradient.
            if (t <= ts[0]) return _colors[0];
            for (int i = 1; i < ts.Length; i++)
            {
                // Stops at the first key at or after t, which closes the segment. Two keys at the
                // same time make a hard step: t exactly there takes the earlier key, anything
                // later starts from the second.
                if (t > ts[i]) continue;
                float span = ts[i] - ts[i - 1];
                return Color.Lerp(_colors[i - 1], _colors[i], span > 0 ? (t - ts[i - 1]) / span : 1f);
            }
            return _colors[^1];
        }

        public Gradient Clone()
        {
            var g = new Gradient();
            g._times = (float[])_times.Clone();
            g._colors = (Color[])_colors.Clone();
            return g;
        }
    }

    /// <summary>Values over a particle's life (0..1), linearly blended.</summary>
    public sealed class Curve
    {
        /// <summary>
        /// Same layout and ordering rule as in Gradient. The default is a constant 1.
        /// </summary>
        private float[] _times = { 0f, 1f };
        private float[] _values = { 1f, 1f };

        public Curve() { }
        public Curve(params (float time, float value)[] keys) { SetKeys(keys); }

        /// <summary>
        /// Linear(1, 0) fades from 1 to 0 over the life, with 0.75 at a quarter of it.
        /// </summary>
        public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

        public void SetKeys(params (float time, float value)[] keys)
        {
            if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
            var sorted = ((float time, float value)[])keys.Clone();
            // Evaluate walks the keys in ascending time, so they may be passed in any order.
            Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
            _times = new float[sorted.Length];
            _values = new float[sorted.Length];
            for (int i = 0; i < sorted.Length; i++) { _times[i] = Mathf.Clamp01(sorted[i].time); _values[i] = sorted[i].value; }
        }

        public float Evaluate(float t)
        {
            var ts = _times;
            if (t <= ts[0]) return _values[0];
            for (int i = 1; i < ts.Length; i++)
            {
                if (t > ts[i]) continue;
                float span = ts[i] - ts[i - 1];
                float p = span > 0 ? (t - ts[i - 1]) / span : 1f;
                // With keys (0.2, 1) and (0.6, 3), t = 0.3 gives p = 0.1 / 0.4 = 0.25 and the
                // value 1.5.
                return _values[i - 1] + (_values[i] - _values[i - 1]) * p;
            }
            return _values[^1];
        }

        /// <summary>
        /// Copies both arrays, so later SetKeys calls on either curve leave the other alone.
        /// </summary>
        public Curve Clone()
        {
            var c = new Curve();
            c._times = (float[])_times.Clone();
            c._values = (float[])_values.Clone();
            return c;
        }
    }

    /// <summary>A number of particles emitted at a time into each pass, repeated <see cref="cycleCount"/> times.</summary>
    public struct Burst
    {
        public float time;
        public int count;
        public int cycleCount;
        public float repeatInterval;

        /// <summary>
        /// The default of one cycle applies only through this constructor; a default Burst has a
        /// cycleCount of 0.
        /// </summary>
        public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
        }
    }

    public sealed class MainModule
    {
        /// <summary>Length of one emission pass in seconds.</summary>
        public float duration = 5f;
        public bool loop = true;
        /// <summary>Seconds before the first pass starts emitting.</summary>
        public float startDelay;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        /// <summary>Degrees.</summary>
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>Multiplies 9.81 world units per second squared, downward.</summary>
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public bool playOnAwake = true;
        /// <summary>Fixed capacity; emission beyond it is dropped.</summary>
        public int maxParticles = 1000;
        /// <summary>Run on real time, so it keeps going while the game is paused.</summary>
        public bool useUnscaledTime;
        public float simulationSpeed = 1f;

        /// <summary>
        /// A memberwise copy is enough because the fields are all values, including the curve and
        /// gradient structs; a field of a class type would need a copy of its own.
        /// </summary>
        internal MainModule Clone() => (MainModule)MemberwiseClone();
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second.</summary>
        public MinMaxCurve rateOverTime = 10f;
        private Burst[] _bursts = Array.Empty<Burst>();

        public int burstCount => _bursts.Length;
        /// <summary>
        /// Returns a copy, so an edited burst takes effect only when it is passed back through
        /// SetBursts.
        /// </summary>
        public Burst GetBurst(int i) => _bursts[i];
        /// <summary>
        /// Copies the array so later edits by the caller do not leak in, and raises the version
        /// even when the bursts are unchanged.
        /// </summary>
        public void SetBursts(params Burst[] bursts) { _bursts = (Burst[])bursts.Clone(); BurstsVersion++; }
        /// <summary>
        /// Hands out the live array; writing to its elements would bypass the version count.
        /// </summary>
        internal Burst[] Bursts => _bursts;
        /// <summary>
        /// Lets a reader that remembers the number notice a replaced burst list. Clone carries it
        /// over, so it only tells states of the same module apart.
        /// </summary>
        internal int BurstsVersion;

        internal EmissionModule Clone() { var e = (EmissionModule)MemberwiseClone(); e._bursts = (Burst[])_bursts.Clone(); return e; }
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;
        /// <summary>Half-angle of the cone in degrees, around the local up axis.</summary>
        public float angle = 25f;
        /// <summary>Box size.</summary>
        public Vector2 scale = Vector2.one;
        /// <summary>Rotation of the shape in degrees.</summary>
        public float rotation;
        public Vector2 position;

        internal ShapeModule Clone() => (ShapeModule)MemberwiseClone();
    }

    public sealed class ColorOverLifetimeModule
    {
        /// <summary>
        /// Off until set, whereas emission and shape start enabled.
        /// </summary>
        public bool enabled;
        public Gradient color = new();
        /// <summary>
        /// The gradient is a class, so a memberwise copy alone would share it, and SetKeys on one
        /// module would recolour the other. A null gradient makes this throw.
        /// </summary>
        internal ColorOverLifetimeModule Clone() { var c = (ColorOverLifetimeModule)MemberwiseClone(); c.color = color.Clone(); return c; }
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public Curve size = new();
        /// <summary>
        /// Clones the curve for the same reason as the gradient above.
        /// </summary>
        internal SizeOverLifetimeModule Clone() { var c = (SizeOverLifetimeModule)MemberwiseClone(); c.size = size.Clone(); return c; }
    }

    public sealed class RotationOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Degrees per second.</summary>
        public MinMaxCurve angularVelocity = 0f;
        internal RotationOverLifetimeModule Clone() => (RotationOverLifetimeModule)MemberwiseClone();
    }
}
