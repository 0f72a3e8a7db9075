#!/usr/bin/env python3
"""Writes the scale and chord tables of the demo app (Resources/GeneratorTemplate).

Each scale and chord is a set of semitones above the tonic (0..11), in the row order the toolkit's
SYNOScaleName and SYNOChordName enumerations name. Chord extensions fold into one octave
(9th -> 2, 11th -> 5, 13th -> 9). "M7" is the major seventh; the other "M" chords with
extensions or alterations are dominant (minor seventh); "S" is suspended, "D" dominant, "A" augmented.

Usage: python3 tools/generator_templates.py [RESOURCES_DIR]   (default: src/Sorvane.Demo/Resources)
"""
import os
import sys

# name, short, family, main, semitones
SCALES = [
    ("MajorMelodic", "Major", "Western", True, [0, 2, 4, 5, 7, 9, 11]),
    ("MajorHarmonic", "Maj harm", "Western", True, [0, 2, 4, 5, 7, 8, 11]),
    ("MinorNatural", "Minor", "Western", True, [0, 2, 3, 5, 7, 8, 10]),
    ("MinorMelodic", "Min mel", "Western", True, [0, 2, 3, 5, 7, 9, 11]),
    ("MinorHarmonic", "Min harm", "Western", True, [0, 2, 3, 5, 7, 8, 11]),
    ("PentatonicMajor", "Penta maj", "Pentatonic", True, [0, 2, 4, 7, 9]),
    ("PentatonicMinor", "Penta min", "Pentatonic", True, [0, 3, 5, 7, 10]),
    ("Chromatic", "Chrom", "Western", True, list(range(12))),
    ("Blues", "Blues", "Blues", True, [0, 3, 5, 6, 7, 10]),
    ("Enigmatic1", "Enigm 1", "Western", False, [0, 1, 4, 6, 8, 10, 11]),
    ("Enigmatic2", "Enigm 2", "Western", False, [0, 1, 4, 5, 8, 10, 11]),
    ("Gitane", "Gitane", "World", False, [0, 1, 4, 5, 7, 8, 10]),
    ("Oriental1", "Orient 1", "World", False, [0, 1, 4, 5, 6, 9, 10]),
    ("BebopMajor", "Bebop maj", "Jazz", False, [0, 2, 4, 5, 7, 8, 9, 11]),
    ("AeolienB5", "Aeol b5", "Modes", False, [0, 2, 3, 5, 6, 8, 10]),
    ("Arabic", "Arabic", "World", False, [0, 2, 4, 5, 6, 8, 10]),
    ("Augmented", "Augm", "Symmetric", False, [0, 3, 4, 7, 8, 11]),
    ("Bahar", "Bahar", "World", False, [0, 2, 3, 5, 7, 9, 10, 11]),
    ("Balinaise", "Bali", "World", False, [0, 1, 3, 7, 8]),
    ("Bartock", "Bartok", "Western", False, [0, 2, 4, 6, 7, 9, 10]),
    ("BebopDominante", "Bebop dom", "Jazz", False, [0, 2, 4, 5, 7, 9, 10, 11]),
    ("Aeolien", "Aeolian", "Modes", False, [0, 2, 3, 5, 7, 8, 10]),
    ("BebopMinor", "Bebop min", "Jazz", False, [0, 2, 3, 4, 5, 7, 9, 10]),
    ("BitonalMajorChromatic", "Biton maj", "Western", False, [0, 1, 4, 5, 7, 8]),
    ("BitonalMinorChromatic", "Biton min", "Western", False, [0, 1, 3, 4, 7, 8]),
    ("BluesDecreased1", "Blues dim 1", "Blues", False, [0, 3, 5, 6, 7, 9, 10]),
    ("BluesDecreased2", "Blues dim 2", "Blues", False, [0, 3, 4, 5, 6, 7, 10]),
    ("MajorBlues1", "Blues maj 1", "Blues", False, [0, 2, 3, 4, 7, 9]),
    ("MinorBlues1", "Blues min 1", "Blues", False, [0, 2, 3, 5, 6, 7, 10]),
    ("MajorBlues2", "Blues maj 2", "Blues", False, [0, 2, 3, 4, 5, 7, 9]),
    ("MinorBlues2", "Blues min 2", "Blues", False, [0, 2, 3, 5, 6, 7, 8, 10]),
    ("Chinese1", "Chinese 1", "World", False, [0, 4, 6, 7, 11]),
    ("Chinese2", "Chinese 2", "World", False, [0, 2, 5, 7, 9]),
    ("DemiDecreased", "Half-whole", "Symmetric", False, [0, 1, 3, 4, 6, 7, 9, 10]),
    ("DemiTonNoSixte", "Half no 6", "Symmetric", False, [0, 1, 3, 4, 6, 7, 10]),
    ("Diminish", "Whole-half", "Symmetric", False, [0, 2, 3, 5, 6, 8, 9, 11]),
    ("Dorien", "Dorian", "Modes", False, [0, 2, 3, 5, 7, 9, 10]),
    ("Spanish1", "Spanish 1", "World", False, [0, 1, 4, 5, 7, 8, 10]),
    ("Spanish2", "Spanish 2", "World", False, [0, 1, 3, 5, 7, 8, 10]),
    ("Spanish8", "Spanish 8", "World", False, [0, 1, 3, 4, 5, 6, 8, 10]),
    ("Gypsy", "Gypsy", "World", False, [0, 2, 3, 6, 7, 8, 10]),
    ("Hexalydien", "Hexa lyd", "Hexatonic", False, [0, 2, 4, 6, 7, 11]),
    ("HexaMelodic", "Hexa mel", "Hexatonic", False, [0, 2, 3, 5, 7, 9]),
    ("HexaPhrygien", "Hexa phr", "Hexatonic", False, [0, 1, 3, 5, 8, 10]),
    ("HexaTritoniqueBinary", "Tritone", "Hexatonic", False, [0, 1, 4, 6, 7, 10]),
    ("HexaTritoniqueDecreased1", "Tritone dim 1", "Hexatonic", False, [0, 1, 3, 6, 7, 9]),
    ("HexaTritoniqueDecreased2", "Tritone dim 2", "Hexatonic", False, [0, 2, 3, 6, 8, 9]),
    ("HexaTritoniqueDecreased3", "Tritone dim 3", "Hexatonic", False, [0, 3, 4, 6, 9, 10]),
    ("Hindou", "Hindu", "World", False, [0, 2, 4, 5, 7, 8, 10]),
    ("Hirajoshi", "Hirajoshi", "World", False, [0, 2, 3, 7, 8]),
    ("HongroiseGitane", "Hung gypsy", "World", False, [0, 2, 3, 6, 7, 8, 10]),
    ("HongroiseMajor", "Hung maj", "World", False, [0, 3, 4, 6, 7, 9, 10]),
    ("HongroiseMinor", "Hung min", "World", False, [0, 2, 3, 6, 7, 8, 11]),
    ("Indoustane", "Hindustan", "World", False, [0, 2, 4, 5, 7, 8, 10]),
    ("Ionien", "Ionian", "Modes", False, [0, 2, 4, 5, 7, 9, 11]),
    ("Ionien5", "Ionian #5", "Modes", False, [0, 2, 4, 5, 8, 9, 11]),
    ("Iwato", "Iwato", "World", False, [0, 1, 5, 6, 10]),
    ("Javanais", "Javanese", "World", False, [0, 1, 3, 5, 7, 9, 10]),
    ("KokinJoshi", "Kokin joshi", "World", False, [0, 1, 5, 7, 10]),
    ("Kumoi", "Kumoi", "World", False, [0, 2, 3, 7, 9]),
    ("Locrien", "Locrian", "Modes", False, [0, 1, 3, 5, 6, 8, 10]),
    ("Locrien6", "Locrian 6", "Modes", False, [0, 1, 3, 5, 6, 9, 10]),
    ("Lydien1", "Lydian", "Modes", False, [0, 2, 4, 6, 7, 9, 11]),
    ("Lydien2", "Lydian aug", "Modes", False, [0, 2, 4, 6, 8, 9, 11]),
    ("Lydien3", "Lydian dim", "Modes", False, [0, 2, 3, 6, 7, 9, 11]),
    ("Mixolydien", "Mixolydian", "Modes", False, [0, 2, 4, 5, 7, 9, 10]),
    ("NapolitanMajor", "Neap maj", "Western", False, [0, 1, 3, 5, 7, 9, 11]),
    ("NapolitanMinor", "Neap min", "Western", False, [0, 1, 3, 5, 7, 8, 11]),
    ("Oriental2", "Orient 2", "World", False, [0, 1, 4, 5, 6, 8, 10]),
    ("Oriental3", "Orient 3", "World", False, [0, 1, 4, 5, 6, 9, 11]),
    ("PentatonicHarmonic", "Penta harm", "Pentatonic", False, [0, 2, 3, 7, 11]),
    ("PentatonicDominante", "Penta dom", "Pentatonic", False, [0, 2, 4, 7, 10]),
    ("PentatonicEgyptian", "Egyptian", "Pentatonic", False, [0, 2, 5, 7, 10]),
    ("PentatonicJapanese", "Japanese", "Pentatonic", False, [0, 1, 5, 7, 8]),
    ("PentatonicLocrien1", "Penta locr 1", "Pentatonic", False, [0, 1, 3, 6, 10]),
    ("PentatonicLocrien2", "Penta locr 2", "Pentatonic", False, [0, 3, 5, 6, 10]),
    ("PentatonicMauritanian", "Mauritanian", "Pentatonic", False, [0, 3, 5, 7, 8]),
    ("PentatonicPelog", "Pelog", "Pentatonic", False, [0, 1, 3, 7, 10]),
    ("Persane1", "Persian 1", "World", False, [0, 1, 4, 5, 6, 8, 11]),
    ("Persane2", "Persian 2", "World", False, [0, 1, 4, 6, 8, 10, 11]),
    ("Phrygien", "Phrygian", "Modes", False, [0, 1, 3, 5, 7, 8, 10]),
    ("Promethee", "Prometheus", "Hexatonic", False, [0, 2, 4, 6, 9, 10]),
    ("RoumanMinor", "Romanian", "World", False, [0, 2, 3, 6, 7, 9, 10]),
    ("SuperlocrienBB7", "Ultralocrian", "Modes", False, [0, 1, 3, 4, 6, 8, 9]),
    ("SuperlocrienAltered", "Altered", "Modes", False, [0, 1, 3, 4, 6, 8, 10]),
    ("TonByTon", "Whole tone", "Symmetric", False, [0, 2, 4, 6, 8, 10]),
]

# name, third modifier, seventh modifier, semitones
CHORDS = [
    ("Major", "M", "", [0, 4, 7]), ("Dim", "dim", "", [0, 3, 6]), ("minor", "m", "", [0, 3, 7]),
    ("mSharp5", "m", "", [0, 3, 8]), ("M7no5", "M", "7M", [0, 4, 11]), ("Ssus2", "sus2", "", [0, 2, 7]),
    ("MSharp5", "M", "", [0, 4, 8]), ("Ssus4", "sus4", "", [0, 5, 7]), ("M7", "M", "7M", [0, 4, 7, 11]),
    ("M6", "M", "6", [0, 4, 7, 9]), ("mb6b9", "m", "", [0, 1, 3, 8]), ("madd9", "m", "", [0, 2, 3, 7]),
    ("Dim7", "dim", "7dim", [0, 3, 6, 9]), ("m7b5", "m", "7", [0, 3, 6, 10]), ("m6", "m", "6", [0, 3, 7, 9]),
    ("m7", "m", "7", [0, 3, 7, 10]), ("mM7", "m", "7M", [0, 3, 7, 11]), ("mm7Sharp5", "m", "7", [0, 3, 8, 10]),
    ("mb6M7", "m", "7M", [0, 3, 8, 11]), ("m9no5", "m", "7", [0, 2, 3, 10]), ("D7b5", "M", "7", [0, 4, 6, 10]),
    ("A7aug", "aug", "7", [0, 4, 8, 10]), ("Aaug7", "aug", "7M", [0, 4, 8, 11]), ("S7b9sus", "sus4", "7", [0, 1, 5, 7, 10]),
    ("Susb9", "sus4", "", [0, 1, 5, 7]), ("MSharp5add9", "M", "", [0, 2, 4, 8]), ("M7Sharp5", "M", "7", [0, 4, 8, 10]),
    ("S7sus4", "sus4", "7", [0, 5, 7, 10]), ("M7b9", "M", "7", [0, 1, 4, 7, 10]), ("M9", "M", "7", [0, 2, 4, 7, 10]),
    ("D7Sharp11", "M", "7", [0, 4, 6, 7, 10]), ("M7b13", "M", "7", [0, 4, 7, 8, 10]), ("M7b6", "M", "7", [0, 4, 8, 10]),
    ("M44445", "4th", "7", [0, 3, 5, 8, 10]), ("M9b", "M", "7M", [0, 2, 4, 7, 11]), ("m7Sharp11", "m", "7", [0, 3, 6, 7, 10]),
    ("m7Sharp5Sharp9", "m", "7", [0, 3, 8, 10]), ("m7b5Sharp9", "m", "7", [0, 2, 3, 6, 10]), ("D9b5", "M", "7", [0, 2, 4, 6, 10]),
    ("m69", "m", "6", [0, 2, 3, 7, 9]), ("m9", "m", "7", [0, 2, 3, 7, 10]), ("mM9", "m", "7M", [0, 2, 3, 7, 11]),
    ("m9Sharp5", "m", "7", [0, 2, 3, 8, 10]), ("m7Sharp11b", "m", "7", [0, 1, 3, 6, 7, 10]), ("mM7b6", "m", "7M", [0, 3, 7, 8, 11]),
    ("D7Sharp5b9", "M", "7", [0, 1, 4, 8, 10]), ("D9b5x", "M", "7", [0, 2, 4, 6, 9, 10]), ("D9Sharp5", "M", "7", [0, 2, 4, 8, 10]),
    ("D13b5", "M", "7", [0, 4, 6, 9, 10]), ("S7sus4b9", "sus4", "7", [0, 1, 5, 7, 10]), ("S7susb9", "sus4", "7", [0, 1, 5, 10]),
    ("MM9Sharp5", "M", "7M", [0, 2, 4, 8, 11]), ("S9sus4", "sus4", "7", [0, 2, 5, 7, 10]), ("M7b5b9", "M", "7", [0, 1, 4, 6, 10]),
    ("M7b9Sharp11", "M", "7", [0, 1, 4, 6, 7, 10]), ("M7b9b13", "M", "7", [0, 1, 4, 7, 8, 10]), ("M13b9", "M", "7", [0, 1, 4, 7, 9, 10]),
    ("M11", "M", "7", [0, 2, 4, 5, 7, 10]), ("M9Sharp11", "M", "7", [0, 2, 4, 6, 7, 10]), ("M9b13", "M", "7", [0, 2, 4, 7, 8, 10]),
    ("M13", "M", "7", [0, 2, 4, 7, 9, 10]), ("M7Sharp11b13", "M", "7", [0, 4, 6, 7, 8, 10]), ("M7b5b13", "M", "7", [0, 4, 6, 8, 10]),
    ("m7Sharp9Sharp11", "m", "7", [0, 2, 3, 6, 7, 10]), ("m7Sharp9b13", "m", "7", [0, 2, 3, 7, 8, 10]), ("m13Sharp9", "m", "7", [0, 2, 3, 7, 9, 10]),
    ("m11b5", "m", "7", [0, 3, 5, 6, 10]), ("m11", "m", "7", [0, 2, 3, 5, 7, 10]), ("m11Sharp5", "m", "7", [0, 2, 3, 5, 8, 10]),
    ("mBlues", "m", "7", [0, 3, 5, 6, 7, 10]), ("D7Sharp5b9Sharp11", "M", "7", [0, 1, 4, 6, 8, 10]), ("D9Sharp5Sharp11", "M", "7", [0, 2, 4, 6, 8, 10]),
    ("S7b9b13sus4", "sus4", "7", [0, 1, 5, 7, 8, 10]), ("S7sus4b9b13", "sus4", "7", [0, 1, 5, 8, 10]), ("S13sus4", "sus4", "7", [0, 2, 5, 7, 9, 10]),
    ("M7b5b9b13", "M", "7", [0, 1, 4, 6, 8, 10]), ("M7b9Sharp11b13", "M", "7", [0, 1, 4, 6, 7, 8, 10]), ("M7b9b13Sharp11", "M", "7", [0, 1, 4, 6, 7, 8, 10]),
    ("M13b9Sharp11", "M", "7", [0, 1, 4, 6, 7, 9, 10]), ("M9Sharp11b13", "M", "7", [0, 2, 4, 6, 7, 8, 10]), ("M9b5b13", "M", "7", [0, 2, 4, 6, 8, 10]),
    ("M13Sharp11", "M", "7", [0, 2, 4, 6, 7, 9, 10]), ("m13", "m", "7", [0, 2, 3, 5, 7, 9, 10]), ("m7Sharp9Sharp11b13", "m", "7", [0, 2, 3, 6, 7, 8, 10]),
    ("m13Sharp9Sharp11", "m", "7", [0, 2, 3, 6, 7, 9, 10]),
]

NOTE_NAMES = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"]


def scale_lines():
    yield ";".join(["Name", "Short", "Flag", "Main", "Count"] + [str(i) for i in range(12)])
    for name, short, family, main, semis in SCALES:
        cols = [NOTE_NAMES[i] if i in semis else "" for i in range(12)]
        yield ";".join([name, short, family, "X" if main else "", str(len(semis))] + cols)


def chord_lines():
    yield ";".join(["Name", "Modifier3", "Modifier7", "Count"] + [str(i) for i in range(12)])
    for name, m3, m7, semis in CHORDS:
        cols = ["1" if i in semis else "0" for i in range(12)]
        yield ";".join([name, m3, m7, str(len(semis))] + cols)


def main():
    assert len(SCALES) == 86 and len(CHORDS) == 85
    for _, _, _, _, s in SCALES:
        assert s[0] == 0 and s == sorted(set(s)) and s[-1] < 12
    for _, _, _, s in CHORDS:
        assert s[0] == 0 and s == sorted(set(s)) and s[-1] < 12
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "src", "Sorvane.Demo", "Resources")
    folder = os.path.join(root, "GeneratorTemplate")
    os.makedirs(folder, exist_ok=True)
    for file, lines in (("GammeDefinition.txt", scale_lines()), ("ChordLib.txt", chord_lines())):
        target = os.path.join(folder, file)
        # Written beside the table and moved over it, so an existing table is replaced only by a whole one.
        temp = target + ".tmp"
        with open(temp, "w", encoding="utf-8", newline="") as f:
            f.write("\r\n".join(lines) + "\r\n")
        os.replace(temp, target)
        print("wrote", target)


if __name__ == "__main__":
    main()
