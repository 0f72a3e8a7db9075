/*
 * zezevuredove: MIDI input and output devices over RtMidi's C interface.
 *
 * Conventions
 * - Integers are int32_t; flags are int32_t 1 or 0; texts are NUL-terminated 8-bit text owned by the
 *   library (NULL for none) and stay valid until SYNOTerminate.
 * - Every function sets the library's last status (SYNOLastStatus), one of the ZV_* codes below.
 * - Messages cross in 64-bit packed forms:
 *   received (SYNORead, the message callback): bits 0-31 the origin (the input's origin number, see
 *   SYNOGetInpOrigin, or ZV_ORIGIN_VIRTUAL for the virtual input), bits 32-39 the status byte, bits 40-47 and 48-55 the two data bytes;
 *   sent (SYNOWrite): the status byte in bits 0-7, the data bytes in bits 8-15 and 16-23.
 *   A received message is never 0, so 0 means "no message".
 * - System exclusive messages do not fit the packed form: they are dropped and counted, as are malformed
 *   or truncated messages and messages that find the read queue full (SYNODropCount).
 *
 * Backend
 * The ALSA sequencer where /dev/snd/seq can be opened, JACK otherwise; the environment variable
 * SORVANE_MIDI_API ("alsa" or "jack") chooses one. A JACK server is never started by the library: it
 * reaches the running default server, or the one JACK_DEFAULT_SERVER names.
 *
 * Threads
 * - Control functions (init, counts, names, open, close, write, exclude, virtual ports, callbacks) may be
 *   called from any thread; they are serialised by one lock. SYNOWrite may run beside them.
 * - SYNORead, SYNOSizeReadQueue and SYNOClearReadQueue never lock and may be called from any thread.
 * - Received messages arrive on the backend's threads (one per input). They go to the message callback when
 *   one is set, otherwise to a lock-free queue of ZV_QUEUE_CAPACITY messages. The callback is called on
 *   those threads, possibly from several inputs at once; after SYNOUnsetMidiMsgCB returns it is not
 *   called again (except when SYNOUnsetMidiMsgCB is called from inside the callback itself, or a callback
 *   under way does not return within two seconds: the status is then ZV_HANDLEBUSY).
 * - The debug callback is called from the thread of the control function that reports.
 */
#ifndef ZEZEVUREDOVE_H
#define ZEZEVUREDOVE_H

#include <stdint.h>

#if defined(ZEZEVUREDOVE_BUILDING)
#define ZV_API __attribute__((visibility("default")))
#else
#define ZV_API
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Statuses. */
enum {
    ZV_OK = 0,
    ZV_UNSPECIFIED = 1,
    ZV_BADDEVICEID = 2,
    ZV_DRIVERNOTENABLED = 3,
    ZV_DEVICEALLOCATED = 4,
    ZV_INVALHANDLE = 5,
    ZV_NODRIVER = 6,
    ZV_NOMEM = 7,
    ZV_NOTSUPPORTED = 8,
    ZV_INVALFLAG = 10,
    ZV_INVALPARAM = 11,
    ZV_HANDLEBUSY = 12,
    ZV_READERROR = 16,
    ZV_WRITEERROR = 17,
    ZV_MOREDATA = 21
};

/* The code SYNOInit expects; any other leaves the library uninitialised with ZV_INVALPARAM. */
#define ZV_INIT_CODE 0x5A560C01
/* The library's version as SYNOIVersion answers it. */
#define ZV_VERSION 12
/* Messages the read queue holds. */
#define ZV_QUEUE_CAPACITY 4096
/* Origin of the messages that reach the virtual input. */
#define ZV_ORIGIN_VIRTUAL 0x7FFFFFFF
/* SYNOWrite's device index of the virtual output. */
#define ZV_VIRTUAL_OUTPUT 0x7FFFFFFF

/* Reasons of SYNODropCount. */
enum {
    ZV_DROP_SYSEX = 0,     /* system exclusive messages */
    ZV_DROP_MALFORMED = 1, /* empty, truncated, over-long or running-status messages, data bytes above 127 */
    ZV_DROP_QUEUE_FULL = 2 /* messages that found the read queue full */
};

typedef void (*SYNOMidiMsgFn)(uint64_t message);
typedef void (*SYNODebugFn)(const char *text, int32_t value);

/* Initialises the library with ZV_INIT_CODE: chooses the backend and reaches it. Again: no effect. */
ZV_API void SYNOInit(int32_t code);
/* The version number (ZV_VERSION). Any time, any thread. */
ZV_API int32_t SYNOIVersion(void);
/* The version as text, with the backend in use once initialised. */
ZV_API const char *SYNOVersion(void);
/* The status of the last control function. */
ZV_API int32_t SYNOLastStatus(void);
/* Lists the devices now present (the names below follow this list) and answers their number. */
ZV_API int32_t SYNOCountInp(void);
ZV_API int32_t SYNOCountOut(void);
/* The name of a device of the last list; NULL with ZV_BADDEVICEID for an index out of range. */
ZV_API const char *SYNOGetInpName(int32_t index);
ZV_API const char *SYNOGetOutName(int32_t index);
/* The origin number the messages of an input of the last list carry: one per device name, the same while the
   library runs (a device unplugged and plugged again keeps it); -1 with ZV_BADDEVICEID out of range. */
ZV_API int32_t SYNOGetInpOrigin(int32_t index);
/* Opens every input present and not yet open, and closes the open ones that went away (ZV_BADDEVICEID then).
   Open inputs stay open and lose nothing. */
ZV_API void SYNOOpenAllInp(void);
ZV_API void SYNOCloseAllInp(void);
/* Opens or closes the output of the last output list at index. */
ZV_API void SYNOOpenOut(int32_t index);
ZV_API void SYNOCloseOut(int32_t index);
/* The next received message, 0 when none waits. Lock-free. */
ZV_API uint64_t SYNORead(void);
/* Drops what waits and answers how many were dropped. */
ZV_API int32_t SYNOClearReadQueue(void);
/* The number of messages waiting. */
ZV_API int32_t SYNOSizeReadQueue(void);
/* Sends one message in the sent form to an open output (or ZV_VIRTUAL_OUTPUT). */
ZV_API void SYNOWrite(int32_t index, uint64_t message);
/* With 1, system common and real-time messages (0xF1-0xFF) are dropped on receipt. Default 0. */
ZV_API void SYNOExcludeSystemMessage(int32_t exclude);
/* Received messages go to fn, on the backend's threads, instead of the queue. */
ZV_API void SYNOSetMidiMsgCB(SYNOMidiMsgFn fn);
ZV_API void SYNOUnsetMidiMsgCB(void);
/* The library reports what it does (opening, closing, backend errors) to fn. */
ZV_API void SetDebugCB(SYNODebugFn fn);
ZV_API void UnsetDebugCB(void);
/* Messages dropped since initialisation for one ZV_DROP_* reason; -1 for an unknown reason. */
ZV_API int32_t SYNODropCount(int32_t reason);
/* A virtual input port, named name, that other programs send to; its messages carry ZV_ORIGIN_VIRTUAL.
   Its name is among the outputs. Opening it again renames it. */
ZV_API void SYNOOpenVirtualInp(const char *name);
ZV_API void SYNOCloseVirtualInp(void);
/* A virtual output port, named name, that other programs (and SYNOOpenAllInp) receive from; written with
   SYNOWrite(ZV_VIRTUAL_OUTPUT, ...). Its name is among the inputs. */
ZV_API void SYNOOpenVirtualOut(const char *name);
ZV_API void SYNOCloseVirtualOut(void);
/* Closes every device and port and leaves the library uninitialised; the texts it gave become invalid. */
ZV_API void SYNOTerminate(void);
/* Test hook: handles bytes as if an input at origin had received them. */
ZV_API void SYNOTestReceive(const char *bytes, int32_t size, int32_t origin);

#ifdef __cplusplus
}
#endif

#endif
