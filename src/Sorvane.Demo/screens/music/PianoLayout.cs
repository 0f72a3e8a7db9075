using System.Numerics;
using Tarvo.Gui;

namespace Sorvane.Demo.Screens.Music;

/// <summary>Where each key of a piano of whole octaves lies in a rectangle, and which key a point is on.</summary>
/// <remarks>Pure; black keys sit on top of the white ones and are found first.</remarks>
public sealed class PianoLayout
{
    private static readonly bool[] IsBlack = [false, true, false, true, false, false, true, false, true, false, true, false];
    private static readonly int[] WhiteIndex = [0, 0, 1, 1, 2, 3, 3, 4, 4, 5, 5, 6];

    /// <summary>A piano from <paramref name="lowestNote"/> (a C) over <paramref name="octaves"/> octaves in <paramref name="rect"/>.</summary>
    public PianoLayout(GuiRect rect, int lowestNote, int octaves)
    {
        Rect = rect;
        LowestNote = lowestNote;
        Octaves = Math.Max(1, octaves);
    }

    /// <summary>The piano's rectangle.</summary>
    public GuiRect Rect { get; }

    /// <summary>MIDI number of the leftmost key.</summary>
    public int LowestNote { get; }

    /// <summary>Octaves shown.</summary>
    public int Octaves { get; }

    /// <summary>Keys shown.</summary>
    public int KeyCount => Octaves * 12;

    /// <summary>Width of a white key.</summary>
    public float WhiteWidth => Rect.Width / (Octaves * 7);

    /// <summary>Whether the key <paramref name="note"/> is black.</summary>
    public static bool Black(int note) => IsBlack[((note % 12) + 12) % 12];

    /// <summary>The rectangle of key <paramref name="note"/>.</summary>
    public GuiRect KeyRect(int note)
    {
        int offset = note - LowestNote, octave = offset / 12, pitch = offset % 12;
        float w = WhiteWidth, x = Rect.X + (octave * 7 + WhiteIndex[pitch]) * w;
        if (!IsBlack[pitch]) return new GuiRect(x, Rect.Y, w, Rect.Height);
        float bw = w * 0.62f;
        return new GuiRect(x + w - bw / 2, Rect.Y, bw, Rect.Height * 0.62f);
    }

    /// <summary>The key under <paramref name="point"/> and the velocity its height gives (soft at the top, loud at the bottom), or -1.</summary>
    public int KeyAt(Vector2 point, out int velocity)
    {
        velocity = 0;
        if (!Rect.Contains(point)) return -1;
        for (int pass = 0; pass < 2; pass++)
        {
            bool black = pass == 0;
            for (int n = LowestNote; n < LowestNote + KeyCount; n++)
            {
                if (Black(n) != black) continue;
                GuiRect k = KeyRect(n);
                if (!k.Contains(point)) continue;
                float depth = Math.Clamp((point.Y - k.Y) / k.Height, 0f, 1f);
                velocity = (int)MathF.Round(40 + depth * 87);
                return n;
            }
        }
        return -1;
    }
}
