using System.Globalization;
using System.Numerics;
using Sorvane.Midi;
using Tarvo.Logging;
using Tarvo.Rendering;
using static Sorvane.Touch.SYNOControlDescriptor;

namespace Sorvane.Touch;

/// <summary>
/// A touchable object that plays one note through the stream player while it is touched; where it is touched can
/// choose the note and the velocity (<see cref="Control"/>). The object turns red while its note sounds. A touch synth
/// on the same object receives every call too.
/// </summary>
/// <remarks>Main thread only. At most one note sounds per touch note, whatever the number of fingers on it.</remarks>
public class SYNOTouchNote : TouchBase
{
#pragma warning disable IDE1006, CA1051 // the touch note's state, named and exposed as the screens' data expects it
    /// <summary>The object's colour at start, put back when the note stops.</summary>
    public Color savedColor;
#pragma warning restore IDE1006, CA1051

    /// <summary>MIDI channel of the note, 0..15.</summary>
    public int Channel;

    /// <summary>The note played when no control chooses it (0: 60).</summary>
    public int DefaultNote;

    /// <summary>The velocity when no control chooses it (0: 127).</summary>
    public int DefaultVelocity;

    /// <summary>While touched, re-evaluate the note at every continue and play the new one when it changes.</summary>
    public bool IsPlayContinue;

    /// <summary>Log each call.</summary>
    public bool LogAction;

    /// <summary>Log the continue calls too (with <see cref="LogAction"/>).</summary>
    public bool LogContinue;

    /// <summary>Log each note played.</summary>
    public bool LogNoteEvents;

    /// <summary>The controls, applied in order (a later one of the same kind wins).</summary>
    public List<SYNOTouchControlNote> Control = [];

#pragma warning disable IDE1006, CA1051
    /// <summary>The last hit point.</summary>
    public Vector3 lastPositionHit;

    /// <summary>The note now sounding, or null.</summary>
    public SYNOEvent? synoEvent;
#pragma warning restore IDE1006, CA1051

    /// <summary>The last ratio received.</summary>
    public Vector3 RatioCurrent;

#pragma warning disable IDE1006, CA1051
    /// <summary>The note worked out before each note.</summary>
    public int noteToPlayed;

    /// <summary>The velocity worked out before each note.</summary>
    public int velocityToPlayed;
#pragma warning restore IDE1006, CA1051

    private static readonly Color Sounding = new(1f, 0f, 0f, 1f);

    /// <inheritdoc/>
    protected override void Start()
    {
        base.Start();
        if (Render is not null) savedColor = Render.Color;
    }

    /// <inheritdoc/>
    public override void Execute(int device, Vector3 hitPoint, TouchAction action, Vector3 ratio)
    {
        lastPositionHit = hitPoint;
        RatioCurrent = ratio;
        if (LogAction && (action != TouchAction.Continue || LogContinue))
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Execute {0} {1} {2} X:{3:F2} Y:{4:F2} Z:{5:F2}",
                device, Name, action, ratio.X, ratio.Y, ratio.Z));
        switch (action)
        {
            case TouchAction.Begin:
                PlayNote();
                break;
            case TouchAction.End:
                StopNote();
                break;
            case TouchAction.Continue:
                if (IsPlayContinue) ReplayNote();
                break;
        }
        GetComponent<SYNOTouchSynth>()?.Execute(device, hitPoint, action, ratio);
    }

    /// <summary>Works out <see cref="noteToPlayed"/> and <see cref="velocityToPlayed"/> from the defaults and the controls.</summary>
    public void ComputeNote()
    {
        noteToPlayed = DefaultNote == 0 ? 60 : DefaultNote;
        velocityToPlayed = DefaultVelocity == 0 ? 127 : DefaultVelocity;
        foreach (SYNOTouchControlNote control in Control)
        {
            if (control is null || (uint)control.Axe > 2) continue;
            float r = Math.Clamp(RatioCurrent[(int)control.Axe], 0f, 1f);
            if (float.IsNaN(r)) r = 0f;
            int v = (int)(control.Min + (control.Max - control.Min) * r);
            if (control.Control == TouchControlNote.Note) noteToPlayed = v;
            else if (control.Control == TouchControlNote.Velocity) velocityToPlayed = v;
        }
    }

    /// <summary>Plays the note unless one sounds.</summary>
    public void PlayNote()
    {
        if (synoEvent is not null) return;
        ComputeNote();
        if (Render is not null) Render.Color = Sounding;
        synoEvent = new SYNOEvent
        {
            Command = SYNOCommand.NoteOn,
            Channel = Channel,
            Duration = -1,
            Value = noteToPlayed,
            Velocity = velocityToPlayed,
        };
        MidiStream?.SYNO_PlayEvent(synoEvent);
        if (LogNoteEvents) Log.Info(synoEvent.ToString());
    }

    /// <summary>Plays the note when none sounds, or swaps it for the note the touch now chooses when that differs.</summary>
    public void ReplayNote()
    {
        if (synoEvent is null)
        {
            PlayNote();
            return;
        }
        ComputeNote();
        if (noteToPlayed == synoEvent.Value) return;
        StopNote();
        PlayNote();
    }

    /// <summary>Stops the sounding note and puts the object's colour back.</summary>
    public void StopNote()
    {
        if (Render is not null) Render.Color = savedColor;
        SYNOEvent? sounding = synoEvent;
        if (sounding is null) return;
        synoEvent = null;
        MidiStream?.SYNO_StopEvent(sounding);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // A screen that ends while a finger is down leaves no note hanging.
        StopNote();
    }
}
