/*
 * oboetarvo: low-latency audio output and input streams over SDL2's audio.
 *
 * The clip layer (mixing source, clips, clip renderers, recorder) has its own header, oboetarvo_clip.h.
 *
 * Conventions
 * - Every function has the prefix O_. Objects are opaque pointers; 0 (NULL) means none.
 * - Enumerations are int32_t with the values of the O_* constants below.
 * - Flags are int32_t 1 or 0.
 * - Functions that yield a result code and a value return nothing and write both through two
 *   out-parameters, the result code first. Out-parameters may be NULL when the caller does not want them.
 * - Timeouts are int64_t nanoseconds; 0 means "do not wait".
 * - Samples are interleaved, in the stream's format (32-bit float or 16-bit signed integer).
 * - Every create has its delete. A delete releases the caller's reference; memory that a running
 *   callback still needs is kept until that callback has returned.
 * - A NULL object gives O_ERROR_NULL (result functions) or 0 (getters); nothing crashes on NULL.
 *
 * Threads
 * - Builders: any single thread at a time (normally the application's main thread).
 * - Streams: lifecycle functions (start, pause, flush, stop, close, delete) may be called from any
 *   thread, including the plugin's error thread (from inside an error callback). Called from inside a
 *   data callback of the same stream they do not wait: the work is handed to the error thread through
 *   a word each stream keeps for it, with atomic operations only (no allocation, no lock), so handing
 *   on cannot fail.
 * - Getters and counters may be called from any thread at any time while the stream exists.
 * - Data callbacks come on SDL's audio thread of that stream; error callbacks and the stop thread's
 *   work come on the plugin's single error thread.
 * - Each function says at its end where it may be called; "data callback" means from inside any
 *   stream's data callback, on SDL's audio thread.
 *
 * Driver
 * SDL's driver follows SDL's environment (SDL_AUDIODRIVER, SDL_DISKAUDIOFILE, SDL_DISKAUDIOFILEIN, ...),
 * read each time the first stream is opened after all streams were closed. When no device of that
 * driver opens, the plugin falls back to the "dummy" driver and writes one line saying so to stderr.
 */
#ifndef OBOETARVO_H
#define OBOETARVO_H

#include <stdint.h>

#if defined(OBOETARVO_BUILDING)
#define O_API __attribute__((visibility("default")))
#else
#define O_API
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* ---- Constants -------------------------------------------------------------------------------- */

/* Result codes. */
enum {
    O_OK = 0,
    O_ERROR_BASE = -900,
    O_ERROR_DISCONNECTED = -899,
    O_ERROR_ILLEGAL_ARGUMENT = -898,
    O_ERROR_INTERNAL = -896,
    O_ERROR_INVALID_STATE = -895,
    O_ERROR_INVALID_HANDLE = -892,
    O_ERROR_UNIMPLEMENTED = -890,
    O_ERROR_UNAVAILABLE = -889,
    O_ERROR_NO_FREE_HANDLES = -888,
    O_ERROR_NO_MEMORY = -887,
    O_ERROR_NULL = -886,
    O_ERROR_TIMEOUT = -885,
    O_ERROR_WOULD_BLOCK = -884,
    O_ERROR_INVALID_FORMAT = -883,
    O_ERROR_OUT_OF_RANGE = -882,
    O_ERROR_NO_SERVICE = -881,
    O_ERROR_INVALID_RATE = -880,
    O_ERROR_CLOSED = -869
};

/* Stream states. */
enum {
    O_STATE_UNINITIALIZED = 0, O_STATE_UNKNOWN = 1, O_STATE_OPEN = 2, O_STATE_STARTING = 3,
    O_STATE_STARTED = 4, O_STATE_PAUSING = 5, O_STATE_PAUSED = 6, O_STATE_FLUSHING = 7,
    O_STATE_FLUSHED = 8, O_STATE_STOPPING = 9, O_STATE_STOPPED = 10, O_STATE_CLOSING = 11,
    O_STATE_CLOSED = 12, O_STATE_DISCONNECTED = 13
};

enum { O_DIRECTION_OUTPUT = 0, O_DIRECTION_INPUT = 1 };
enum { O_FORMAT_INVALID = -1, O_FORMAT_UNSPECIFIED = 0, O_FORMAT_I16 = 1, O_FORMAT_FLOAT = 2 };
enum { O_CALLBACK_CONTINUE = 0, O_CALLBACK_STOP = 1 };
enum { O_SHARING_EXCLUSIVE = 0, O_SHARING_SHARED = 1 };
enum { O_PERFORMANCE_NONE = 10, O_PERFORMANCE_POWER_SAVING = 11, O_PERFORMANCE_LOW_LATENCY = 12 };
enum { O_API_UNSPECIFIED = 0, O_API_OPENSLES = 1, O_API_AAUDIO = 2 };
enum { O_CLOCK_REALTIME = 0, O_CLOCK_MONOTONIC = 1 };

/* Limits checked when a stream is opened. */
enum {
    O_MIN_SAMPLE_RATE = 8000,
    O_MAX_SAMPLE_RATE = 192000,
    O_MAX_CHANNELS = 8,
    O_MAX_FRAMES_PER_CALLBACK = 16384,
    O_MAX_BUFFER_CAPACITY = 1 << 20
};

/* Where a frame was presented (output) or captured (input), in nanoseconds of the chosen clock. */
typedef struct O_FrameTimestamp {
    int64_t position;
    int64_t timestamp;
} O_FrameTimestamp;

typedef struct O_AudioStreamBuilder O_AudioStreamBuilder;
typedef struct O_AudioStream O_AudioStream;
typedef struct O_AudioStreamDataCallbackBackend O_AudioStreamDataCallbackBackend;
typedef struct O_AudioStreamErrorCallbackBackend O_AudioStreamErrorCallbackBackend;

/* ---- Entry points of the host ------------------------------------------------------------------ */

/* Called on SDL's audio thread once per block: fill (output) or read (input) numFrames frames at data.
 * Returns O_CALLBACK_CONTINUE, or O_CALLBACK_STOP to stop the stream (the stop then happens on the
 * error thread; the stream is silent meanwhile). Must not block or call this stream's lifecycle. */
typedef int32_t (*O_OnAudioDataFn)(intptr_t callbackHandle, intptr_t streamHandle, void *data, int32_t numFrames);
/* Called on the error thread around the plugin's own close of a failed stream. */
typedef void (*O_OnErrorCloseFn)(intptr_t callbackHandle, intptr_t streamHandle, int32_t result);
/* Called on the error thread first. Return 1 when the handler dealt with the stream itself (it may even
 * have deleted it during the call: the plugin no longer touches it); 0 to let the plugin close it. */
typedef int32_t (*O_OnErrorFn)(intptr_t callbackHandle, intptr_t streamHandle, int32_t result);

/* Registers the host's four entry points. Any thread; may be called again (the last call wins).
 * backendKind is the kind of runtime that hosts them (stored, not interpreted). Returns O_OK, or
 * O_ERROR_NULL when an entry point is missing (nothing is changed then). */
O_API int32_t O_AudioStreamCallbackBackend_initialize(int32_t backendKind, O_OnAudioDataFn onAudioData,
    O_OnErrorCloseFn onErrorBeforeClose, O_OnErrorCloseFn onErrorAfterClose, O_OnErrorFn onError); /* any thread, data callbacks included */

/* ---- Callback backends ------------------------------------------------------------------------- */
/* Hold the host's handle of its callback object and pass it back with every callback. Any thread.
 * Delete clears the handle at once (later callbacks carry 0) and frees the backend when no builder or
 * stream refers to it any more. */

O_API O_AudioStreamDataCallbackBackend *O_AudioStreamDataCallbackBackend_new(void); /* any thread but a data callback: allocates or frees */
O_API void O_AudioStreamDataCallbackBackend_delete(O_AudioStreamDataCallbackBackend *backend); /* any thread but a data callback: allocates or frees */
O_API void O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(O_AudioStreamDataCallbackBackend *backend, intptr_t handle); /* any thread, data callbacks included */
O_API O_AudioStreamErrorCallbackBackend *O_AudioStreamErrorCallbackBackend_new(void); /* any thread but a data callback: allocates or frees */
O_API void O_AudioStreamErrorCallbackBackend_delete(O_AudioStreamErrorCallbackBackend *backend); /* any thread but a data callback: allocates or frees */
O_API void O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle(O_AudioStreamErrorCallbackBackend *backend, intptr_t handle); /* any thread, data callbacks included */

/* ---- Builder ----------------------------------------------------------------------------------- */
/* One thread at a time. Setters store any value; it is checked when a stream is opened.
 * Defaults: channels 0 (unspecified: 2), output, rate 0 (unspecified: 48000), frames per callback 0
 * (any), format unspecified (float), capacity 0 (the plugin's), shared, performance none, device 0,
 * usage media, content music, input preset voice recognition, session none, no conversions allowed,
 * conversion quality medium, API unspecified. */

O_API O_AudioStreamBuilder *O_AudioStreamBuilder_new(void); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_delete(O_AudioStreamBuilder *builder); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setChannelCount(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setDirection(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setSampleRate(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setFramesPerCallback(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setFormat(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setBufferCapacityInFrames(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setSharingMode(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setPerformanceMode(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setUsage(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setContentType(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setInputPreset(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setSessionId(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setDeviceId(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setChannelConversionAllowed(O_AudioStreamBuilder *builder, int32_t allowed); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setFormatConversionAllowed(O_AudioStreamBuilder *builder, int32_t allowed); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setSampleRateConversionQuality(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setAudioApi(O_AudioStreamBuilder *builder, int32_t value); /* the builder's thread; not from a data callback */
O_API int32_t O_AudioStreamBuilder_getAudioApi(O_AudioStreamBuilder *builder); /* the builder's thread; not from a data callback */
/* The plugin has only its SDL backend, never the API these name: these three always return 0. */
O_API int32_t O_AudioStreamBuilder_willUseAAudio(O_AudioStreamBuilder *builder); /* the builder's thread; not from a data callback */
O_API int32_t O_AudioStreamBuilder_isAAudioSupported(void); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBuilder_isAAudioRecommended(void); /* any thread, data callbacks included */
/* The builder keeps the backend alive until it is deleted or another backend is set. */
O_API void O_AudioStreamBuilder_setDataCallback(O_AudioStreamBuilder *builder, O_AudioStreamDataCallbackBackend *backend); /* the builder's thread; not from a data callback */
O_API void O_AudioStreamBuilder_setErrorCallback(O_AudioStreamBuilder *builder, O_AudioStreamErrorCallbackBackend *backend); /* the builder's thread; not from a data callback */
/* Opens a stream in state O_STATE_OPEN. Writes the stream to *stream only on O_OK (else writes NULL).
 * Errors: O_ERROR_ILLEGAL_ARGUMENT (direction, sharing or performance mode), O_ERROR_OUT_OF_RANGE
 * (channels, frames per callback, capacity), O_ERROR_INVALID_RATE, O_ERROR_INVALID_FORMAT,
 * O_ERROR_INTERNAL (no device, even on the dummy driver), O_ERROR_NO_MEMORY. The builder may be deleted
 * right after. */
O_API int32_t O_AudioStreamBuilder_openStream(O_AudioStreamBuilder *builder, O_AudioStream **stream); /* the builder's thread; not from a data callback */

/* ---- Properties of a builder or a stream -------------------------------------------------------- */
/* On a builder: what its setters stored. On a stream: what was granted. Any thread. */

O_API intptr_t O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(void *builderOrStream); /* any thread, data callbacks included */
O_API intptr_t O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getChannelCount(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getDirection(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getSampleRate(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getFramesPerCallback(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getFormat(void *builderOrStream); /* any thread, data callbacks included */
/* 0 on a builder. */
O_API int32_t O_AudioStreamBase_getBufferSizeInFrames(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getBufferCapacityInFrames(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getSharingMode(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getPerformanceMode(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getDeviceId(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getUsage(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getContentType(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getInputPreset(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getSessionId(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_isChannelConversionAllowed(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_isFormatConversionAllowed(void *builderOrStream); /* any thread, data callbacks included */
O_API int32_t O_AudioStreamBase_getSampleRateConversionQuality(void *builderOrStream); /* any thread, data callbacks included */

/* ---- Stream ------------------------------------------------------------------------------------ */
/* Lifecycle: any thread (see Threads above). The state changes synchronously, so the timeouts only
 * bound waits that never last long. Results: O_ERROR_CLOSED after close, O_ERROR_DISCONNECTED after a
 * lost device, O_ERROR_INVALID_STATE when starting a callback stream before the entry points are
 * registered, O_ERROR_UNIMPLEMENTED for pause and flush of an input stream. */

O_API int32_t O_AudioStream_start(O_AudioStream *stream, int64_t timeoutNanoseconds); /* any thread but a data callback (O_ERROR_INVALID_STATE there) */
O_API int32_t O_AudioStream_pause(O_AudioStream *stream, int64_t timeoutNanoseconds); /* any thread; from this stream's data callback: handed to the error thread, returns at once */
/* Discards queued output; valid when open, paused, flushed or stopped. */
O_API int32_t O_AudioStream_flush(O_AudioStream *stream, int64_t timeoutNanoseconds); /* any thread, data callbacks included */
/* On return no data callback of this stream is running or will run until the next start. */
O_API int32_t O_AudioStream_stop(O_AudioStream *stream, int64_t timeoutNanoseconds); /* any thread; from this stream's data callback: handed to the error thread, returns at once */
/* Releases the device; joins SDL's audio thread. Idempotent. */
O_API int32_t O_AudioStream_close(O_AudioStream *stream); /* any thread; from this stream's data callback: handed to the error thread, returns at once */
O_API int32_t O_AudioStream_getState(O_AudioStream *stream); /* any thread, data callbacks included */
/* Clamps the requested size to [1, capacity] and yields the size set. */
O_API void O_AudioStream_setBufferSizeInFrames(O_AudioStream *stream, int32_t requestedFrames, int32_t *result, int32_t *value); /* any thread, data callbacks included */
/* Under-runs (output) or over-runs (input) of the blocking buffer. */
O_API void O_AudioStream_getXRunCount(O_AudioStream *stream, int32_t *result, int32_t *value); /* any thread, data callbacks included */
O_API int32_t O_AudioStream_isXRunCountSupported(O_AudioStream *stream); /* any thread, data callbacks included */
O_API int32_t O_AudioStream_framesPerBurst(O_AudioStream *stream); /* any thread, data callbacks included */
O_API int32_t O_AudioStream_bytesPerFrame(O_AudioStream *stream); /* any thread, data callbacks included */
O_API int32_t O_AudioStream_bytesPerSample(O_AudioStream *stream); /* any thread, data callbacks included */
/* Output: frames the application delivered; input: frames the device captured. */
O_API int64_t O_AudioStream_framesWritten(O_AudioStream *stream); /* any thread, data callbacks included */
/* Output: frames the device consumed; input: frames the application took. */
O_API int64_t O_AudioStream_framesRead(O_AudioStream *stream); /* any thread, data callbacks included */
/* Frames delivered but not yet presented (output) or presented but not yet taken (input), in ms.
 * O_ERROR_INVALID_STATE until the device has given a timestamp. */
O_API void O_AudioStream_calculateLatencyMillis(O_AudioStream *stream, int32_t *result, double *value); /* any thread, data callbacks included */
O_API void O_AudioStream_getTimeStamp(O_AudioStream *stream, int32_t clockId, int32_t *result, O_FrameTimestamp *value); /* any thread, data callbacks included */
/* Blocking write of a stream without data callback; waits at most the timeout for room and yields the
 * frames written (fewer on timeout, still O_OK). O_ERROR_INVALID_STATE on a callback stream,
 * O_ERROR_ILLEGAL_ARGUMENT on an input stream or negative frames. Not from a data callback. */
O_API void O_AudioStream_write(O_AudioStream *stream, const void *buffer, int32_t numFrames, int64_t timeoutNanoseconds, int32_t *result, int32_t *value); /* any thread but a data callback (O_ERROR_INVALID_STATE there) */
/* Blocking read of an input stream without data callback, as write. */
O_API void O_AudioStream_read(O_AudioStream *stream, void *buffer, int32_t numFrames, int64_t timeoutNanoseconds, int32_t *result, int32_t *value); /* any thread but a data callback (O_ERROR_INVALID_STATE there) */
O_API int32_t O_AudioStream_getAudioApi(O_AudioStream *stream); /* any thread, data callbacks included */
O_API int32_t O_AudioStream_usesAAudio(O_AudioStream *stream); /* any thread, data callbacks included */
/* Stops the stream on the error thread; returns at once. */
O_API void O_AudioStream_launchStopThread(O_AudioStream *stream); /* any thread, data callbacks included */
/* Output: frames queued and not yet consumed; input: frames waiting to be read. */
O_API void O_AudioStream_getAvailableFrames(O_AudioStream *stream, int32_t *result, int32_t *value); /* any thread, data callbacks included */
/* Input: waits until numFrames can be read; output: until numFrames can be written. Yields the
 * available frames; O_ERROR_TIMEOUT when the time ran out first. */
O_API void O_AudioStream_waitForAvailableFrames(O_AudioStream *stream, int32_t numFrames, int64_t timeoutNanoseconds, int32_t *result, int32_t *value); /* any thread but a data callback: may wait */
O_API void O_AudioStream_setManagedGCHandle(O_AudioStream *stream, intptr_t handle); /* any thread, data callbacks included */
O_API intptr_t O_AudioStream_getManagedGCHandle(O_AudioStream *stream); /* any thread, data callbacks included */
/* Closes if needed and releases the stream. The pointer is invalid afterwards. */
O_API void O_AudioStream_delete(O_AudioStream *stream); /* any thread; from this stream's data callback: handed to the error thread, returns at once */

/* ---- Driver ------------------------------------------------------------------------------------ */

/* Writes the name of the SDL audio driver the last device opened on ("pulseaudio", "alsa", "dummy", ...) into
 * buffer (NUL-terminated, cut to capacity). Returns 1 when that driver was the dummy fallback because the one asked
 * for could not start or open a device, 0 when it was the driver asked for, -1 (and "") before any device opened.
 * Any thread; not from a data callback. */
O_API int32_t O_AudioDriver_getName(char *buffer, int32_t capacity); /* any thread but a data callback: takes the device lock */

/* ---- Testing ----------------------------------------------------------------------------------- */

/* Reports `error` on the stream as if the device had failed: the stream goes silent (state
 * O_STATE_DISCONNECTED for O_ERROR_DISCONNECTED) and the error callbacks follow on the error thread.
 * Any thread. Returns O_OK, O_ERROR_NULL, or O_ERROR_CLOSED for a closed stream. For tests. */
O_API int32_t O_AudioStream_testInjectError(O_AudioStream *stream, int32_t error); /* any thread, data callbacks included */

#ifdef __cplusplus
}
#endif

#endif
