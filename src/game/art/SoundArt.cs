using System.Runtime.CompilerServices;
using Pawnstorm.Engine.Audio;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Synthesises the game's sounds: a short click, a wooden "tock", a finish jingle and the clock's warning pip. Mono 16-bit at
/// 44.1 kHz, scaled to a fixed peak well below full scale, with fades at both ends so nothing pops.
/// </summary>
internal static class SoundArt
{
    public const int Rate = 44100;

    /// <summary>Peak level as a fraction of full scale.</summary>
    public const float Peak = 0.7f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static AudioClip Click()
    {
        var s = new float[Samples(0.05f)];
        var noise = new Noise(7);
        float lowState = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A bright blip falling in pitch, a little hiss and a soft body beneath.
            float blip = MathF.Sin(MathF.Tau * (1500f * t + 5000f * 0.004f * (1 - MathF.Exp(-t / 0.004f)))) * MathF.Exp(-t / 0.007f);
            float n = noise.Next();
            lowState += 0.35f * (n - lowState);
            float hiss = (n - lowState) * MathF.Exp(-t / 0.0025f);
            float body = MathF.Sin(MathF.Tau * 520f * t) * MathF.Exp(-t / 0.012f);
            s[i] = blip * 0.8f + hiss * 0.35f + body * 0.45f;
        }
        return Finish("button", s, attack: 0.0008f, release: 0.012f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static AudioClip Tock()
    {
        var s = new float[Samples(0.2f)];
        var noise = new Noise(11);
        // Resonances of a small block of hard wood: each partial dies faster than the one below it.
        (float Hz, float Gain, float Decay)[] modes =
        [
            (310f, 1.0f, 0.040f), (745f, 0.6f, 0.022f), (1230f, 0.32f, 0.013f), (1960f, 0.2f, 0.008f), (2870f, 0.1f, 0.005f),
        ];
        float band1 = 0, band2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            foreach (var (hz, gain, decay) in modes)
                v += gain * MathF.Sin(MathF.Tau * hz * t * (1 + 0.02f * MathF.Exp(-t / 0.01f))) * MathF.Exp(-t / decay);
            // The knock of contact: a burst of noise kept to the middle of the range.
            float n = noise.Next();
            band1 += 0.5f * (n - band1);
            band2 += 0.12f * (band1 - band2);
            v += (band1 - band2) * 1.4f * MathF.Exp(-t / 0.003f);
            v += 0.5f * MathF.Sin(MathF.Tau * 120f * t) * MathF.Exp(-t / 0.025f);
            s[i] = v;
        }
        return Finish("piece", s, attack: 0.0006f, release: 0.04f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static AudioClip Jingle()
    {
        var s = new float[Samples(1.7f)];
        // A rising major arpeggio that lands on a held chord.
        (float Hz, float Start, float Ring)[] notes =
        [
            (523.25f, 0.00f, 0.35f), (659.26f, 0.11f, 0.35f), (783.99f, 0.22f, 0.4f),
            (1046.50f, 0.34f, 0.9f), (659.26f, 0.34f, 0.8f), (783.99f, 0.34f, 0.8f),
        ];
        (float Ratio, float Gain, float Decay)[] partials = [(1f, 1f, 1f), (2f, 0.3f, 0.5f), (3.01f, 0.12f, 0.3f), (4.2f, 0.05f, 0.15f)];
        // Each partial is a turning pointer that shrinks a fixed step per sample: the same sine and decay as
        // computing them afresh per sample, at a fraction of the cost.
        Span<double> re = stackalloc double[partials.Length], im = stackalloc double[partials.Length];
        Span<double> turnRe = stackalloc double[partials.Length], turnIm = stackalloc double[partials.Length];
        Span<double> level = stackalloc double[partials.Length], fall = stackalloc double[partials.Length];
        foreach (var (hz, start, ring) in notes)
        {
            int first = Samples(start);
            float gain = start > 0.3f && hz < 1000f ? 0.45f : 0.8f;
            for (int p = 0; p < partials.Length; p++)
            {
                var (ratio, g, decay) = partials[p];
                double step = Math.Tau * hz * ratio / Rate;
                (re[p], im[p]) = (1, 0);
                (turnRe[p], turnIm[p]) = (Math.Cos(step), Math.Sin(step));
                level[p] = g;
                fall[p] = Math.Exp(-1.0 / (Rate * ring * decay));
            }
            for (int i = first; i < s.Length; i++)
            {
                float t = (i - first) / (float)Rate;
                float attack = MathF.Min(1f, t / 0.004f);
                double v = 0;
                for (int p = 0; p < partials.Length; p++)
                {
                    v += level[p] * im[p];
                    (re[p], im[p]) = (re[p] * turnRe[p] - im[p] * turnIm[p], im[p] * turnRe[p] + re[p] * turnIm[p]);
                    level[p] *= fall[p];
                }
                s[i] += gain * attack * (float)v;
            }
        }
        AddRoom(s);
        return Finish("finish", s, attack: 0.002f, release: 0.25f);
    }

    /// <summary>The pip of each of the mover's last seconds: a bright, short tone that cuts through without alarm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Tick()
    {
        var s = new float[Samples(0.14f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(MathF.Tau * 1318.5f * t) * MathF.Exp(-t / 0.035f);
            float overtone = 0.3f * MathF.Sin(MathF.Tau * 2637f * t) * MathF.Exp(-t / 0.018f);
            // A soft knock under the tone's start, like the tick of a clock.
            float knock = 0.45f * MathF.Sin(MathF.Tau * 740f * t) * MathF.Exp(-t / 0.005f);
            s[i] = tone + overtone + knock;
        }
        return Finish("tick", s, attack: 0.001f, release: 0.04f);
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>A little room around the sound: a few feedback echoes at unrelated delays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddRoom(float[] s)
    {
        int[] delays = [Samples(0.0297f), Samples(0.0371f), Samples(0.0411f), Samples(0.0437f)];
        var wet = new float[s.Length];
        foreach (int d in delays)
        {
            var line = new float[s.Length];
            for (int i = 0; i < s.Length; i++)
                line[i] = (i >= d ? s[i - d] + 0.6f * line[i - d] : 0f);
            for (int i = 0; i < s.Length; i++) wet[i] += line[i] * 0.08f;
        }
        for (int i = 0; i < s.Length; i++) s[i] += wet[i];
    }

    /// <summary>Fades both ends, scales to the peak level and converts to 16-bit samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Finish(string name, float[] s, float attack, float release)
    {
        int a = Math.Max(1, Samples(attack)), r = Math.Max(1, Samples(release));
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < r && i < s.Length; i++)
        {
            // Raised cosine: the very last sample is silent.
            float x = i / (float)r;
            s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
        }
        float max = s.Max(MathF.Abs);
        float k = max > 0 ? Peak * short.MaxValue / max : 0f;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)MathF.Round(s[i] * k);
        return new AudioClip(name, pcm, Rate);
    }

    /// <summary>Repeatable white noise, so every run makes the same sound.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
