namespace Chess.Game.UI;

/// <summary>The interface sounds, synthesized: a soft click for an accepted press, a low double buzz for a refused one.</summary>
public static class UiSoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>"Button": a short rising blip with a quick decay (about 70 ms).</summary>
    public static float[] Button(int rate = SampleRate)
    {
        int n = rate * 70 / 1000;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f = 900 + 700 * (t / 0.07);
            phase += 2 * Math.PI * f / rate;
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / 0.018);
            double tone = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase);
            s[i] = (float)(0.45 * env * tone / 1.3);
        }
        return s;
    }

    /// <summary>"ButtonFail": two low, slightly falling buzzes (about 230 ms).</summary>
    public static float[] ButtonFail(int rate = SampleRate)
    {
        int n = rate * 230 / 1000;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double local = t < 0.1 ? t : t - 0.12;
            if (t >= 0.1 && t < 0.12) { s[i] = 0; continue; }
            double f = (t < 0.1 ? 240 : 200) - 120 * local;
            phase += 2 * Math.PI * f / rate;
            double env = Math.Min(1, local / 0.004) * Math.Min(1, (0.1 - local) / 0.02) * Math.Exp(-local / 0.08);
            double square = Math.Tanh(3 * Math.Sin(phase));
            s[i] = (float)(0.3 * Math.Max(0, env) * square);
        }
        return s;
    }

    /// <summary>"SpotMessage": a soft two-note chime for banners (about 320 ms).</summary>
    public static float[] Chime(int rate = SampleRate)
    {
        int n = rate * 320 / 1000;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double a = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.09) * Math.Sin(2 * Math.PI * 784 * t);
            double t2 = t - 0.09;
            double b = t2 < 0 ? 0 : Math.Min(1, t2 / 0.004) * Math.Exp(-t2 / 0.12) * Math.Sin(2 * Math.PI * 1175 * t2);
            double tail = Math.Min(1, (n - i) / (rate * 0.02));
            s[i] = (float)(0.22 * (a + b) * tail);
        }
        return s;
    }
}
