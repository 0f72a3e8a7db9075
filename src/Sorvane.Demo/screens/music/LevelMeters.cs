using System.Numerics;
using Sorvane.Synth;
using Tarvo.Gui;
using Tarvo.Rendering;

namespace Sorvane.Demo.Screens.Music;

/// <summary>
/// Stereo level meters of an output: the peak level of each side on a decibel scale (green, amber near the top,
/// red above -3 dB), a peak-hold tick that waits a moment before it falls, and a clip light that stays on for two
/// seconds after a sample reached full scale.
/// </summary>
/// <remarks>Main thread. Reads the tap's peaks without blocking it; allocates nothing once built.</remarks>
public sealed class LevelMeters
{
    private const float MinDb = -60f, MaxDb = 3f, HoldSeconds = 1.5f, HoldFallDbPerSecond = 24f, FallDbPerSecond = 30f;
    private static readonly string[] ScaleLabels = ["-48", "-24", "-12", "-6", "0"];
    private static readonly float[] ScaleDb = [-48f, -24f, -12f, -6f, 0f];
    private static readonly Color Track = Color.FromBytes(36, 40, 50), Green = Color.FromBytes(52, 178, 154),
        Amber = Color.FromBytes(236, 190, 90), Red = Color.FromBytes(232, 84, 84), ClipOff = Color.FromBytes(60, 40, 44);
    private static readonly GuiStyle Tiny = new(FontSize: 12, TextColor: Color.FromBytes(148, 154, 170));
    private static readonly GuiStyle ClipText = new(FontSize: 12, Bold: true);

    private readonly float[] _level = [MinDb, MinDb];
    private readonly float[] _hold = [MinDb, MinDb];
    private readonly double[] _holdAt = new double[2];
    private long _clipped;
    private double _clipUntil;
    private double _now;

    /// <summary>Level of the left (0) or right (1) side, dBFS.</summary>
    public float Level(int side) => _level[side & 1];

    /// <summary>Peak-hold level of a side, dBFS.</summary>
    public float Hold(int side) => _hold[side & 1];

    /// <summary>Whether the clip light is on.</summary>
    public bool Clipping => _now < _clipUntil;

    /// <summary>Takes the peaks written since the last update; <paramref name="now"/> in seconds, <paramref name="elapsed"/> since the last update.</summary>
    public void Update(AudioTap tap, double now, float elapsed)
    {
        _now = now;
        tap.TakePeaks(out float left, out float right);
        Follow(0, left, now, elapsed);
        Follow(1, right, now, elapsed);
        long clipped = tap.ClippedFrames;
        if (clipped != _clipped)
        {
            _clipped = clipped;
            _clipUntil = now + 2;
        }
    }

    private void Follow(int side, float peak, double now, float elapsed)
    {
        float db = peak > 0 ? 20f * MathF.Log10(peak) : MinDb;
        if (!(db > MinDb)) db = MinDb;
        float fallen = _level[side] - FallDbPerSecond * elapsed;
        _level[side] = Math.Max(db, Math.Max(MinDb, fallen));
        if (_level[side] >= _hold[side])
        {
            _hold[side] = _level[side];
            _holdAt[side] = now;
        }
        else if (now - _holdAt[side] > HoldSeconds)
        {
            _hold[side] = Math.Max(_level[side], _hold[side] - HoldFallDbPerSecond * elapsed);
        }
    }

    /// <summary>Draws both meters in <paramref name="r"/>: two bars, the scale under them and the clip light at the right.</summary>
    public void Draw(Gui gui, GuiRect r)
    {
        float clipWidth = 38f, scaleHeight = r.Height >= 34 ? 13f : 0f;
        float barsWidth = MathF.Max(20, r.Width - clipWidth - 6);
        float barHeight = MathF.Max(4, (r.Height - scaleHeight - 3) / 2);
        for (int side = 0; side < 2; side++)
        {
            var bar = new GuiRect(r.X, r.Y + side * (barHeight + 3), barsWidth, barHeight);
            gui.FillRect(bar, Track, 2);
            float level = X(bar, _level[side]) - bar.X;
            float amberAt = X(bar, -12f) - bar.X, redAt = X(bar, -3f) - bar.X;
            gui.FillRect(new GuiRect(bar.X, bar.Y, MathF.Min(level, amberAt), bar.Height), Green, 2);
            if (level > amberAt) gui.FillRect(new GuiRect(bar.X + amberAt, bar.Y, MathF.Min(level, redAt) - amberAt, bar.Height), Amber);
            if (level > redAt) gui.FillRect(new GuiRect(bar.X + redAt, bar.Y, level - redAt, bar.Height), Red);
            if (_hold[side] > MinDb + 0.5f)
            {
                float hx = X(bar, _hold[side]);
                gui.FillRect(new GuiRect(hx - 1, bar.Y, 2, bar.Height), _hold[side] > -3f ? Red : Color.White);
            }
        }
        if (scaleHeight > 0)
        {
            var bar = new GuiRect(r.X, r.Y, barsWidth, r.Height);
            float y = r.Y + 2 * barHeight + 4;
            float last = float.NegativeInfinity;
            for (int i = 0; i < ScaleDb.Length; i++)
            {
                // On a short meter the marks near the top would run into each other: those are left out.
                float x = X(bar, ScaleDb[i]) - 8;
                if (x - last < 26) continue;
                gui.DrawText(new Vector2(x, y), ScaleLabels[i], Tiny);
                last = x;
            }
        }
        var light = new GuiRect(r.X + r.Width - clipWidth, r.Y, clipWidth, 2 * barHeight + 3);
        gui.FillRect(light, Clipping ? Red : ClipOff, 3);
        gui.DrawText(new Vector2(light.X + 5, light.Y + light.Height / 2 - 7), "CLIP", ClipText);
    }

    private static float X(GuiRect bar, float db) => bar.X + bar.Width * Math.Clamp((db - MinDb) / (MaxDb - MinDb), 0f, 1f);
}
