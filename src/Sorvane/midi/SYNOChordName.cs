namespace Sorvane.Midi;

/// <summary>The chords of the chord library, in the row order of its resource.</summary>
public enum SYNOChordName
{
    /// <summary>3 notes: the semitones 0 4 7 above the root, folded into one octave (C E G on C).</summary>
    Major,
    /// <summary>3 notes: the semitones 0 3 6 above the root, folded into one octave (C Eb F# on C).</summary>
    Dim,
    /// <summary>3 notes: the semitones 0 3 7 above the root, folded into one octave (C Eb G on C).</summary>
    minor,
    /// <summary>3 notes: the semitones 0 3 8 above the root, folded into one octave (C Eb Ab on C).</summary>
    mSharp5,
    /// <summary>3 notes: the semitones 0 4 11 above the root, folded into one octave (C E B on C).</summary>
    M7no5,
    /// <summary>3 notes: the semitones 0 2 7 above the root, folded into one octave (C D G on C).</summary>
    Ssus2,
    /// <summary>3 notes: the semitones 0 4 8 above the root, folded into one octave (C E Ab on C).</summary>
    MSharp5,
    /// <summary>3 notes: the semitones 0 5 7 above the root, folded into one octave (C F G on C).</summary>
    Ssus4,
    /// <summary>4 notes: the semitones 0 4 7 11 above the root, folded into one octave (C E G B on C).</summary>
    M7,
    /// <summary>4 notes: the semitones 0 4 7 9 above the root, folded into one octave (C E G A on C).</summary>
    M6,
    /// <summary>4 notes: the semitones 0 1 3 8 above the root, folded into one octave (C C# Eb Ab on C).</summary>
    mb6b9,
    /// <summary>4 notes: the semitones 0 2 3 7 above the root, folded into one octave (C D Eb G on C).</summary>
    madd9,
    /// <summary>4 notes: the semitones 0 3 6 9 above the root, folded into one octave (C Eb F# A on C).</summary>
    Dim7,
    /// <summary>4 notes: the semitones 0 3 6 10 above the root, folded into one octave (C Eb F# Bb on C).</summary>
    m7b5,
    /// <summary>4 notes: the semitones 0 3 7 9 above the root, folded into one octave (C Eb G A on C).</summary>
    m6,
    /// <summary>4 notes: the semitones 0 3 7 10 above the root, folded into one octave (C Eb G Bb on C).</summary>
    m7,
    /// <summary>4 notes: the semitones 0 3 7 11 above the root, folded into one octave (C Eb G B on C).</summary>
    mM7,
    /// <summary>4 notes: the semitones 0 3 8 10 above the root, folded into one octave (C Eb Ab Bb on C).</summary>
    mm7Sharp5,
    /// <summary>4 notes: the semitones 0 3 8 11 above the root, folded into one octave (C Eb Ab B on C).</summary>
    mb6M7,
    /// <summary>4 notes: the semitones 0 2 3 10 above the root, folded into one octave (C D Eb Bb on C).</summary>
    m9no5,
    /// <summary>4 notes: the semitones 0 4 6 10 above the root, folded into one octave (C E F# Bb on C).</summary>
    D7b5,
    /// <summary>4 notes: the semitones 0 4 8 10 above the root, folded into one octave (C E Ab Bb on C).</summary>
    A7aug,
    /// <summary>4 notes: the semitones 0 4 8 11 above the root, folded into one octave (C E Ab B on C).</summary>
    Aaug7,
    /// <summary>5 notes: the semitones 0 1 5 7 10 above the root, folded into one octave (C C# F G Bb on C).</summary>
    S7b9sus,
    /// <summary>4 notes: the semitones 0 1 5 7 above the root, folded into one octave (C C# F G on C).</summary>
    Susb9,
    /// <summary>4 notes: the semitones 0 2 4 8 above the root, folded into one octave (C D E Ab on C).</summary>
    MSharp5add9,
    /// <summary>4 notes: the semitones 0 4 8 10 above the root, folded into one octave (C E Ab Bb on C).</summary>
    M7Sharp5,
    /// <summary>4 notes: the semitones 0 5 7 10 above the root, folded into one octave (C F G Bb on C).</summary>
    S7sus4,
    /// <summary>5 notes: the semitones 0 1 4 7 10 above the root, folded into one octave (C C# E G Bb on C).</summary>
    M7b9,
    /// <summary>5 notes: the semitones 0 2 4 7 10 above the root, folded into one octave (C D E G Bb on C).</summary>
    M9,
    /// <summary>5 notes: the semitones 0 4 6 7 10 above the root, folded into one octave (C E F# G Bb on C).</summary>
    D7Sharp11,
    /// <summary>5 notes: the semitones 0 4 7 8 10 above the root, folded into one octave (C E G Ab Bb on C).</summary>
    M7b13,
    /// <summary>4 notes: the semitones 0 4 8 10 above the root, folded into one octave (C E Ab Bb on C).</summary>
    M7b6,
    /// <summary>5 notes: the semitones 0 3 5 8 10 above the root, folded into one octave (C Eb F Ab Bb on C).</summary>
    M44445,
    /// <summary>5 notes: the semitones 0 2 4 7 11 above the root, folded into one octave (C D E G B on C).</summary>
    M9b,
    /// <summary>5 notes: the semitones 0 3 6 7 10 above the root, folded into one octave (C Eb F# G Bb on C).</summary>
    m7Sharp11,
    /// <summary>4 notes: the semitones 0 3 8 10 above the root, folded into one octave (C Eb Ab Bb on C).</summary>
    m7Sharp5Sharp9,
    /// <summary>5 notes: the semitones 0 2 3 6 10 above the root, folded into one octave (C D Eb F# Bb on C).</summary>
    m7b5Sharp9,
    /// <summary>5 notes: the semitones 0 2 4 6 10 above the root, folded into one octave (C D E F# Bb on C).</summary>
    D9b5,
    /// <summary>5 notes: the semitones 0 2 3 7 9 above the root, folded into one octave (C D Eb G A on C).</summary>
    m69,
    /// <summary>5 notes: the semitones 0 2 3 7 10 above the root, folded into one octave (C D Eb G Bb on C).</summary>
    m9,
    /// <summary>5 notes: the semitones 0 2 3 7 11 above the root, folded into one octave (C D Eb G B on C).</summary>
    mM9,
    /// <summary>5 notes: the semitones 0 2 3 8 10 above the root, folded into one octave (C D Eb Ab Bb on C).</summary>
    m9Sharp5,
    /// <summary>6 notes: the semitones 0 1 3 6 7 10 above the root, folded into one octave (C C# Eb F# G Bb on C).</summary>
    m7Sharp11b,
    /// <summary>5 notes: the semitones 0 3 7 8 11 above the root, folded into one octave (C Eb G Ab B on C).</summary>
    mM7b6,
    /// <summary>5 notes: the semitones 0 1 4 8 10 above the root, folded into one octave (C C# E Ab Bb on C).</summary>
    D7Sharp5b9,
    /// <summary>6 notes: the semitones 0 2 4 6 9 10 above the root, folded into one octave (C D E F# A Bb on C).</summary>
    D9b5x,
    /// <summary>5 notes: the semitones 0 2 4 8 10 above the root, folded into one octave (C D E Ab Bb on C).</summary>
    D9Sharp5,
    /// <summary>5 notes: the semitones 0 4 6 9 10 above the root, folded into one octave (C E F# A Bb on C).</summary>
    D13b5,
    /// <summary>5 notes: the semitones 0 1 5 7 10 above the root, folded into one octave (C C# F G Bb on C).</summary>
    S7sus4b9,
    /// <summary>4 notes: the semitones 0 1 5 10 above the root, folded into one octave (C C# F Bb on C).</summary>
    S7susb9,
    /// <summary>5 notes: the semitones 0 2 4 8 11 above the root, folded into one octave (C D E Ab B on C).</summary>
    MM9Sharp5,
    /// <summary>5 notes: the semitones 0 2 5 7 10 above the root, folded into one octave (C D F G Bb on C).</summary>
    S9sus4,
    /// <summary>5 notes: the semitones 0 1 4 6 10 above the root, folded into one octave (C C# E F# Bb on C).</summary>
    M7b5b9,
    /// <summary>6 notes: the semitones 0 1 4 6 7 10 above the root, folded into one octave (C C# E F# G Bb on C).</summary>
    M7b9Sharp11,
    /// <summary>6 notes: the semitones 0 1 4 7 8 10 above the root, folded into one octave (C C# E G Ab Bb on C).</summary>
    M7b9b13,
    /// <summary>6 notes: the semitones 0 1 4 7 9 10 above the root, folded into one octave (C C# E G A Bb on C).</summary>
    M13b9,
    /// <summary>6 notes: the semitones 0 2 4 5 7 10 above the root, folded into one octave (C D E F G Bb on C).</summary>
    M11,
    /// <summary>6 notes: the semitones 0 2 4 6 7 10 above the root, folded into one octave (C D E F# G Bb on C).</summary>
    M9Sharp11,
    /// <summary>6 notes: the semitones 0 2 4 7 8 10 above the root, folded into one octave (C D E G Ab Bb on C).</summary>
    M9b13,
    /// <summary>6 notes: the semitones 0 2 4 7 9 10 above the root, folded into one octave (C D E G A Bb on C).</summary>
    M13,
    /// <summary>6 notes: the semitones 0 4 6 7 8 10 above the root, folded into one octave (C E F# G Ab Bb on C).</summary>
    M7Sharp11b13,
    /// <summary>5 notes: the semitones 0 4 6 8 10 above the root, folded into one octave (C E F# Ab Bb on C).</summary>
    M7b5b13,
    /// <summary>6 notes: the semitones 0 2 3 6 7 10 above the root, folded into one octave (C D Eb F# G Bb on C).</summary>
    m7Sharp9Sharp11,
    /// <summary>6 notes: the semitones 0 2 3 7 8 10 above the root, folded into one octave (C D Eb G Ab Bb on C).</summary>
    m7Sharp9b13,
    /// <summary>6 notes: the semitones 0 2 3 7 9 10 above the root, folded into one octave (C D Eb G A Bb on C).</summary>
    m13Sharp9,
    /// <summary>5 notes: the semitones 0 3 5 6 10 above the root, folded into one octave (C Eb F F# Bb on C).</summary>
    m11b5,
    /// <summary>6 notes: the semitones 0 2 3 5 7 10 above the root, folded into one octave (C D Eb F G Bb on C).</summary>
    m11,
    /// <summary>6 notes: the semitones 0 2 3 5 8 10 above the root, folded into one octave (C D Eb F Ab Bb on C).</summary>
    m11Sharp5,
    /// <summary>6 notes: the semitones 0 3 5 6 7 10 above the root, folded into one octave (C Eb F F# G Bb on C).</summary>
    mBlues,
    /// <summary>6 notes: the semitones 0 1 4 6 8 10 above the root, folded into one octave (C C# E F# Ab Bb on C).</summary>
    D7Sharp5b9Sharp11,
    /// <summary>6 notes: the semitones 0 2 4 6 8 10 above the root, folded into one octave (C D E F# Ab Bb on C).</summary>
    D9Sharp5Sharp11,
    /// <summary>6 notes: the semitones 0 1 5 7 8 10 above the root, folded into one octave (C C# F G Ab Bb on C).</summary>
    S7b9b13sus4,
    /// <summary>5 notes: the semitones 0 1 5 8 10 above the root, folded into one octave (C C# F Ab Bb on C).</summary>
    S7sus4b9b13,
    /// <summary>6 notes: the semitones 0 2 5 7 9 10 above the root, folded into one octave (C D F G A Bb on C).</summary>
    S13sus4,
    /// <summary>6 notes: the semitones 0 1 4 6 8 10 above the root, folded into one octave (C C# E F# Ab Bb on C).</summary>
    M7b5b9b13,
    /// <summary>7 notes: the semitones 0 1 4 6 7 8 10 above the root, folded into one octave (C C# E F# G Ab Bb on C).</summary>
    M7b9Sharp11b13,
    /// <summary>7 notes: the semitones 0 1 4 6 7 8 10 above the root, folded into one octave (C C# E F# G Ab Bb on C).</summary>
    M7b9b13Sharp11,
    /// <summary>7 notes: the semitones 0 1 4 6 7 9 10 above the root, folded into one octave (C C# E F# G A Bb on C).</summary>
    M13b9Sharp11,
    /// <summary>7 notes: the semitones 0 2 4 6 7 8 10 above the root, folded into one octave (C D E F# G Ab Bb on C).</summary>
    M9Sharp11b13,
    /// <summary>6 notes: the semitones 0 2 4 6 8 10 above the root, folded into one octave (C D E F# Ab Bb on C).</summary>
    M9b5b13,
    /// <summary>7 notes: the semitones 0 2 4 6 7 9 10 above the root, folded into one octave (C D E F# G A Bb on C).</summary>
    M13Sharp11,
    /// <summary>7 notes: the semitones 0 2 3 5 7 9 10 above the root, folded into one octave (C D Eb F G A Bb on C).</summary>
    m13,
    /// <summary>7 notes: the semitones 0 2 3 6 7 8 10 above the root, folded into one octave (C D Eb F# G Ab Bb on C).</summary>
    m7Sharp9Sharp11b13,
    /// <summary>7 notes: the semitones 0 2 3 6 7 9 10 above the root, folded into one octave (C D Eb F# G A Bb on C).</summary>
    m13Sharp9Sharp11,
}
