using System.Globalization;
using System.Numerics;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo.Logging;
using static Sorvane.Touch.SYNOControlDescriptor;

namespace Sorvane.Touch;

/// <summary>
/// Turns a finger's movement on its object into live generator changes (vibrato depth, filter cut-off and resonance,
/// fine tune) of the notes its touch notes are playing, and moves the marker object (<see cref="TouchBase.Pointer"/>)
/// to show the value. Put it on the object of a touch note, which hands it every call.
/// </summary>
/// <remarks>Main thread only. The changes live in the sounding events and end with them: a new note starts from the SoundFont's values.</remarks>
public class SYNOTouchSynth : TouchBase
{
    /// <summary>Log each call.</summary>
    public bool LogAction;

    /// <summary>Log the continue calls too (with <see cref="LogAction"/>).</summary>
    public bool LogContinue;

    /// <summary>Log each generator change.</summary>
    public bool LogNoteEvents;

    /// <summary>The controls, applied in order at every continue.</summary>
    public List<SYNOTouchControlSynth> Control = [];

    /// <summary>The touch notes whose sounding events are changed; when empty at start, the touch note of this object.</summary>
    public List<SYNOTouchNote> TouchNote = [];

#pragma warning disable IDE1006, CA1051 // the touch synth's state, named and exposed as the screens' data expects it
    /// <summary>The last hit point.</summary>
    public Vector3 lastPositionHit;

    /// <summary>Where the marker starts: the middle of the box.</summary>
    public Vector3 ratioNeutral;

    /// <summary>The marker's ratio: follows the drag relative to where it began.</summary>
    public Vector3 ratioCurrent;

    /// <summary>The last movement.</summary>
    public Vector3 ratioDelta;

    /// <summary>The ratio of the last call; zero after an end.</summary>
    public Vector3 ratioLast;
#pragma warning restore IDE1006, CA1051

    private const float ZeroLengthSquared = 9.9999994e-11f;

    /// <inheritdoc/>
    protected override void Start()
    {
        base.Start();
        if (TouchNote.Count == 0)
        {
            SYNOTouchNote? own = GetComponent<SYNOTouchNote>();
            if (own is null) Log.Warning(Name + ": without a SYNOTouchNote component, SYNOTouchSynth can't do anything.");
            else TouchNote.Add(own);
        }
        ratioNeutral = new Vector3(0.5f, 0.5f, 0.5f);
        ratioCurrent = ratioNeutral;
    }

    /// <summary>The generator a control changes, or null for one that changes nothing.</summary>
    public static fluid_gen_type? GeneratorOf(TouchControlSynth control) => control switch
    {
        TouchControlSynth.VibratoPitch => fluid_gen_type.GEN_VIBLFOTOPITCH,
        TouchControlSynth.LowFilterQFactor => fluid_gen_type.GEN_FILTERQ,
        TouchControlSynth.LowFilterFrequency => fluid_gen_type.GEN_FILTERFC,
        TouchControlSynth.FineTune => fluid_gen_type.GEN_FINETUNE,
        _ => null,
    };

    /// <inheritdoc/>
    public override void Execute(int device, Vector3 hitPoint, TouchAction action, Vector3 ratio)
    {
        if (action == TouchAction.Begin) ratioLast = ratio;
        else if (action == TouchAction.End) ratioLast = Vector3.Zero;
        if (ratioLast.LengthSquared() < ZeroLengthSquared) return;

        Vector3 delta = ratio - ratioLast;
        ratioCurrent = Vector3.Clamp(ratioCurrent + delta, Vector3.Zero, Vector3.One);
        ratioDelta = delta;
        Vector3 pos = Pointer is null ? Vector3.Zero : Pointer.Transform.Position;
        lastPositionHit = hitPoint;
        ratioLast = ratio;
        if (LogAction && (action != TouchAction.Continue || LogContinue))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Execute {0} {1} {2} TouchSynth:{3} Position [X:{4:F2} Y:{5:F2} Z:{6:F2}] ratioCurrent[X:{7:F2} Y:{8:F2} Z:{9:F2}]",
                device, Name, action, TouchNote.Count, ratio.X, ratio.Y, ratio.Z, ratioCurrent.X, ratioCurrent.Y, ratioCurrent.Z));
        }
        if (action == TouchAction.Continue) Apply(ratio, ref pos);
        if (Pointer is not null && pos.LengthSquared() >= ZeroLengthSquared) Pointer.Transform.Position = pos;
    }

    private void Apply(Vector3 ratio, ref Vector3 pos)
    {
        foreach (SYNOTouchControlSynth control in Control)
        {
            if (control is null || (uint)control.Axe > 2) continue;
            int axis = (int)control.Axe;
            float r = Math.Clamp(ratio[axis], 0f, 1f);
            if (float.IsNaN(r)) r = 0f;
            float v = control.Min + (control.Max - control.Min) * r;
            if (Pointer is not null && Render is not null)
            {
                Tarvo.Rendering.Bounds box = Render.Bounds;
                pos[axis] = box.Min[axis] + box.Size[axis] * Math.Clamp(ratioCurrent[axis], 0f, 1f);
            }
            if (LogNoteEvents) Log.Info(string.Format(CultureInfo.InvariantCulture, "ModifySynthParameter {0} {1}", control.Control, v));
            if (GeneratorOf(control.Control) is not { } generator) continue;
            foreach (SYNOTouchNote note in TouchNote)
                note?.synoEvent?.ModifySynthParameter(generator, v, SYNOModeGeneratorChange.Override);
        }
    }
}
