namespace Sorvane.Binding;

/// <summary>Processing asked of a capture stream. Values cross the plugin boundary unchanged.</summary>
public enum InputPreset
{
    /// <summary>Generic.</summary>
    Generic = 1,
    /// <summary>Camcorder.</summary>
    Camcorder = 5,
    /// <summary>VoiceRecognition.</summary>
    VoiceRecognition = 6,
    /// <summary>VoiceCommunication.</summary>
    VoiceCommunication = 7,
    /// <summary>Unprocessed.</summary>
    Unprocessed = 9,
    /// <summary>VoicePerformance.</summary>
    VoicePerformance = 10,
}
