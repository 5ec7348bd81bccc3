using Vexlore.ContentGen;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Our Vorbis encoder's files decode with the game's decoder to what went in.</summary>
public class VorbisTests
{
    private static float[] Tune(int length)
    {
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)Audio.Rate;
            // a chord, a sweep and a hard-edged square, loud and quiet parts, and silence at the end
            double env = t < 0.5 ? 0.6 : t < 1.0 ? 0.05 : 0.4;
            double v = 0.3 * Math.Sin(2 * Math.PI * 440 * t) + 0.2 * Math.Sin(2 * Math.PI * 659.25 * t)
                     + 0.2 * Math.Sin(2 * Math.PI * (200 + 900 * t) * t) + 0.15 * Math.Sign(Math.Sin(2 * Math.PI * 110 * t));
            s[i] = length > 6000 && i > length - 3000 ? 0f : (float)(v * env);
        }
        return s;
    }

    [Theory]
    [InlineData(33075)]   // 1.5 s, not a whole number of blocks
    [InlineData(1024)]
    [InlineData(5)]
    public void A_track_decodes_to_its_own_length_and_shape(int length)
    {
        var pcm = Tune(length);
        var ogg = Vorbis.Encode(pcm, Audio.Rate);
        var clip = AudioClip.FromOgg(new MemoryStream(ogg), "tune");
        Assert.Equal((1, Audio.Rate, length), (clip.channels, clip.frequency, clip.samples));
        double signal = 0, noise = 0;
        for (int i = 0; i < length; i++)
        {
            double d = clip.Samples[i] / 32767.0;
            signal += pcm[i] * (double)pcm[i];
            noise += (d - pcm[i]) * (d - pcm[i]);
        }
        double snr = 10 * Math.Log10(signal / Math.Max(noise, 1e-12));
        Assert.True(snr > 30, $"signal to noise {snr:0.0} dB");
    }

    [Fact]
    public void Codewords_follow_the_lengths_as_a_decoder_assigns_them()
    {
        // lengths 2,4,4,4,4,2,3,3 make a full tree: every codeword is a different leaf
        var codes = Vorbis.Codewords(new[] { 2, 4, 4, 4, 4, 2, 3, 3 });
        Assert.Equal(new uint[] { 0b00, 0b0100, 0b0101, 0b0110, 0b0111, 0b10, 0b110, 0b111 }, codes);
        Assert.Throws<InvalidOperationException>(() => Vorbis.Codewords(new[] { 1, 1, 1 }));
    }
}
