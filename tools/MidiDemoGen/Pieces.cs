using Sorvane.Midi;

namespace Sorvane.Tools.MidiDemoGen;

/// <summary>The demo pieces, written note by note.</summary>
internal static class Pieces
{
    private const int Q = 480; // ticks per quarter note

    /// <summary>A slow piano prelude in C: broken chords under a melody, sustain pedal, lyrics, a key and a metre change.</summary>
    public static SYNOWriter PianoPrelude()
    {
        var w = new SYNOWriter(Q);
        w.AddText(0, 0, SYNOMeta.SequenceTrackName, "Piano Prelude");
        w.AddText(0, 0, SYNOMeta.Copyright, "Sorvane demo, original material");
        w.AddBPMChange(0, 0, 72);
        w.AddTimeSignature(0, 0, 4, 2);
        w.AddKeySignature(0, 0, 0, 0);
        w.AddText(1, 0, SYNOMeta.SequenceTrackName, "Piano");
        w.AddChangePreset(1, 0, 0, 0);
        int[][] chords = [[48, 55, 64, 67], [45, 52, 60, 64], [41, 48, 57, 60], [43, 50, 59, 62], [48, 55, 64, 67], [40, 47, 55, 59], [41, 48, 57, 60], [43, 50, 55, 65]];
        int[] melody = [76, 74, 72, 74, 76, 76, 76, 0, 74, 74, 74, 0, 76, 79, 79, 0, 76, 74, 72, 74, 76, 76, 76, 76, 74, 74, 76, 74, 72, 0, 0, 0];
        string[] words = ["Sing", "a", "song", "of", "morn", "ing", "light", "", "hear", "the", "bells", "", "ring", "so", "bright", ""];
        long bar = 4 * Q;
        for (int b = 0; b < chords.Length; b++)
        {
            long start = b * bar;
            w.AddControlChange(1, start, 0, SYNOController.Sustain, 127);
            for (int i = 0; i < 8; i++)
                w.AddNote(1, start + i * (Q / 2), 0, chords[b][i % 4], 58 + (i % 4) * 4, Q / 2);
            w.AddControlChange(1, start + bar - 10, 0, SYNOController.Sustain, 0);
            for (int i = 0; i < 4; i++)
            {
                int n = melody[(b * 4 + i) % melody.Length];
                long t = start + i * Q;
                if (n > 0) w.AddNote(1, t, 0, n, 84, Q - 20);
                string word = words[(b * 4 + i) % words.Length];
                if (word.Length > 0 && b < 4) w.AddText(0, t, SYNOMeta.Lyric, word);
            }
        }
        // A closing phrase in 3/4, slowing down.
        long end = chords.Length * bar;
        w.AddTimeSignature(0, end, 3, 2);
        w.AddBPMChange(0, end, 60);
        w.AddBPMChange(0, end + 3 * Q, 50);
        w.AddNote(1, end, 0, 48, 70, 6 * Q);
        w.AddNote(1, end, 0, 55, 64, 6 * Q);
        w.AddNote(1, end + Q, 0, 64, 64, 5 * Q);
        w.AddNote(1, end + 2 * Q, 0, 72, 80, 4 * Q);
        return w;
    }

    /// <summary>A General MIDI band: piano, bass, strings, a lead with pitch bends and drums on channel 10, with tempo changes.</summary>
    public static SYNOWriter BandGroove()
    {
        var w = new SYNOWriter(Q);
        w.AddText(0, 0, SYNOMeta.SequenceTrackName, "Band Groove");
        w.AddBPMChange(0, 0, 100);
        w.AddTimeSignature(0, 0, 4, 2);
        w.AddText(0, 0, SYNOMeta.Marker, "Intro");
        int[] roots = [45, 41, 48, 43]; // A F C G
        bool[] minor = [true, false, false, false];
        int bars = 16;
        long bar = 4 * Q;
        (int track, int channel, int program, string name)[] parts = [(1, 0, 4, "Electric piano"), (2, 1, 33, "Bass"), (3, 2, 48, "Strings"), (4, 3, 81, "Lead"), (5, 9, 0, "Drums")];
        foreach (var p in parts)
        {
            w.AddText(p.track, 0, SYNOMeta.SequenceTrackName, p.name);
            if (p.channel != 9) w.AddChangePreset(p.track, 0, p.channel, p.program);
            w.AddControlChange(p.track, 0, p.channel, SYNOController.VOLUME_MSB, p.channel == 9 ? 110 : 96);
            w.AddControlChange(p.track, 0, p.channel, SYNOController.Pan, 24 + p.channel * 20 % 80);
        }
        for (int b = 0; b < bars; b++)
        {
            long s = b * bar;
            int root = roots[b % 4];
            int third = minor[b % 4] ? 3 : 4;
            // Piano: off-beat chords.
            for (int beat = 0; beat < 4; beat++)
                foreach (int iv in new[] { 12, 12 + third, 19 })
                    w.AddNote(1, s + beat * Q + Q / 2, 0, root + iv, 70, Q / 3);
            // Bass: root and fifth in eighths.
            for (int e = 0; e < 8; e++)
                w.AddNote(2, s + e * (Q / 2), 1, root - 12 + (e % 4 == 3 ? 7 : 0), 96, Q / 2 - 30);
            // Strings: held chord from bar 4 on, with an expression swell.
            if (b >= 4)
            {
                foreach (int iv in new[] { 12, 12 + third, 19, 24 })
                    w.AddNote(3, s, 2, root + iv, 60, (int)bar - 10);
                for (int k = 0; k < 4; k++) w.AddControlChange(3, s + k * Q, 2, SYNOController.Expression, 70 + k * 15);
            }
            // Lead: a bending phrase every other bar from bar 8 on.
            if (b >= 8 && b % 2 == 0)
            {
                int[] phrase = [12, 15, 17, 19, 17, 15];
                for (int k = 0; k < phrase.Length; k++)
                    w.AddNote(4, s + k * (Q / 2), 3, root + 24 + phrase[k], 100, Q / 2);
                for (int k = 0; k <= 8; k++)
                    w.AddPitchWheelChange(4, s + 3 * Q + k * 40, 3, 0.5f + 0.25f * MathF.Sin(k / 8f * MathF.PI));
                w.AddPitchWheelChange(4, s + 4 * Q - 20, 3, 0.5f);
            }
            // Drums: kick, snare, closed hi-hat, a crash at each four bars.
            for (int e = 0; e < 8; e++)
            {
                long t = s + e * (Q / 2);
                w.AddNote(5, t, 9, 42, e % 2 == 0 ? 90 : 60, Q / 4);
                if (e is 0 or 5) w.AddNote(5, t, 9, 36, 110, Q / 4);
                if (e is 2 or 6) w.AddNote(5, t, 9, 38, 105, Q / 4);
            }
            if (b % 4 == 0) w.AddNote(5, s, 9, 49, 100, Q);
            if (b == 8) w.AddText(0, s, SYNOMeta.Marker, "Lead");
        }
        // The tempo pushes on in the second half and relaxes at the end.
        w.AddBPMChange(0, 8 * bar, 108);
        w.AddBPMChange(0, 12 * bar, 116);
        w.AddBPMChange(0, 15 * bar, 96);
        w.AddNote(1, bars * bar, 0, 57, 90, 2 * Q);
        w.AddNote(2, bars * bar, 1, 33, 100, 2 * Q);
        w.AddNote(5, bars * bar, 9, 49, 110, 2 * Q);
        return w;
    }

    /// <summary>A waltz whose middle section loops twice through an inner-loop command.</summary>
    public static SYNOWriter WaltzLoop()
    {
        var w = new SYNOWriter(Q);
        w.AddText(0, 0, SYNOMeta.SequenceTrackName, "Waltz Loop");
        w.AddBPMChange(0, 0, 150);
        w.AddTimeSignature(0, 0, 3, 2);
        long bar = 3 * Q;
        w.AddText(0, 0, SYNOMeta.TextEvent, $"@ACTION:INNER_LOOP({4 * bar},{12 * bar},2)");
        w.AddChangePreset(1, 0, 0, 21);   // accordion
        w.AddChangePreset(2, 0, 1, 32);   // acoustic bass
        int[] roots = [50, 45, 50, 45, 43, 50, 45, 50];
        int[] tune = [74, 76, 78, 81, 79, 78, 76, 74, 73, 76, 74, 0];
        for (int b = 0; b < 16; b++)
        {
            long s = b * bar;
            int root = roots[b % roots.Length];
            w.AddNote(2, s, 1, root - 12, 96, Q - 40);
            for (int beat = 1; beat < 3; beat++)
                foreach (int iv in new[] { 12, 16, 19 })
                    w.AddNote(1, s + beat * Q, 0, root + iv, 64, Q - 60);
            int n = tune[b % tune.Length];
            if (n > 0) w.AddNote(1, s, 0, n, 92, (int)bar - 40);
        }
        return w;
    }

    /// <summary>
    /// A dense study for benchmarks: sixteen channels of fast arpeggios and controller moves. Sixteen voices at once
    /// stay under full scale: moderate velocities and a channel volume a little below the default.
    /// </summary>
    public static SYNOWriter DenseEtude()
    {
        const int Steps = 600;                 // sixteenth notes per channel
        const long Length = Steps * (Q / 4L);  // ticks of music
        var w = new SYNOWriter(Q);
        w.AddText(0, 0, SYNOMeta.SequenceTrackName, "Dense Etude");
        w.AddBPMChange(0, 0, 132);
        for (int ch = 0; ch < 16; ch++)
        {
            int track = ch + 1;
            if (ch != 9) w.AddChangePreset(track, 0, ch, ch * 8 % 128);
            w.AddControlChange(track, 0, ch, SYNOController.VOLUME_MSB, 80);
            for (int i = 0; i < Steps; i++)
            {
                long t = i * (Q / 4);
                int note = ch == 9 ? 35 + i % 12 : 36 + (ch * 5 + i * 7) % 60;
                w.AddNote(track, t, ch, note, 40 + (i * 13 + ch) % 56, Q / 4);
                if (i % 16 == 0) w.AddControlChange(track, t, ch, SYNOController.Modulation, i % 128);
            }
        }
        // Tempo moves every two bars, within the music: the tempo track ends with the notes.
        for (int k = 1; k * 8L * Q < Length; k++) w.AddBPMChange(0, k * 8L * Q, 120 + k % 5 * 6);
        return w;
    }

    /// <summary>A folk-like song in one track (format 0) with a lyric per note and a key change from G to D.</summary>
    public static SYNOWriter FolkSongFormat0()
    {
        var w = new SYNOWriter(Q, 0);
        w.AddText(0, 0, SYNOMeta.SequenceTrackName, "Folk Song");
        w.AddBPMChange(0, 0, 96);
        w.AddTimeSignature(0, 0, 2, 2);
        w.AddKeySignature(0, 0, 1, 0);
        w.AddChangePreset(1, 0, 0, 73);   // flute
        w.AddChangePreset(2, 0, 1, 24);   // nylon guitar
        (int note, int beats, string word)[] verse =
        [
            (67, 1, "Down"), (69, 1, "by"), (71, 2, "the"), (74, 1, "ri-"), (71, 1, "ver"), (69, 2, "side"),
            (67, 1, "where"), (66, 1, "the"), (64, 2, "wil-"), (62, 1, "lows"), (64, 1, "grow"), (67, 2, "tall"),
        ];
        long t = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            int shift = pass == 0 ? 0 : 7;   // second verse a fifth up, in D
            if (pass == 1) w.AddKeySignature(0, t, 2, 0);
            foreach (var (note, beats, word) in verse)
            {
                w.AddText(0, t, SYNOMeta.Lyric, word);
                w.AddNote(1, t, 0, note + shift, 88, beats * Q - 30);
                w.AddNote(2, t, 1, note + shift - 24, 70, beats * Q - 30);
                t += beats * Q;
            }
        }
        return w;
    }

    /// <summary>Chords of the chord library on a rising bass, one per half bar, with an arpeggio.</summary>
    public static SYNOWriter ChordStudy()
    {
        var w = new SYNOWriter(Q);
        w.AddText(0, 0, SYNOMeta.SequenceTrackName, "Chord Study");
        w.AddBPMChange(0, 0, 80);
        w.AddChangePreset(1, 0, 0, 0);
        var builder = new SYNOChordBuilder { Duration = 1400, Velocity = 80 };
        SYNOChordName[] chords = [SYNOChordName.M7, SYNOChordName.m7, SYNOChordName.m9, SYNOChordName.M13, SYNOChordName.S7sus4, SYNOChordName.M7b9, SYNOChordName.m11, SYNOChordName.Major];
        int[] tonics = [48, 50, 52, 53, 55, 55, 57, 48];
        for (int i = 0; i < chords.Length; i++)
        {
            builder.Tonic = tonics[i];
            w.AddChordFromLib(1, i * 2L * Q, 0, chords[i], builder);
        }
        return w;
    }
}
