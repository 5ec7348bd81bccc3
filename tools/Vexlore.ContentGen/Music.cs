/*
 * Composes and renders three looping tunes as sample buffers, each from a chord list, a tempo and
 * a seeded random source. Tracks pairs a name with a render method, and no tune is rendered until
 * the caller invokes that method. A render method sizes its buffer, draws its melody phrases
 * through Phrase, writes them, then goes bar by bar adding chords, bass and drums to the same
 * buffer. Positions are counted in beats and multiplied by beat to get seconds. One Rng serves a
 * whole tune, so an extra draw in Phrase can alter the phrases and drums that come after it.
 */
using static Vexlore.ContentGen.Audio;

namespace Vexlore.ContentGen;

/// <summary>Looping tunes. Everything is written into a ring buffer, so tails wrap to the start and the loop has no seam.</summary>
public static class Music
{
    /// <summary>
    /// Root is a MIDI note number and Tones are semitone offsets from it, so Min(57) stands for
    /// notes 57, 60 and 64.
    /// </summary>
    private sealed record Chord(int Root, int[] Tones);
    private static Chord Maj(int r) => new(r, new[] { 0, 4, 7 });
    private static Chord Min(int r) => new(r, new[] { 0, 3, 7 });
    private static Chord Maj7(int r) => new(r, new[] { 0, 4, 7, 11 });
    private static Chord Min7(int r) => new(r, new[] { 0, 3, 7, 10 });

    public static IEnumerable<(string, Func<float[]>)> Tracks()
    {
        yield return ("Music_HomeScene", Home);
        yield return ("Music_FightScene", Fight);
        yield return ("Music_CompoundView", Lab);
    }

    private static float[] Buffer(float bpm, int bars, out float beat)
    {
        beat = 60f / bpm;
        // Four beats to the bar: 16 bars at 100 bpm give 0.6 s per beat and 38.4 s of samples. The
        // caller's phrase and bar loops have to cover the same number of bars, or part of the loop
        // gets no notes.
        return new float[(int)Math.Round(bars * 4 * beat * Rate)];
    }

    private static int[] Scale(int root, bool minor) => (minor ? new[] { 0, 2, 3, 5, 7, 8, 10 } : new[] { 0, 2, 4, 5, 7, 9, 11 }).Select(x => x + root).ToArray();

    /// <summary>A four-bar phrase: a rhythm and a walk over the scale that lands on chord tones on strong beats.</summary>
    private static List<(float beat, float len, int note)> Phrase(Rng rng, Chord[] chords, int[] scale, int baseNote, float density)
    {
        var notes = new List<(float, float, int)>();
        // Degrees count scale steps from baseNote, seven to the octave, so the walk starts one
        // octave above it.
        int deg = 7;
        for (int bar = 0; bar < 4; bar++)
        {
            var ch = chords[bar];
            float b = 0;
            while (b < 4)
            {
                float len = rng.F() < density ? 0.5f : 1f;
                // Lengths are multiples of 0.5, which floats hold exactly, so the remainder tests
                // on b are reliable. The second draw happens only on whole beats.
                if (b % 1 == 0 && rng.F() < 0.15f) len = 1.5f;
                if (b + len > 4) len = 4 - b;
                // Once the last bar reaches beat 2, a single note fills the rest, so the phrase
                // comes to rest before the next one starts.
                if (bar == 3 && b >= 2) len = 4 - b;
                deg += rng.I(-2, 3);
                // Keeps the melody within about an octave and a half; in a major scale degrees 3
                // to 12 are 5 to 21 semitones above baseNote.
                deg = Math.Clamp(deg, 3, 12);
                // Subtracting scale[0] leaves just the interval. With baseNote 72 and a major
                // scale, degree 9 gives 72 + 4 + 12 = 88.
                int note = baseNote + scale[deg % 7] - scale[0] + 12 * (deg / 7);
                if (b % 2 == 0)
                {
                    // snap to the nearest chord tone
                    int best = note, bd = 99;
                    for (int o = -1; o <= 1; o++) foreach (var t in ch.Tones)
                    {
                        // Puts the chord tone's pitch class in the octave of note, or one below or
                        // above. For note 74, baseNote 72 and Min(57), the nearest candidates are
                        // 72 and 76, and the strict comparison keeps the earlier one, 72. The
                        // result may lie outside the scale, as with the 68 in Maj(64) against the
                        // minor scale on 57. The walk itself goes on from the unsnapped degree.
                        int cand = baseNote + ((ch.Root + t) % 12 - baseNote % 12 + 24) % 12 + 12 * (o + (note - baseNote) / 12);
                        if (Math.Abs(cand - note) < bd) { bd = Math.Abs(cand - note); best = cand; }
                    }
                    note = best;
                }
                // A failed draw leaves a rest, since b still advances by len. The first beat of a
                // bar always sounds, but the draw is made there too.
                if (rng.F() > 0.12f || b == 0) notes.Add((bar * 4 + b, len, note));
                b += len;
            }
        }
        return notes;
    }

    private static void Kick(float[] buf, float t) => Tone(buf, t, 0.12f, 150, 42, Wave.Sine, 0.9f, decay: 0.09f, loop: true);
    private static void Snare(float[] buf, Rng r, float t, float amp = 0.45f)
    {
        // Both layers scale with amp, so a quieter hit keeps its balance of noise to body: 0.25
        // gives 0.375 and 0.125.
        Noise(buf, r, t, 0.16f, 2200, 1400, 1, amp * 1.5f, decay: 0.06f, q: 0.5f, loop: true);
        Tone(buf, t, 0.05f, 220, 160, Wave.Tri, amp * 0.5f, decay: 0.04f, loop: true);
    }
    private static void Hat(float[] buf, Rng r, float t, float amp = 0.12f) => Noise(buf, r, t, 0.04f, 8000, 9000, 2, amp, decay: 0.012f, loop: true);

    private static float[] Home()
    {
        var rng = new Rng(1001);
        var buf = Buffer(100, 16, out float beat);
        int key = 60;
        var prog = new[] { Maj(60), Min(57), Maj(65), Maj(67), Maj(60), Min(57), Maj(65), Maj(67), Maj(65), Maj(67), Min(64), Min(57), Maj(65), Maj(67), Maj(60), Maj(60) };
        var scale = Scale(key, false);
        var a = Phrase(rng, prog[0..4], scale, key + 12, 0.55f);
        var bph = Phrase(rng, prog[8..12], scale, key + 12, 0.45f);
        var parts = new[] { a, a, bph, a };
        for (int p = 0; p < 4; p++)
            foreach (var (b, len, n) in parts[p])
            {
                // A phrase spans 16 beats, so phrase p begins at bar p * 4; four phrases fill the
                // 16 bars.
                float t = (p * 16 + b) * beat;
                Tone(buf, t, len * beat * 0.9f, Midi(n), Midi(n), Wave.Pulse25, 0.16f, a: 0.01f, rel: 0.08f, vib: 0.004f, loop: true, sus: 0.7f);
                Tone(buf, t, len * beat * 0.9f, Midi(n), Midi(n), Wave.Tri, 0.2f, a: 0.01f, rel: 0.1f, loop: true);
            }
        for (int bar = 0; bar < 16; bar++)
        {
            var ch = prog[bar];
            float t0 = bar * 4 * beat;
            foreach (var tn in ch.Tones) Tone(buf, t0, 4 * beat * 0.95f, Midi(ch.Root + tn - 12), Midi(ch.Root + tn - 12), Wave.Sine, 0.09f, a: 0.15f, rel: 0.3f, loop: true);
            for (int q = 0; q < 4; q++)
            {
                // The third beat moves up a fifth, so a root of 60 plays 36, 36, 43, 36.
                int bn = ch.Root - 24 + (q == 2 ? 7 : 0);
                Tone(buf, t0 + q * beat, beat * 0.7f, Midi(bn), Midi(bn), Wave.Tri, 0.35f, a: 0.005f, rel: 0.05f, loop: true);
                // light arpeggio on the off-beats
                int arp = ch.Root + ch.Tones[(q + bar) % ch.Tones.Length];
                Tone(buf, t0 + (q + 0.5f) * beat, beat * 0.3f, Midi(arp), Midi(arp), Wave.Sine, 0.08f, decay: 0.12f, fmRatio: 2, fmIndex: 0.8f, loop: true);
                if (q % 2 == 0) Kick(buf, t0 + q * beat); else Snare(buf, rng, t0 + q * beat, 0.25f);
                Hat(buf, rng, t0 + q * beat + beat * 0.5f);
            }
        }
        return buf;
    }

    private static float[] Fight()
    {
        var rng = new Rng(2002);
        var buf = Buffer(144, 24, out float beat);
        int key = 57;
        var cyc = new[] { Min(57), Maj(65), Maj(60), Maj(67), Min(57), Maj(65), Maj(67), Maj(64) };
        var prog = Enumerable.Range(0, 24).Select(i => cyc[i % 8]).ToArray();
        var scale = Scale(key, true);
        var a = Phrase(rng, cyc[0..4], scale, key + 12, 0.7f);
        var b2 = Phrase(rng, cyc[4..8], scale, key + 12, 0.6f);
        var c2 = Phrase(rng, cyc[0..4], scale, key + 12, 0.8f);
        // Even positions fall on the first half of the eight-chord cycle and odd ones on the
        // second. Since a and c2 were snapped to the first half and b2 to the second, a reordering
        // has to keep that alternation.
        var parts = new[] { a, b2, c2, b2, a, b2 };
        for (int p = 0; p < 6; p++)
            foreach (var (b, len, n) in parts[p])
            {
                float t = (p * 16 + b) * beat;
                Tone(buf, t, len * beat * 0.85f, Midi(n), Midi(n), Wave.Square, 0.12f, a: 0.005f, rel: 0.05f, vib: 0.005f, loop: true, sus: 0.8f);
                Tone(buf, t, len * beat * 0.85f, Midi(n + 12), Midi(n + 12), Wave.Tri, 0.06f, a: 0.005f, rel: 0.05f, loop: true);
            }
        for (int bar = 0; bar < 24; bar++)
        {
            var ch = prog[bar];
            float t0 = bar * 4 * beat;
            foreach (var tn in ch.Tones) Tone(buf, t0, 4 * beat * 0.9f, Midi(ch.Root + tn - 12), Midi(ch.Root + tn - 12), Wave.Saw, 0.035f, a: 0.05f, rel: 0.2f, loop: true);
            for (int e = 0; e < 8; e++)
            {
                // The last of each four half-beat steps jumps an octave, so a root of 57 plays 33,
                // 33, 33, 45 twice per bar.
                int bn = ch.Root - 24 + (e % 4 == 3 ? 12 : 0);
                Tone(buf, t0 + e * beat / 2, beat * 0.4f, Midi(bn), Midi(bn), Wave.Square, 0.16f, a: 0.003f, rel: 0.03f, loop: true, sus: 0.8f);
                Hat(buf, rng, t0 + e * beat / 2, e % 2 == 0 ? 0.1f : 0.16f);
            }
            Kick(buf, t0); Kick(buf, t0 + 2 * beat); Kick(buf, t0 + 2.5f * beat);
            Snare(buf, rng, t0 + beat); Snare(buf, rng, t0 + 3 * beat);
            // Two softer hits close every fourth bar, marking the end of a phrase.
            if (bar % 4 == 3) { Snare(buf, rng, t0 + 3.5f * beat, 0.3f); Snare(buf, rng, t0 + 3.75f * beat, 0.25f); }
        }
        return buf;
    }

    private static float[] Lab()
    {
        var rng = new Rng(3003);
        var buf = Buffer(84, 12, out float beat);
        int key = 65;
        var cyc = new[] { Maj7(65), Min7(62), Maj7(70), Maj(72) };
        var prog = Enumerable.Range(0, 12).Select(i => cyc[i % 4]).ToArray();
        var scale = Scale(key, false);
        var a = Phrase(rng, cyc, scale, key + 12, 0.35f);
        var b2 = Phrase(rng, cyc, scale, key + 12, 0.45f);
        // Each phrase covers the whole four-chord cycle, so these can be reordered without leaving
        // their chords.
        var parts = new[] { a, b2, a };
        for (int p = 0; p < 3; p++)
            foreach (var (b, len, n) in parts[p])
                Tone(buf, (p * 16 + b) * beat, len * beat, Midi(n), Midi(n), Wave.Sine, 0.22f, a: 0.005f, decay: 0.5f, rel: 0.4f, fmRatio: 3.5f, fmIndex: 1.2f, loop: true);
        for (int bar = 0; bar < 12; bar++)
        {
            var ch = prog[bar];
            float t0 = bar * 4 * beat;
            foreach (var tn in ch.Tones) Tone(buf, t0, 4 * beat, Midi(ch.Root + tn - 12), Midi(ch.Root + tn - 12), Wave.Tri, 0.045f, a: 0.6f, rel: 0.8f, vib: 0.003f, loop: true);
            Tone(buf, t0, 3.5f * beat, Midi(ch.Root - 24), Midi(ch.Root - 24), Wave.Sine, 0.35f, a: 0.05f, rel: 0.4f, loop: true);
            for (int s = 0; s < 8; s++)
            {
                // The second half of the bar is an octave higher. Four-tone chords restart at the
                // root there, but Maj(72) wraps after three and plays 72, 76, 79, 72, 88, 91, 84,
                // 88.
                int n = ch.Root + ch.Tones[s % ch.Tones.Length] + (s >= 4 ? 12 : 0);
                Tone(buf, t0 + s * beat / 2, beat * 0.4f, Midi(n), Midi(n), Wave.Sine, 0.07f, decay: 0.3f, fmRatio: 2, fmIndex: 0.6f, loop: true);
            }
            Hat(buf, rng, t0 + beat, 0.05f); Hat(buf, rng, t0 + 3 * beat, 0.05f);
        }
        return buf;
    }
}
