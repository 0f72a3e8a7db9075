namespace Sorvane.Players;

/// <summary>Statuses of the MIDI device library.</summary>
#pragma warning disable CA1069 // LASTERROR names the last status, which is MOREDATA.
public enum PluginError
{
    OK = 0,
    UNSPECIFIED = 1,
    BADDEVICEID = 2,
    DRIVERNOTENABLED = 3,
    DEVICEALLOCATED = 4,
    INVALHANDLE = 5,
    NODRIVER = 6,
    NOMEM = 7,
    NOTSUPPORTED = 8,
    BADERRNUM = 9,
    INVALFLAG = 10,
    INVALPARAM = 11,
    HANDLEBUSY = 12,
    INVALIDALIAS = 13,
    BADDB = 14,
    KEYNOTFOUND = 15,
    READERROR = 16,
    WRITEERROR = 17,
    DELETEERROR = 18,
    VALNOTFOUND = 19,
    NODRIVERCB = 20,
    MOREDATA = 21,
    LASTERROR = 21,
}
#pragma warning restore CA1069
