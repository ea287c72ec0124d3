/*
 * Defines each sound as a function that creates a Synth of fixed length, layers tones and noise at
 * given start times, and returns it. All maps output paths to these functions, and nothing is
 * rendered until a caller invokes one. Each recipe calls Normalize last, once the mix is complete.
 * Pitches are MIDI note numbers, so adding 12 raises a note by an octave.
 */
namespace SoundGen;

/// <summary>The game's sounds, each a short score for the synthesizer.</summary>
public static class Recipes
{
    /// <summary>
    /// Keys are paths relative to the assets folder. Entries that share a recipe differ only in the
    /// argument their lambda passes.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<Synth>> All { get; } = new Dictionary<string, Func<Synth>>
    {
        ["sounds/button_click.wav"] = ButtonClick,
        ["sounds/letter_tile.wav"] = LetterTile,
        ["sounds/word_confirmed.wav"] = WordConfirmed,
        ["sounds/word_discarded.wav"] = WordDiscarded,
        ["sounds/word_already_confirmed.wav"] = WordAlreadyConfirmed,
        ["sounds/star_achieved.wav"] = StarAchieved,
        ["sounds/star_1.wav"] = () => StarFalling(0),
        ["sounds/star_2.wav"] = () => StarFalling(1),
        ["sounds/star_3.wav"] = () => StarFalling(2),
        ["sounds/coin.wav"] = Coin,
        ["sounds/my_crown_falling.wav"] = () => CrownFalling(72),
        ["sounds/opponent_crown_falling.wav"] = () => CrownFalling(64),
        ["sounds/diploma_getting.wav"] = LevelUpFanfare,
        ["sounds/diploma_losing.wav"] = DiplomaLosing,
        ["sounds/music_calm_loop.wav"] = CalmLoop,
    };

    private static Synth ButtonClick()
    {
        var s = new Synth(0.09);
        s.Noise(0, 0.03, 0.5, 0.35);
        s.Tone(0, 0.08, 1200, 0.4, 0.001, 0.1);
        s.Normalize(0.7);
        return s;
    }

    private static Synth LetterTile()
    {
        var s = new Synth(0.12);
        s.Noise(0, 0.025, 0.35, 0.2);
        s.Tone(0, 0.11, Synth.Midi(79), 0.6, 0.002, 0.25);
        s.Normalize(0.7);
        return s;
    }

    // A rising major arpeggio: the "right word" chime.
    private static Synth WordConfirmed()
    {
        var s = new Synth(0.6);
        double[] notes = { 72, 76, 79, 84 };
        // Each note starts 0.07 s after the one before and is 0.05 s shorter, so they end close
        // together, from 0.45 s to 0.51 s, inside the 0.6 s buffer.
        for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.07, 0.45 - i * 0.05, Synth.Midi(notes[i]), 0.5, 0.004, 0.35);
        s.Normalize(0.8);
        return s;
    }

    // A low falling blip: the "wrong word" sound.
    private static Synth WordDiscarded()
    {
        var s = new Synth(0.3);
        s.Tone(0, 0.14, Synth.Midi(50), 0.6, 0.004, 0.6, Synth.Midi(46));
        // Starts 0.01 s before the first blip ends, so there is no gap, and carries the fall on
        // from 45 to 42.
        s.Tone(0.13, 0.16, Synth.Midi(45), 0.6, 0.004, 0.6, Synth.Midi(42));
        s.Normalize(0.75);
        return s;
    }

    private static Synth WordAlreadyConfirmed()
    {
        var s = new Synth(0.35);
        s.Tone(0, 0.15, Synth.Midi(67), 0.5, 0.003, 0.3);
        s.Tone(0.12, 0.2, Synth.Midi(67), 0.5, 0.003, 0.3);
        s.Normalize(0.7);
        return s;
    }

    private static Synth StarAchieved()
    {
        var s = new Synth(0.9);
        double[] notes = { 84, 88, 91, 96 };
        // The last note starts at 0.15 s and ends at 0.9 s, exactly the buffer's length; another
        // note or a wider spacing needs a longer Synth.
        for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.05, 0.75, Synth.Midi(notes[i]), 0.35, 0.002, 0.15, 0, 6);
        s.Normalize(0.75);
        return s;
    }

    private static Synth StarFalling(int index)
    {
        var s = new Synth(0.5);
        // Each star is four semitones above the one before: 79, 83, 87. The second tone adds the
        // fifth above, seven semitones up.
        double root = 79 + index * 4;
        s.Tone(0, 0.4, Synth.Midi(root), 0.5, 0.002, 0.2);
        s.Tone(0.06, 0.4, Synth.Midi(root + 7), 0.35, 0.002, 0.2);
        s.Normalize(0.75);
        return s;
    }

    private static Synth Coin()
    {
        var s = new Synth(0.45);
        s.Tone(0, 0.08, Synth.Midi(83), 0.5, 0.001, 0.2);
        s.Tone(0.07, 0.36, Synth.Midi(88), 0.55, 0.001, 0.2);
        s.Normalize(0.75);
        return s;
    }

    private static Synth CrownFalling(double root)
    {
        var s = new Synth(0.5);
        // Falls an octave to root; the noise and a tone an octave below root then mark the
        // landing, starting 0.01 s before the fall ends. Root 72 gives 84 to 72, then 60.
        s.Tone(0, 0.18, Synth.Midi(root + 12), 0.4, 0.002, 0.3, Synth.Midi(root));
        s.Noise(0.17, 0.08, 0.5, 0.08);
        s.Tone(0.17, 0.3, Synth.Midi(root - 12), 0.4, 0.002, 0.5);
        s.Normalize(0.75);
        return s;
    }

    // A short brass-like fanfare for a won diploma.
    private static Synth LevelUpFanfare()
    {
        var s = new Synth(1.3);
        (double at, double len, double note)[] score =
        {
            (0.00, 0.14, 67), (0.15, 0.14, 72), (0.30, 0.14, 76), (0.45, 0.8, 79),
            (0.45, 0.8, 72), (0.45, 0.8, 76),
        };
        // Three single notes lead to a chord of 72, 76 and 79, whose notes share the start 0.45 s.
        // They end at 1.25 s, inside the 1.3 s buffer.
        foreach (var (at, len, note) in score) s.Tone(at, len, Synth.Midi(note), 0.4, 0.015, 0.7, 0, 5);
        s.Normalize(0.8);
        return s;
    }

    private static Synth DiplomaLosing()
    {
        var s = new Synth(0.9);
        double[] notes = { 67, 63, 60 };
        // A falling minor triad; the last note runs from 0.4 s to 0.9 s, the end of the buffer.
        for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.2, 0.5, Synth.Midi(notes[i]), 0.45, 0.01, 0.5);
        s.Normalize(0.7);
        return s;
    }

    // Sixteen bars of soft pads and a plucked melody over I-vi-IV-V in C, 84 beats a minute; loops seamlessly.
    private static Synth CalmLoop()
    {
        const double beat = 60.0 / 84;
        // Eight bars of four beats last about 22.9 s. They go through the four chords twice and
        // the 16 melody notes, two per bar, once; a count that is not a multiple of 8 would cut
        // the melody short at the loop point.
        const int bars = 8;
        // The loop is long, so it is rendered at half rate: pads and plucks lose nothing audible.
        var s = new Synth(bars * 4 * beat, 22050);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] melody = { 76, 74, 72, 74, 76, 79, 76, 74, 72, 71, 72, 74, 71, 72, 74, 67 };
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            double t0 = bar * 4 * beat;
            // The pad fills its bar exactly, and the bass and melody notes also end within it, so
            // no note is scheduled past the end of the loop.
            foreach (var n in chord) s.Tone(t0, 4 * beat, Synth.Midi(n), 0.16, 0.4, 0.15, 0, 4);
            s.Tone(t0, 2 * beat, Synth.Midi(chord[0] - 12), 0.22, 0.05, 0.2);
            s.Tone(t0 + 2 * beat, 2 * beat, Synth.Midi(chord[0] - 12), 0.18, 0.05, 0.2);
            for (int k = 0; k < 2; k++)
            {
                int note = melody[(bar * 2 + k) % melody.Length];
                s.Tone(t0 + k * 2 * beat, 1.6 * beat, Synth.Midi(note), 0.2, 0.01, 0.25);
                // Follows each melody note one beat later and five semitones lower. In the second
                // half of a bar it ends at beat 3.8 of 4.
                s.Tone(t0 + k * 2 * beat + beat, 0.8 * beat, Synth.Midi(note - 5), 0.12, 0.01, 0.25);
            }
        }
        s.Normalize(0.5);
        return s;
    }
}
