namespace Sorvane.Players;

/// <summary>One of the two file players of a <see cref="MidiListPlayer"/>, with its role and fade.</summary>
public class MidiListPlayerStatus
{
    /// <summary>The role of a player in the hand-over from one item to the next.</summary>
    public enum enStatusPlayer
    {
        /// <summary>Fading in.</summary>
        Starting = 0,

        /// <summary>Playing the current item at full level.</summary>
        Playing = 1,

        /// <summary>Fading out.</summary>
        Ending = 2,

        /// <summary>Free.</summary>
        Stopped = 3,
    }

    /// <summary>The file player.</summary>
    public MidiFilePlayer? SYNO_MidiFilePlayer;

    /// <summary>Its role.</summary>
    public enStatusPlayer StatusPlayer = enStatusPlayer.Stopped;

    /// <summary>Playing time (ms) at which this player is to be silent.</summary>
    public float EndAt;

    /// <summary>The list player's volume.</summary>
    public float Volume;

    /// <summary>The fade factor, 0..1.</summary>
    public float PctVolume;

    /// <summary>Creates the status of <paramref name="player"/>, free.</summary>
    public MidiListPlayerStatus(MidiFilePlayer? player = null) => SYNO_MidiFilePlayer = player;

    /// <summary>Gives the file player the volume times the fade factor. Main thread.</summary>
    public void UpdateVolume()
    {
        if (SYNO_MidiFilePlayer is not null) SYNO_MidiFilePlayer.SYNO_Volume = Volume * PctVolume;
    }
}
