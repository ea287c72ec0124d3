namespace SoundGen;

/// <summary>
/// A tiny additive synthesizer: notes are sine partials under an attack-decay envelope, mixed into a float
/// buffer. No randomness except a seeded generator for noise, so the same recipe always gives the same file.
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;
    private float[] _buffer;
    private uint _noise = 0x2545F491u;

    public Synth(double seconds, int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        _buffer = new float[(int)Math.Ceiling(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public float[] Samples => _buffer;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>A note with a few harmonics; <paramref name="bright"/> sets how loud the upper partials are.</summary>
    public void Tone(double start, double length, double freq, double gain, double attack = 0.005, double bright = 0.3,
        double glideTo = 0, double vibrato = 0)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        double phase1 = 0, phase2 = 0, phase3 = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = glideTo > 0 ? freq + (glideTo - freq) * (t / length) : freq;
            if (vibrato > 0) f *= 1 + 0.004 * Math.Sin(2 * Math.PI * vibrato * t);
            phase1 += 2 * Math.PI * f / SampleRate;
            phase2 += 2 * Math.PI * f * 2 / SampleRate;
            phase3 += 2 * Math.PI * f * 3 / SampleRate;
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) * 5.0 / length);
            // Fade the very end so notes never click when they stop.
            double tail = Math.Min(1, (length - t) / 0.01);
            double v = Math.Sin(phase1) + bright * Math.Sin(phase2) + bright * bright * 0.6 * Math.Sin(phase3);
            _buffer[s0 + i] += (float)(v * env * tail * gain / (1 + bright + bright * bright * 0.6));
        }
    }

    /// <summary>A short burst of filtered noise (taps and thuds).</summary>
    public void Noise(double start, double length, double gain, double smoothing)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        double y = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
            double white = _noise / (double)uint.MaxValue * 2 - 1;
            y += (white - y) * smoothing;
            double t = (double)i / SampleRate;
            double env = Math.Exp(-t * 6.0 / length);
            _buffer[s0 + i] += (float)(y * env * gain);
        }
    }

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="peak"/>.</summary>
    public void Normalize(double peak)
    {
        float max = 0;
        foreach (var s in _buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        float k = (float)(peak / max);
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= k;
    }
}
