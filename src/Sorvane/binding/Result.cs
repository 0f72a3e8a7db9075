namespace Sorvane.Binding;

/// <summary>Result code of a plugin operation; 0 is success, errors are negative. Values cross the plugin boundary unchanged.</summary>
public enum Result
{
    /// <summary>OK.</summary>
    OK = 0,
    /// <summary>ErrorBase.</summary>
    ErrorBase = -900,
    /// <summary>ErrorDisconnected.</summary>
    ErrorDisconnected = -899,
    /// <summary>ErrorIllegalArgument.</summary>
    ErrorIllegalArgument = -898,
    /// <summary>ErrorInternal.</summary>
    ErrorInternal = -896,
    /// <summary>ErrorInvalidState.</summary>
    ErrorInvalidState = -895,
    /// <summary>ErrorInvalidHandle.</summary>
    ErrorInvalidHandle = -892,
    /// <summary>ErrorUnimplemented.</summary>
    ErrorUnimplemented = -890,
    /// <summary>ErrorUnavailable.</summary>
    ErrorUnavailable = -889,
    /// <summary>ErrorNoFreeHandles.</summary>
    ErrorNoFreeHandles = -888,
    /// <summary>ErrorNoMemory.</summary>
    ErrorNoMemory = -887,
    /// <summary>ErrorNull.</summary>
    ErrorNull = -886,
    /// <summary>ErrorTimeout.</summary>
    ErrorTimeout = -885,
    /// <summary>ErrorWouldBlock.</summary>
    ErrorWouldBlock = -884,
    /// <summary>ErrorInvalidFormat.</summary>
    ErrorInvalidFormat = -883,
    /// <summary>ErrorOutOfRange.</summary>
    ErrorOutOfRange = -882,
    /// <summary>ErrorNoService.</summary>
    ErrorNoService = -881,
    /// <summary>ErrorInvalidRate.</summary>
    ErrorInvalidRate = -880,
    /// <summary>Reserved1.</summary>
    Reserved1 = -879,
    /// <summary>Reserved2.</summary>
    Reserved2 = -878,
    /// <summary>Reserved3.</summary>
    Reserved3 = -877,
    /// <summary>Reserved4.</summary>
    Reserved4 = -876,
    /// <summary>Reserved5.</summary>
    Reserved5 = -875,
    /// <summary>Reserved6.</summary>
    Reserved6 = -874,
    /// <summary>Reserved7.</summary>
    Reserved7 = -873,
    /// <summary>Reserved8.</summary>
    Reserved8 = -872,
    /// <summary>Reserved9.</summary>
    Reserved9 = -871,
    /// <summary>Reserved10.</summary>
    Reserved10 = -870,
    /// <summary>ErrorClosed.</summary>
    ErrorClosed = -869,
}
