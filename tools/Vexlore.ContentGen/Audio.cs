/*
 * Synthesises the sound effects and encodes them, together with the music tracks, as output files.
 * Generate takes each recipe from Effects, lets it mix Tone and Noise calls into a silent float
 * buffer, then normalises, fades the ends and writes WAV. Music buffers are low-pass filtered as a
 * ring, normalised and encoded as Ogg Vorbis. Tone and Noise add to what is already in the buffer,
 * so layers are built by calling them in turn. Times are in seconds and frequencies in Hz
 * throughout.
 */
namespace Vexlore.ContentGen;

/// <summary>Our own small synthesiser: oscillators, envelopes, noise, FM and filters into 16-bit mono WAV (sounds) and Ogg Vorbis (music).</summary>
public static class Audio
{
    public const int Rate = 22050;

    /// <summary>
    /// Writes a 44 byte header followed by the samples. The RIFF size leaves out its own first 8
    /// bytes, hence 36 plus the data: 22050 samples give 44100 data bytes and a RIFF size of 44136.
    /// The short casts matter, since BinaryWriter picks the field width from the argument type.
    /// </summary>
    public static byte[] Wav(float[] s)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int n = s.Length;
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // Clamping first keeps an overshoot from wrapping to the opposite sign in the cast; full
        // scale is 32767 either way.
        foreach (var v in s) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Scales the array in place and returns the same array, so the caller's buffer changes.
    /// </summary>
    public static float[] Normalize(float[] s, float peak = 0.85f)
    {
        // The tiny floor avoids dividing by zero, so a silent buffer stays silent.
        float m = 1e-6f;
        foreach (var v in s) m = Math.Max(m, Math.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] = s[i] / m * peak;
        return s;
    }

    /// <summary>Short fades at both ends so one-shots start and stop without a click.</summary>
    public static float[] Edges(float[] s, float ms = 3)
    {
        // At 3 ms this is 66 samples. The limit of half the length keeps the two fades from
        // overlapping in very short buffers, and n of 0 skips the loop and its division.
        int n = Math.Min(s.Length / 2, (int)(Rate * ms / 1000));
        for (int i = 0; i < n; i++) { float g = i / (float)n; s[i] *= g; s[^(i + 1)] *= g; }
        return s;
    }

    /// <summary>
    /// Linear attack to 1, fall to sus, hold until len, then release to 0 over r. With a 0.01, d
    /// 0.1 and sus 0.5, time 0.06 gives 1 - 0.5 * 0.05 / 0.1 = 0.75. The release starts from sus,
    /// so len should not come before a + d or the level jumps.
    /// </summary>
    public static float Env(float t, float a, float d, float sus, float len, float r)
    {
        if (t < 0) return 0;
        if (t < a) return t / a;
        if (t < a + d) return 1 - (1 - sus) * (t - a) / d;
        if (t < len) return sus;
        if (t < len + r) return sus * (1 - (t - len) / r);
        return 0;
    }

    /// <summary>
    /// After the linear attack the level drops to about 37 percent for every decay seconds. It does
    /// not reach zero by itself, so Tone and Noise add their own closing fade.
    /// </summary>
    public static float Perc(float t, float a, float decay) => t < 0 ? 0 : t < a ? t / a : MathF.Exp(-(t - a) / decay);

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double the pitch, so 81 gives 880 and 60 about 261.6.
    /// </summary>
    public static float Midi(float n) => 440f * MathF.Pow(2, (n - 69) / 12f);

    public enum Wave { Sine, Tri, Square, Saw, Pulse25 }

    /// <summary>
    /// Phase counts cycles, not radians, and its whole part is dropped, so 2.25 equals 0.25. The
    /// triangle starts at -1 and peaks at 1 half way through; the default arm is the saw. The waves
    /// rich in overtones are held to 0.8.
    /// </summary>
    public static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Tri => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => p < 0.5 ? 0.8f : -0.8f,
            Wave.Pulse25 => p < 0.25 ? 0.8f : -0.8f,
            _ => (float)(2 * p - 1) * 0.8f,
        };
    }

    /// <summary>A tone with a pitch glide, optional FM and vibrato, added into buf (wrapping when loop is set).</summary>
    public static void Tone(float[] buf, float start, float dur, float f0, float f1, Wave w, float amp,
        float a = 0.005f, float decay = 0, float rel = 0.05f, float fmRatio = 0, float fmIndex = 0, float vib = 0, bool loop = false, float sus = 1)
    {
        // The release is added to dur, so a tone sounds for dur + rel and the buffer needs room
        // for both.
        int s0 = (int)(start * Rate), n = (int)((dur + rel) * Rate);
        double ph = 0, fph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Reaches 1 at dur, so the pitch rests at f1 during the release.
            float u = Math.Min(1, t / Math.Max(1e-4f, dur));
            // The glide is geometric, even in musical steps: 200 to 800 Hz passes 400 half way.
            // Both frequencies must be above zero.
            float f = f0 * MathF.Pow(f1 / f0, u);
            // Vibrato runs at 5.5 Hz and grows to its full depth over the first third of a second.
            if (vib > 0) f *= 1 + vib * MathF.Sin(t * 2 * MathF.PI * 5.5f) * Math.Min(1, t * 3);
            // A positive decay selects the percussive shape, which ignores sus and is faded
            // linearly over rel once dur has passed. Otherwise the note is held at sus until dur.
            float e = decay > 0 ? Perc(t, a, decay) * (t > dur ? Math.Max(0, 1 - (t - dur) / rel) : 1) : Env(t, a, 0.0001f, sus, dur, rel);
            // The modulation is in radians and is converted to cycles for Osc: an fmIndex of 2
            // shifts the phase by up to 0.32 cycles.
            float mod = fmIndex > 0 ? (float)Math.Sin(fph * 2 * Math.PI) * fmIndex : 0;
            float v = Osc(w, ph + mod / (2 * Math.PI)) * e * amp;
            // Phase is accumulated from the current frequency instead of computed from t, so
            // glides and vibrato bend the wave without jumps.
            ph += f / Rate; fph += f * fmRatio / Rate;
            int k = s0 + i;
            // When looping, a tail past the end is mixed into the start; otherwise it is cut off
            // there.
            if (loop) k %= buf.Length; else if (k >= buf.Length) break;
            buf[k] += v;
        }
    }

    /// <summary>Filtered noise: a state-variable filter swept from c0 to c1 Hz; mode 0 low, 1 band, 2 high pass.</summary>
    public static void Noise(float[] buf, Rng rng, float start, float dur, float c0, float c1, int mode, float amp, float a = 0.002f, float decay = 0.1f, float q = 0.7f, bool loop = false)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float c = c0 * MathF.Pow(c1 / c0, t / dur);
            // The cutoff is capped at a sixth of the rate, 3675 Hz, where the coefficient is
            // exactly 1, to keep the filter stable. A sweep from 8000 to 4000 therefore stays at
            // the cap.
            float f = 2 * MathF.Sin(MathF.PI * Math.Min(c, Rate / 6f) / Rate);
            // One draw per sample from the effect's shared generator, so adding or lengthening a
            // Noise call changes every random value after it.
            float x = rng.F() * 2 - 1;
            // The order of these updates is part of the filter: low uses the previous band, high
            // uses the new low, and band comes last. q is damping, so smaller values ring more.
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            float y = mode == 0 ? low : mode == 1 ? band : high;
            // The second factor closes the burst over its last 5 ms, because the decay alone may
            // still be audible at dur.
            float e = Perc(t, a, decay) * Math.Min(1, (dur - t) * 200);
            int k = s0 + i;
            if (loop) k %= buf.Length; else if (k >= buf.Length) break;
            buf[k] += y * e * amp;
        }
    }

    public static void Generate(Output o)
    {
        foreach (var (name, len, make) in Effects())
        {
            var buf = new float[(int)(len * Rate)];
            // The seed depends on the name alone, so an effect sounds the same on each run, and
            // renaming it changes its noise.
            make(buf, new Rng((ulong)name.GetHashCodeStable()));
            o.Add($"Audio/Sound/{name}.wav", Wav(Edges(Normalize(buf, 0.8f))));
        }
        // Music skips Edges, since a dip to zero at both ends would be heard at the loop point.
        // Levels are set after filtering because the filter lowers the peaks.
        foreach (var (name, track) in Music.Tracks())
            // music is long: Ogg Vorbis at about a quarter of the WAV size (the game decodes it with NVorbis)
            o.Add($"Audio/Music/{name}.ogg", Vorbis.Encode(Normalize(RingLowPass(track(), 5200), 0.7f), Rate));
    }

    /// <summary>Softens the square edges; runs twice round the ring so the filter state matches across the loop point.</summary>
    public static float[] RingLowPass(float[] s, float cutoff)
    {
        // One-pole smoothing factor: a cutoff of 5200 Hz gives about 0.77, so each output moves 77
        // percent of the way to its input.
        float k = 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate), y = 0;
        var o = new float[s.Length];
        // The first pass just settles y and stores nothing; the second writes the result to a new
        // array, leaving the input untouched.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++) { y += k * (s[i] - y); if (pass == 1) o[i] = y; }
        return o;
    }

    /// <summary>
    /// string.GetHashCode is randomised per process in .NET, which would give new noise on each
    /// run. This one depends on the characters alone and relies on 64-bit wraparound.
    /// </summary>
    private static ulong GetHashCodeStable(this string s) { ulong h = 1469598103934665603UL; foreach (char ch in s) { h ^= ch; h *= 1099511628211UL; } return h; }

    /// <summary>
    /// Each recipe is a file name, a length in seconds and a function that fills the buffer. The
    /// length should cover the latest start + dur + rel, as the rest is cut. Amplitudes matter
    /// relative to each other within one effect, since Generate normalises the sum; values above 1
    /// are fine.
    /// </summary>
    private static IEnumerable<(string, float, Action<float[], Rng>)> Effects()
    {
        yield return ("UI_Click", 0.09f, (b, r) => { Tone(b, 0, 0.05f, 1400, 900, Wave.Sine, 1, decay: 0.02f); Noise(b, r, 0, 0.02f, 4000, 3000, 1, 0.4f, decay: 0.005f); });
        yield return ("UI_GameWin", 1.9f, (b, r) =>
        {
            float[] n = { 72, 76, 79, 84 };
            // A rising C major arpeggio, 0.13 s per note, doubled an octave lower by the triangle.
            for (int i = 0; i < 4; i++) { Tone(b, i * 0.13f, 0.12f, Midi(n[i]), Midi(n[i]), Wave.Square, 0.3f, decay: 0.15f); Tone(b, i * 0.13f, 0.12f, Midi(n[i] - 12), Midi(n[i] - 12), Wave.Tri, 0.3f, decay: 0.2f); }
            // The closing chord enters at 0.55, after the last arpeggio note at 0.39, and ends at
            // 0.55 + 0.9 + 0.4 = 1.85, inside the 1.9 s buffer.
            foreach (var m in new[] { 72f, 76f, 79f, 84f }) Tone(b, 0.55f, 0.9f, Midi(m), Midi(m), Wave.Square, 0.16f, a: 0.01f, rel: 0.4f, vib: 0.004f, sus: 0.8f);
            Tone(b, 0.55f, 0.9f, Midi(48), Midi(48), Wave.Tri, 0.4f, rel: 0.4f);
            for (int i = 0; i < 6; i++) Tone(b, 0.6f + i * 0.1f, 0.05f, Midi(96 + (i % 3) * 3), Midi(96 + (i % 3) * 3), Wave.Sine, 0.15f, decay: 0.08f);
        });
        yield return ("UI_GameLose", 1.8f, (b, r) =>
        {
            float[] n = { 67, 66, 65 };
            // Three falling semitones lead into the long note below, which slides down from 64 to
            // 62.
            for (int i = 0; i < 3; i++) Tone(b, i * 0.3f, 0.26f, Midi(n[i]), Midi(n[i]), Wave.Tri, 0.5f, a: 0.01f, rel: 0.05f, vib: 0.01f);
            Tone(b, 0.9f, 0.7f, Midi(64), Midi(62), Wave.Tri, 0.55f, a: 0.01f, rel: 0.2f, vib: 0.02f);
            Tone(b, 0.9f, 0.7f, Midi(40), Midi(38), Wave.Square, 0.12f, a: 0.01f, rel: 0.2f);
        });
        yield return ("UI_Coin", 0.35f, (b, r) => { Tone(b, 0, 0.06f, Midi(83), Midi(83), Wave.Square, 0.4f, decay: 0.05f); Tone(b, 0.06f, 0.25f, Midi(88), Midi(88), Wave.Square, 0.4f, decay: 0.12f); });
        yield return ("UI_Buy", 0.6f, (b, r) =>
        {
            Tone(b, 0, 0.06f, Midi(83), Midi(83), Wave.Square, 0.3f, decay: 0.05f); Tone(b, 0.06f, 0.2f, Midi(88), Midi(88), Wave.Square, 0.3f, decay: 0.1f);
            Tone(b, 0.16f, 0.4f, Midi(91), Midi(91), Wave.Sine, 0.5f, decay: 0.2f, fmRatio: 3.5f, fmIndex: 2);
        });
        yield return ("UI_Compose", 1.3f, (b, r) =>
        {
            Tone(b, 0, 0.8f, 200, 1600, Wave.Saw, 0.15f, a: 0.3f, rel: 0.1f);
            Noise(b, r, 0, 0.9f, 500, 6000, 1, 0.4f, a: 0.6f, decay: 0.2f, q: 0.3f);
            // The chime starts at 0.8, just as the saw sweep reaches its top pitch.
            foreach (var (t, m) in new[] { (0.8f, 84f), (0.86f, 88f), (0.92f, 91f), (0.98f, 96f) }) Tone(b, t, 0.3f, Midi(m), Midi(m), Wave.Sine, 0.4f, decay: 0.25f, fmRatio: 2, fmIndex: 1.5f);
        });
        yield return ("UI_Unlock", 0.8f, (b, r) =>
        {
            Noise(b, r, 0, 0.05f, 2500, 1500, 1, 0.6f, decay: 0.02f);
            foreach (var (t, m) in new[] { (0.08f, 79f), (0.18f, 84f), (0.28f, 91f) }) Tone(b, t, 0.35f, Midi(m), Midi(m), Wave.Sine, 0.5f, decay: 0.25f, fmRatio: 4, fmIndex: 1.2f);
        });
        yield return ("UI_Error", 0.35f, (b, r) => { Tone(b, 0, 0.1f, 180, 170, Wave.Square, 0.35f, rel: 0.02f); Tone(b, 0.15f, 0.14f, 150, 140, Wave.Square, 0.35f, rel: 0.03f); });

        yield return ("Hit_Punch", 0.25f, (b, r) => { Tone(b, 0, 0.15f, 160, 45, Wave.Sine, 1, decay: 0.07f); Noise(b, r, 0, 0.12f, 1800, 400, 0, 0.8f, decay: 0.03f); });
        yield return ("Hit_Slash", 0.3f, (b, r) => { Noise(b, r, 0, 0.22f, 7000, 1500, 1, 1.2f, a: 0.01f, decay: 0.07f, q: 0.4f); Tone(b, 0, 0.1f, 2400, 1200, Wave.Sine, 0.2f, decay: 0.05f); });
        yield return ("Hit_Bite", 0.3f, (b, r) => { Noise(b, r, 0, 0.07f, 2500, 900, 1, 1, decay: 0.02f, q: 0.5f); Noise(b, r, 0.1f, 0.08f, 2200, 800, 1, 0.9f, decay: 0.025f, q: 0.5f); Tone(b, 0, 0.06f, 220, 120, Wave.Sine, 0.5f, decay: 0.03f); });
        yield return ("Hit_Arrow", 0.25f, (b, r) => { Tone(b, 0, 0.08f, 420, 200, Wave.Tri, 0.8f, decay: 0.04f); Noise(b, r, 0, 0.05f, 3000, 1000, 1, 0.6f, decay: 0.015f); });
        yield return ("Hit_Magic", 0.5f, (b, r) => { Tone(b, 0, 0.35f, 880, 1320, Wave.Sine, 0.6f, decay: 0.15f, fmRatio: 1.5f, fmIndex: 3); Noise(b, r, 0, 0.3f, 6000, 9000, 2, 0.2f, decay: 0.1f); });
        // The short bursts are the crackle: 0.05 s apart plus a random offset so they do not tick
        // evenly.
        yield return ("Hit_Fire", 0.5f, (b, r) => { Noise(b, r, 0, 0.45f, 3000, 300, 0, 1.2f, a: 0.01f, decay: 0.15f); for (int i = 0; i < 7; i++) Noise(b, r, 0.03f + i * 0.05f + r.F() * 0.02f, 0.01f, 5000, 5000, 2, 0.6f, decay: 0.003f); });
        // A modulator at 2.76 times the carrier gives overtones off the harmonic series, heard as
        // glassy.
        yield return ("Hit_Ice", 0.5f, (b, r) => { Tone(b, 0, 0.3f, 2600, 2400, Wave.Sine, 0.5f, decay: 0.12f, fmRatio: 2.76f, fmIndex: 2); Noise(b, r, 0, 0.3f, 8000, 4000, 2, 0.7f, decay: 0.06f); });
        yield return ("Hit_Rock", 0.45f, (b, r) => { Tone(b, 0, 0.2f, 110, 40, Wave.Sine, 1, decay: 0.1f); Noise(b, r, 0, 0.35f, 1200, 200, 0, 1, decay: 0.09f); });
        yield return ("Hit_Thunder", 0.8f, (b, r) =>
        {
            for (int i = 0; i < 10; i++) Noise(b, r, i * 0.035f + r.F() * 0.02f, 0.03f, 6000, 2000, 1, 0.9f, decay: 0.01f, q: 0.3f);
            Noise(b, r, 0.05f, 0.7f, 400, 80, 0, 1.4f, a: 0.02f, decay: 0.25f);
        });
        yield return ("Hit_Heal", 0.7f, (b, r) => { foreach (var (t, m) in new[] { (0f, 72f), (0.08f, 76f), (0.16f, 79f), (0.24f, 84f) }) Tone(b, t, 0.4f, Midi(m), Midi(m), Wave.Sine, 0.45f, a: 0.02f, decay: 0.25f, fmRatio: 2, fmIndex: 0.6f); });

        yield return ("Shot_Arrow", 0.3f, (b, r) => { Noise(b, r, 0, 0.25f, 1500, 5000, 1, 1, a: 0.05f, decay: 0.08f, q: 0.3f); Tone(b, 0, 0.05f, 300, 200, Wave.Tri, 0.3f, decay: 0.02f); });
        // The slightly detuned second oscillator beats against the first, about 10 times a second
        // at the start.
        yield return ("Shot_Bolt", 0.3f, (b, r) => { Tone(b, 0, 0.2f, 1800, 300, Wave.Saw, 0.5f, decay: 0.1f); Tone(b, 0, 0.2f, 1810, 305, Wave.Square, 0.2f, decay: 0.08f); });
        yield return ("Shot_Fire", 0.45f, (b, r) => { Noise(b, r, 0, 0.4f, 600, 2500, 0, 1.2f, a: 0.04f, decay: 0.15f); Tone(b, 0, 0.3f, 90, 140, Wave.Saw, 0.2f, a: 0.03f, decay: 0.12f); });
        yield return ("Shot_Ice", 0.4f, (b, r) => { Tone(b, 0, 0.3f, 1200, 3200, Wave.Sine, 0.5f, a: 0.02f, decay: 0.12f, fmRatio: 3.1f, fmIndex: 1.5f); Noise(b, r, 0, 0.3f, 4000, 9000, 2, 0.3f, a: 0.05f, decay: 0.08f); });
        yield return ("Shot_Rock", 0.4f, (b, r) => { Noise(b, r, 0, 0.35f, 300, 900, 1, 1.3f, a: 0.03f, decay: 0.12f, q: 0.4f); Tone(b, 0, 0.1f, 140, 90, Wave.Sine, 0.5f, decay: 0.05f); });
        yield return ("Shot_Orb", 0.45f, (b, r) => { Tone(b, 0, 0.35f, 500, 900, Wave.Sine, 0.7f, a: 0.02f, decay: 0.15f, fmRatio: 0.5f, fmIndex: 4, vib: 0.03f); });
        yield return ("Skill_Cast", 1.2f, (b, r) =>
        {
            Tone(b, 0, 0.9f, 150, 1200, Wave.Saw, 0.25f, a: 0.4f, rel: 0.2f);
            Noise(b, r, 0, 1.0f, 300, 8000, 1, 0.6f, a: 0.7f, decay: 0.2f, q: 0.25f);
            // The chord enters at 0.75, before the sweep ends at 0.9, so the two overlap.
            foreach (var m in new[] { 60f, 64f, 67f, 72f }) Tone(b, 0.75f, 0.3f, Midi(m), Midi(m), Wave.Square, 0.12f, a: 0.01f, rel: 0.15f);
        });
        yield return ("Skill_Boom", 1.4f, (b, r) =>
        {
            Tone(b, 0, 0.6f, 90, 30, Wave.Sine, 1.2f, decay: 0.3f);
            Noise(b, r, 0, 1.3f, 2500, 120, 0, 1.6f, a: 0.005f, decay: 0.35f);
            Noise(b, r, 0, 0.2f, 6000, 2000, 1, 0.6f, decay: 0.05f);
        });
        yield return ("Buff_Up", 0.6f, (b, r) => { foreach (var (t, m) in new[] { (0f, 67f), (0.07f, 71f), (0.14f, 74f), (0.21f, 79f) }) Tone(b, t, 0.18f, Midi(m), Midi(m), Wave.Square, 0.25f, decay: 0.12f); Tone(b, 0, 0.4f, 300, 900, Wave.Sine, 0.3f, a: 0.05f, decay: 0.2f); });
        yield return ("Buff_Freeze", 0.8f, (b, r) =>
        {
            // The two random draws are separate, so each ping usually glides between two different
            // notes.
            for (int i = 0; i < 8; i++) Tone(b, i * 0.06f, 0.2f, Midi(88 + r.I(0, 8)), Midi(88 + r.I(0, 8)), Wave.Sine, 0.3f, decay: 0.1f, fmRatio: 2.76f, fmIndex: 1.5f);
            Noise(b, r, 0, 0.6f, 5000, 9000, 2, 0.4f, a: 0.1f, decay: 0.2f);
        });
        yield return ("Buff_Stun", 0.8f, (b, r) =>
        {
            Tone(b, 0, 0.25f, 300, 150, Wave.Tri, 0.6f, decay: 0.12f, vib: 0.08f);
            // Alternates between slides of 96 to 98 and 100 to 102.
            for (int i = 0; i < 4; i++) Tone(b, 0.25f + i * 0.12f, 0.06f, Midi(96 + (i % 2) * 4), Midi(98 + (i % 2) * 4), Wave.Sine, 0.35f, decay: 0.04f);
        });
        yield return ("Monster_Die", 0.7f, (b, r) => { Tone(b, 0, 0.45f, 600, 120, Wave.Square, 0.3f, a: 0.01f, decay: 0.2f); Noise(b, r, 0.2f, 0.45f, 2000, 300, 0, 0.8f, a: 0.02f, decay: 0.12f); });
        // The second strike follows 0.09 s later and five semitones higher, while the first still
        // rings.
        yield return ("Coin_Drop", 0.45f, (b, r) => { Tone(b, 0, 0.2f, Midi(95), Midi(95), Wave.Sine, 0.5f, decay: 0.08f, fmRatio: 3.2f, fmIndex: 1); Tone(b, 0.09f, 0.3f, Midi(100), Midi(100), Wave.Sine, 0.5f, decay: 0.12f, fmRatio: 3.2f, fmIndex: 1); });
    }
}
