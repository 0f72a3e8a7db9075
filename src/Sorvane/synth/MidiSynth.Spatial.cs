namespace Sorvane.Synth;

public partial class MidiSynth
{
    private static readonly List<MidiSynth> s_spatialSynths = [];

    /// <summary>The class-wide list of spatial copies built by a spatial master.</summary>
    /// <remarks>Main thread only (built on the master's first frame, cleared by initialisation).</remarks>
    public static List<MidiSynth> SpatialSynths => s_spatialSynths;

    /// <summary>Index of this synthesizer among the spatial copies; negative for an ordinary synthesizer and for a master.</summary>
    public int SpatialIndex = -1;

    /// <summary>Whether this synthesizer hands its events to spatial copies (the spatializer player).</summary>
    public virtual bool IsSpatialMaster => false;

    /// <summary>Builds the spatial copies on the first frame; only a spatial master does anything here.</summary>
    protected virtual void BuildSpatialSynths() { }

    /// <summary>Destruction of a spatial master: every spatializer of the scene goes with it. Main thread.</summary>
    protected virtual void DestroySpatialSynths() { }

    private static void ClearSpatialSynths()
    {
        lock (s_spatialSynths) { s_spatialSynths.Clear(); }
    }
}
