namespace Sorvane.Players;

/// <summary>Statuses of the MIDI device library.</summary>
#pragma warning disable CA1069 // LASTERROR names the last status, which is MOREDATA.
public enum PluginError
{
    /// <summary>Done.</summary>
    OK = 0,
    /// <summary>Failed, with no more precise reason.</summary>
    UNSPECIFIED = 1,
    /// <summary>No device has that number.</summary>
    BADDEVICEID = 2,
    /// <summary>The driver is not enabled.</summary>
    DRIVERNOTENABLED = 3,
    /// <summary>The device is already open, by this or another program.</summary>
    DEVICEALLOCATED = 4,
    /// <summary>The handle is not an open device.</summary>
    INVALHANDLE = 5,
    /// <summary>No driver: the MIDI device library is not loaded, or the system has no MIDI support.</summary>
    NODRIVER = 6,
    /// <summary>Out of memory.</summary>
    NOMEM = 7,
    /// <summary>The operation is not supported by the device or the driver.</summary>
    NOTSUPPORTED = 8,
    /// <summary>The status number is out of range.</summary>
    BADERRNUM = 9,
    /// <summary>A flag is not valid.</summary>
    INVALFLAG = 10,
    /// <summary>A parameter is not valid.</summary>
    INVALPARAM = 11,
    /// <summary>The handle is in use by another thread.</summary>
    HANDLEBUSY = 12,
    /// <summary>The alias is not known.</summary>
    INVALIDALIAS = 13,
    /// <summary>The driver's registry is broken.</summary>
    BADDB = 14,
    /// <summary>A registry key was not found.</summary>
    KEYNOTFOUND = 15,
    /// <summary>A read failed.</summary>
    READERROR = 16,
    /// <summary>A write failed.</summary>
    WRITEERROR = 17,
    /// <summary>A delete failed.</summary>
    DELETEERROR = 18,
    /// <summary>A registry value was not found.</summary>
    VALNOTFOUND = 19,
    /// <summary>The driver has no callback.</summary>
    NODRIVERCB = 20,
    /// <summary>More data is waiting to be read.</summary>
    MOREDATA = 21,
    /// <summary>The last status number (the same as MOREDATA).</summary>
    LASTERROR = 21,
}
#pragma warning restore CA1069
