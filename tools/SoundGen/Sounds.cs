namespace SoundGen;

/// <summary>The game's sounds, synthesised from sines and seeded noise so every run writes the same files.</summary>
internal static class Sounds
{
    public const int SampleRate = 22050;

    /// <summary>A short pop for a burst of cubes: a falling tone under a puff of noise, fading fast.</summary>
    public static float[] Pop()
    {
        var random = new Random(7);
        var samples = new float[(int)(0.2 * SampleRate)];
        double phase = 0, lowPassed = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)SampleRate;
            var frequency = 150 + 550 * Math.Exp(-t * 30);
            phase += 2 * Math.PI * frequency / SampleRate;
            lowPassed += 0.25 * (random.NextDouble() * 2 - 1 - lowPassed);
            var attack = Math.Min(1, t / 0.003) * Math.Min(1, (samples.Length - i) / (0.01 * SampleRate));
            var tone = Math.Sin(phase) * Math.Exp(-t * 22);
            var noise = lowPassed * Math.Exp(-t * 45);
            samples[i] = (float)(0.7 * attack * (0.75 * tone + 0.6 * noise));
        }
        return samples;
    }

    /// <summary>
    /// Quiet background music: four chords of four seconds under a plucked arpeggio, sixteen seconds that loop
    /// without a seam (a note still ringing at the end carries on at the start).
    /// </summary>
    public static float[] Music()
    {
        const double chordSeconds = 4, beat = 0.25;
        // C major, A minor, F major, G major, as MIDI note numbers.
        int[][] chords = [[48, 55, 60, 64], [45, 52, 57, 60], [41, 48, 53, 57], [43, 50, 55, 59]];
        var samples = new float[(int)(chords.Length * chordSeconds * SampleRate)];
        for (var c = 0; c < chords.Length; c++)
        {
            var start = c * chordSeconds;
            foreach (var note in chords[c][..3])
                AddNote(samples, Hz(note), start, chordSeconds, gain: 0.07, attack: 0.8, decay: 0.4, release: 0.9);
            var arpeggio = new[] { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (var step = 0; step < (int)(chordSeconds / beat); step++)
            {
                var note = chords[c][arpeggio[step % arpeggio.Length]] + 12;
                AddNote(samples, Hz(note), start + step * beat, 0.6, gain: 0.06, attack: 0.005, decay: 5, release: 0.2);
            }
        }
        return samples;
    }

    private static double Hz(int midiNote) => 440 * Math.Pow(2, (midiNote - 69) / 12.0);

    private static void AddNote(float[] samples, double frequency, double start, double length, double gain,
        double attack, double decay, double release)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var envelope = Math.Min(1, t / attack) * Math.Exp(-t * decay) * Math.Min(1, (length - t) / release);
            // A touch of the octave gives the sine some body.
            var wave = Math.Sin(2 * Math.PI * frequency * t) + 0.3 * Math.Sin(4 * Math.PI * frequency * t);
            samples[(first + i) % samples.Length] += (float)(gain * envelope * wave);
        }
    }
}
