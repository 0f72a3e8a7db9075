namespace Sorvane.Binding;

/// <summary>What the output is used for. Values cross the plugin boundary unchanged.</summary>
public enum Usage
{
    /// <summary>Media.</summary>
    Media = 1,
    /// <summary>VoiceCommunication.</summary>
    VoiceCommunication = 2,
    /// <summary>VoiceCommunicationSignalling.</summary>
    VoiceCommunicationSignalling = 3,
    /// <summary>Alarm.</summary>
    Alarm = 4,
    /// <summary>Notification.</summary>
    Notification = 5,
    /// <summary>NotificationRingtone.</summary>
    NotificationRingtone = 6,
    /// <summary>NotificationEvent.</summary>
    NotificationEvent = 10,
    /// <summary>AssistanceAccessibility.</summary>
    AssistanceAccessibility = 11,
    /// <summary>AssistanceNavigationGuidance.</summary>
    AssistanceNavigationGuidance = 12,
    /// <summary>AssistanceSonification.</summary>
    AssistanceSonification = 13,
    /// <summary>Game.</summary>
    Game = 14,
    /// <summary>Assistant.</summary>
    Assistant = 16,
}
