namespace Sorvane.Midi;

/// <summary>The scales of the scale library, in the row order of its resource.</summary>
public enum SYNOScaleName
{
    /// <summary>Shown as "Major" (Western); the semitones 0 2 4 5 7 9 11 above the tonic (C D E F G A B from C).</summary>
    MajorMelodic,
    /// <summary>Shown as "Maj harm" (Western); the semitones 0 2 4 5 7 8 11 above the tonic (C D E F G Ab B from C).</summary>
    MajorHarmonic,
    /// <summary>Shown as "Minor" (Western); the semitones 0 2 3 5 7 8 10 above the tonic (C D Eb F G Ab Bb from C).</summary>
    MinorNatural,
    /// <summary>Shown as "Min mel" (Western); the semitones 0 2 3 5 7 9 11 above the tonic (C D Eb F G A B from C).</summary>
    MinorMelodic,
    /// <summary>Shown as "Min harm" (Western); the semitones 0 2 3 5 7 8 11 above the tonic (C D Eb F G Ab B from C).</summary>
    MinorHarmonic,
    /// <summary>Shown as "Penta maj" (Pentatonic); the semitones 0 2 4 7 9 above the tonic (C D E G A from C).</summary>
    PentatonicMajor,
    /// <summary>Shown as "Penta min" (Pentatonic); the semitones 0 3 5 7 10 above the tonic (C Eb F G Bb from C).</summary>
    PentatonicMinor,
    /// <summary>Shown as "Chrom" (Western); the semitones 0 1 2 3 4 5 6 7 8 9 10 11 above the tonic (C C# D Eb E F F# G Ab A Bb B from C).</summary>
    Chromatic,
    /// <summary>Shown as "Blues" (Blues); the semitones 0 3 5 6 7 10 above the tonic (C Eb F F# G Bb from C).</summary>
    Blues,
    /// <summary>Shown as "Enigm 1" (Western); the semitones 0 1 4 6 8 10 11 above the tonic (C C# E F# Ab Bb B from C).</summary>
    Enigmatic1,
    /// <summary>Shown as "Enigm 2" (Western); the semitones 0 1 4 5 8 10 11 above the tonic (C C# E F Ab Bb B from C).</summary>
    Enigmatic2,
    /// <summary>Shown as "Gitane" (World); the semitones 0 1 4 5 7 8 10 above the tonic (C C# E F G Ab Bb from C).</summary>
    Gitane,
    /// <summary>Shown as "Orient 1" (World); the semitones 0 1 4 5 6 9 10 above the tonic (C C# E F F# A Bb from C).</summary>
    Oriental1,
    /// <summary>Shown as "Bebop maj" (Jazz); the semitones 0 2 4 5 7 8 9 11 above the tonic (C D E F G Ab A B from C).</summary>
    BebopMajor,
    /// <summary>Shown as "Aeol b5" (Modes); the semitones 0 2 3 5 6 8 10 above the tonic (C D Eb F F# Ab Bb from C).</summary>
    AeolienB5,
    /// <summary>Shown as "Arabic" (World); the semitones 0 2 4 5 6 8 10 above the tonic (C D E F F# Ab Bb from C).</summary>
    Arabic,
    /// <summary>Shown as "Augm" (Symmetric); the semitones 0 3 4 7 8 11 above the tonic (C Eb E G Ab B from C).</summary>
    Augmented,
    /// <summary>Shown as "Bahar" (World); the semitones 0 2 3 5 7 9 10 11 above the tonic (C D Eb F G A Bb B from C).</summary>
    Bahar,
    /// <summary>Shown as "Bali" (World); the semitones 0 1 3 7 8 above the tonic (C C# Eb G Ab from C).</summary>
    Balinaise,
    /// <summary>Shown as "Bartok" (Western); the semitones 0 2 4 6 7 9 10 above the tonic (C D E F# G A Bb from C).</summary>
    Bartock,
    /// <summary>Shown as "Bebop dom" (Jazz); the semitones 0 2 4 5 7 9 10 11 above the tonic (C D E F G A Bb B from C).</summary>
    BebopDominante,
    /// <summary>Shown as "Aeolian" (Modes); the semitones 0 2 3 5 7 8 10 above the tonic (C D Eb F G Ab Bb from C).</summary>
    Aeolien,
    /// <summary>Shown as "Bebop min" (Jazz); the semitones 0 2 3 4 5 7 9 10 above the tonic (C D Eb E F G A Bb from C).</summary>
    BebopMinor,
    /// <summary>Shown as "Biton maj" (Western); the semitones 0 1 4 5 7 8 above the tonic (C C# E F G Ab from C).</summary>
    BitonalMajorChromatic,
    /// <summary>Shown as "Biton min" (Western); the semitones 0 1 3 4 7 8 above the tonic (C C# Eb E G Ab from C).</summary>
    BitonalMinorChromatic,
    /// <summary>Shown as "Blues dim 1" (Blues); the semitones 0 3 5 6 7 9 10 above the tonic (C Eb F F# G A Bb from C).</summary>
    BluesDecreased1,
    /// <summary>Shown as "Blues dim 2" (Blues); the semitones 0 3 4 5 6 7 10 above the tonic (C Eb E F F# G Bb from C).</summary>
    BluesDecreased2,
    /// <summary>Shown as "Blues maj 1" (Blues); the semitones 0 2 3 4 7 9 above the tonic (C D Eb E G A from C).</summary>
    MajorBlues1,
    /// <summary>Shown as "Blues min 1" (Blues); the semitones 0 2 3 5 6 7 10 above the tonic (C D Eb F F# G Bb from C).</summary>
    MinorBlues1,
    /// <summary>Shown as "Blues maj 2" (Blues); the semitones 0 2 3 4 5 7 9 above the tonic (C D Eb E F G A from C).</summary>
    MajorBlues2,
    /// <summary>Shown as "Blues min 2" (Blues); the semitones 0 2 3 5 6 7 8 10 above the tonic (C D Eb F F# G Ab Bb from C).</summary>
    MinorBlues2,
    /// <summary>Shown as "Chinese 1" (World); the semitones 0 4 6 7 11 above the tonic (C E F# G B from C).</summary>
    Chinese1,
    /// <summary>Shown as "Chinese 2" (World); the semitones 0 2 5 7 9 above the tonic (C D F G A from C).</summary>
    Chinese2,
    /// <summary>Shown as "Half-whole" (Symmetric); the semitones 0 1 3 4 6 7 9 10 above the tonic (C C# Eb E F# G A Bb from C).</summary>
    DemiDecreased,
    /// <summary>Shown as "Half no 6" (Symmetric); the semitones 0 1 3 4 6 7 10 above the tonic (C C# Eb E F# G Bb from C).</summary>
    DemiTonNoSixte,
    /// <summary>Shown as "Whole-half" (Symmetric); the semitones 0 2 3 5 6 8 9 11 above the tonic (C D Eb F F# Ab A B from C).</summary>
    Diminish,
    /// <summary>Shown as "Dorian" (Modes); the semitones 0 2 3 5 7 9 10 above the tonic (C D Eb F G A Bb from C).</summary>
    Dorien,
    /// <summary>Shown as "Spanish 1" (World); the semitones 0 1 4 5 7 8 10 above the tonic (C C# E F G Ab Bb from C).</summary>
    Spanish1,
    /// <summary>Shown as "Spanish 2" (World); the semitones 0 1 3 5 7 8 10 above the tonic (C C# Eb F G Ab Bb from C).</summary>
    Spanish2,
    /// <summary>Shown as "Spanish 8" (World); the semitones 0 1 3 4 5 6 8 10 above the tonic (C C# Eb E F F# Ab Bb from C).</summary>
    Spanish8,
    /// <summary>Shown as "Gypsy" (World); the semitones 0 2 3 6 7 8 10 above the tonic (C D Eb F# G Ab Bb from C).</summary>
    Gypsy,
    /// <summary>Shown as "Hexa lyd" (Hexatonic); the semitones 0 2 4 6 7 11 above the tonic (C D E F# G B from C).</summary>
    Hexalydien,
    /// <summary>Shown as "Hexa mel" (Hexatonic); the semitones 0 2 3 5 7 9 above the tonic (C D Eb F G A from C).</summary>
    HexaMelodic,
    /// <summary>Shown as "Hexa phr" (Hexatonic); the semitones 0 1 3 5 8 10 above the tonic (C C# Eb F Ab Bb from C).</summary>
    HexaPhrygien,
    /// <summary>Shown as "Tritone" (Hexatonic); the semitones 0 1 4 6 7 10 above the tonic (C C# E F# G Bb from C).</summary>
    HexaTritoniqueBinary,
    /// <summary>Shown as "Tritone dim 1" (Hexatonic); the semitones 0 1 3 6 7 9 above the tonic (C C# Eb F# G A from C).</summary>
    HexaTritoniqueDecreased1,
    /// <summary>Shown as "Tritone dim 2" (Hexatonic); the semitones 0 2 3 6 8 9 above the tonic (C D Eb F# Ab A from C).</summary>
    HexaTritoniqueDecreased2,
    /// <summary>Shown as "Tritone dim 3" (Hexatonic); the semitones 0 3 4 6 9 10 above the tonic (C Eb E F# A Bb from C).</summary>
    HexaTritoniqueDecreased3,
    /// <summary>Shown as "Hindu" (World); the semitones 0 2 4 5 7 8 10 above the tonic (C D E F G Ab Bb from C).</summary>
    Hindou,
    /// <summary>Shown as "Hirajoshi" (World); the semitones 0 2 3 7 8 above the tonic (C D Eb G Ab from C).</summary>
    Hirajoshi,
    /// <summary>Shown as "Hung gypsy" (World); the semitones 0 2 3 6 7 8 10 above the tonic (C D Eb F# G Ab Bb from C).</summary>
    HongroiseGitane,
    /// <summary>Shown as "Hung maj" (World); the semitones 0 3 4 6 7 9 10 above the tonic (C Eb E F# G A Bb from C).</summary>
    HongroiseMajor,
    /// <summary>Shown as "Hung min" (World); the semitones 0 2 3 6 7 8 11 above the tonic (C D Eb F# G Ab B from C).</summary>
    HongroiseMinor,
    /// <summary>Shown as "Hindustan" (World); the semitones 0 2 4 5 7 8 10 above the tonic (C D E F G Ab Bb from C).</summary>
    Indoustane,
    /// <summary>Shown as "Ionian" (Modes); the semitones 0 2 4 5 7 9 11 above the tonic (C D E F G A B from C).</summary>
    Ionien,
    /// <summary>Shown as "Ionian #5" (Modes); the semitones 0 2 4 5 8 9 11 above the tonic (C D E F Ab A B from C).</summary>
    Ionien5,
    /// <summary>Shown as "Iwato" (World); the semitones 0 1 5 6 10 above the tonic (C C# F F# Bb from C).</summary>
    Iwato,
    /// <summary>Shown as "Javanese" (World); the semitones 0 1 3 5 7 9 10 above the tonic (C C# Eb F G A Bb from C).</summary>
    Javanais,
    /// <summary>Shown as "Kokin joshi" (World); the semitones 0 1 5 7 10 above the tonic (C C# F G Bb from C).</summary>
    KokinJoshi,
    /// <summary>Shown as "Kumoi" (World); the semitones 0 2 3 7 9 above the tonic (C D Eb G A from C).</summary>
    Kumoi,
    /// <summary>Shown as "Locrian" (Modes); the semitones 0 1 3 5 6 8 10 above the tonic (C C# Eb F F# Ab Bb from C).</summary>
    Locrien,
    /// <summary>Shown as "Locrian 6" (Modes); the semitones 0 1 3 5 6 9 10 above the tonic (C C# Eb F F# A Bb from C).</summary>
    Locrien6,
    /// <summary>Shown as "Lydian" (Modes); the semitones 0 2 4 6 7 9 11 above the tonic (C D E F# G A B from C).</summary>
    Lydien1,
    /// <summary>Shown as "Lydian aug" (Modes); the semitones 0 2 4 6 8 9 11 above the tonic (C D E F# Ab A B from C).</summary>
    Lydien2,
    /// <summary>Shown as "Lydian dim" (Modes); the semitones 0 2 3 6 7 9 11 above the tonic (C D Eb F# G A B from C).</summary>
    Lydien3,
    /// <summary>Shown as "Mixolydian" (Modes); the semitones 0 2 4 5 7 9 10 above the tonic (C D E F G A Bb from C).</summary>
    Mixolydien,
    /// <summary>Shown as "Neap maj" (Western); the semitones 0 1 3 5 7 9 11 above the tonic (C C# Eb F G A B from C).</summary>
    NapolitanMajor,
    /// <summary>Shown as "Neap min" (Western); the semitones 0 1 3 5 7 8 11 above the tonic (C C# Eb F G Ab B from C).</summary>
    NapolitanMinor,
    /// <summary>Shown as "Orient 2" (World); the semitones 0 1 4 5 6 8 10 above the tonic (C C# E F F# Ab Bb from C).</summary>
    Oriental2,
    /// <summary>Shown as "Orient 3" (World); the semitones 0 1 4 5 6 9 11 above the tonic (C C# E F F# A B from C).</summary>
    Oriental3,
    /// <summary>Shown as "Penta harm" (Pentatonic); the semitones 0 2 3 7 11 above the tonic (C D Eb G B from C).</summary>
    PentatonicHarmonic,
    /// <summary>Shown as "Penta dom" (Pentatonic); the semitones 0 2 4 7 10 above the tonic (C D E G Bb from C).</summary>
    PentatonicDominante,
    /// <summary>Shown as "Egyptian" (Pentatonic); the semitones 0 2 5 7 10 above the tonic (C D F G Bb from C).</summary>
    PentatonicEgyptian,
    /// <summary>Shown as "Japanese" (Pentatonic); the semitones 0 1 5 7 8 above the tonic (C C# F G Ab from C).</summary>
    PentatonicJapanese,
    /// <summary>Shown as "Penta locr 1" (Pentatonic); the semitones 0 1 3 6 10 above the tonic (C C# Eb F# Bb from C).</summary>
    PentatonicLocrien1,
    /// <summary>Shown as "Penta locr 2" (Pentatonic); the semitones 0 3 5 6 10 above the tonic (C Eb F F# Bb from C).</summary>
    PentatonicLocrien2,
    /// <summary>Shown as "Mauritanian" (Pentatonic); the semitones 0 3 5 7 8 above the tonic (C Eb F G Ab from C).</summary>
    PentatonicMauritanian,
    /// <summary>Shown as "Pelog" (Pentatonic); the semitones 0 1 3 7 10 above the tonic (C C# Eb G Bb from C).</summary>
    PentatonicPelog,
    /// <summary>Shown as "Persian 1" (World); the semitones 0 1 4 5 6 8 11 above the tonic (C C# E F F# Ab B from C).</summary>
    Persane1,
    /// <summary>Shown as "Persian 2" (World); the semitones 0 1 4 6 8 10 11 above the tonic (C C# E F# Ab Bb B from C).</summary>
    Persane2,
    /// <summary>Shown as "Phrygian" (Modes); the semitones 0 1 3 5 7 8 10 above the tonic (C C# Eb F G Ab Bb from C).</summary>
    Phrygien,
    /// <summary>Shown as "Prometheus" (Hexatonic); the semitones 0 2 4 6 9 10 above the tonic (C D E F# A Bb from C).</summary>
    Promethee,
    /// <summary>Shown as "Romanian" (World); the semitones 0 2 3 6 7 9 10 above the tonic (C D Eb F# G A Bb from C).</summary>
    RoumanMinor,
    /// <summary>Shown as "Ultralocrian" (Modes); the semitones 0 1 3 4 6 8 9 above the tonic (C C# Eb E F# Ab A from C).</summary>
    SuperlocrienBB7,
    /// <summary>Shown as "Altered" (Modes); the semitones 0 1 3 4 6 8 10 above the tonic (C C# Eb E F# Ab Bb from C).</summary>
    SuperlocrienAltered,
    /// <summary>Shown as "Whole tone" (Symmetric); the semitones 0 2 4 6 8 10 above the tonic (C D E F# Ab Bb from C).</summary>
    TonByTon,
}
