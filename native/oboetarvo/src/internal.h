/* Shared inner types of oboetarvo. Not installed. */
#ifndef OBOETARVO_INTERNAL_H
#define OBOETARVO_INTERNAL_H

#include "oboetarvo.h"
#include "oboetarvo_clip.h"

#include <SDL.h>
#include <pthread.h>
#include <stdatomic.h>
#include <stddef.h>

#define OT_MAGIC_BUILDER 0x4f544231u
#define OT_MAGIC_STREAM 0x4f545331u
#define OT_MAGIC_DATA_BACKEND 0x4f544431u
#define OT_MAGIC_ERROR_BACKEND 0x4f544531u
#define OT_MAGIC_DEAD 0xdeadbeefu

/* One callback backend: the host's handle and a reference count (owner, builders, streams). */
typedef struct ot_backend {
    uint32_t magic;
    atomic_int refs;
    atomic_intptr_t handle;
} ot_backend;

struct O_AudioStreamDataCallbackBackend { ot_backend b; };
struct O_AudioStreamErrorCallbackBackend { ot_backend b; };

/* Every property a builder stores and a stream grants. */
typedef struct ot_props {
    int32_t channelCount, direction, sampleRate, framesPerCallback, format, bufferCapacityInFrames;
    int32_t sharingMode, performanceMode, deviceId, usage, contentType, inputPreset, sessionId;
    int32_t channelConversionAllowed, formatConversionAllowed, sampleRateConversionQuality, audioApi;
} ot_props;

/* Common head of a builder and a stream, so that the O_AudioStreamBase_ getters accept both. */
typedef struct ot_base {
    uint32_t magic;
    ot_props props;
    O_AudioStreamDataCallbackBackend *dataCallback;
    O_AudioStreamErrorCallbackBackend *errorCallback;
} ot_base;

struct O_AudioStreamBuilder { ot_base base; };

struct O_AudioStream {
    ot_base base;
    atomic_int refs;            /* owner + pending jobs + error callbacks in progress */
    atomic_intptr_t handle;     /* the host's handle of its stream object */
    atomic_int state;
    atomic_int deleted;
    atomic_int closed;
    atomic_int silenced;        /* an error or a Stop from the callback: no more callbacks */
    atomic_uint pending;        /* work handed to the error thread (worker.c); set while it holds a reference */
    atomic_int pendingError;    /* the error result that goes with it */
    atomic_int unregistered;    /* off the error thread's list: work posted now is dropped, with its reference */
    SDL_AudioDeviceID device;   /* guarded by the device lock; 0 once closed */
    int32_t bytesPerSample, bytesPerFrame, burst;
    atomic_int bufferSize;
    atomic_int xruns;
    atomic_llong framesWritten, framesRead;
    /* Timestamp of the last device block (seqlock: odd while being written). */
    atomic_uint tsSeq;
    atomic_llong tsPosition, tsMonoNs;
    /* Ring of the blocking write/read path: single producer, single consumer, byte counts. */
    unsigned char *ring;
    int32_t ringFrames;
    atomic_llong ringWrite, ringRead; /* in frames, monotonic */
    pthread_mutex_t waitLock;   /* blocking write/read wait on waitCond for the device to move the ring */
    pthread_cond_t waitCond;    /* on the monotonic clock; signalled without the lock from SDL's audio thread */
    int waitReady;
    O_AudioStream *nextLive;
    atomic_int lossReported;
    /* Set by the plugin's own users of a stream (mixing source, recorder) before it starts: called on SDL's
     * audio thread for each block instead of the host's entry point. */
    void (*internalBlock)(void *user, void *data, int32_t frames);
    void *internalUser;
};

/* Registered entry points (callbacks.c). */
extern _Atomic(O_OnAudioDataFn) ot_onAudioData;
extern _Atomic(O_OnErrorCloseFn) ot_onErrorBeforeClose;
extern _Atomic(O_OnErrorCloseFn) ot_onErrorAfterClose;
extern _Atomic(O_OnErrorFn) ot_onError;

/* Set while a data callback runs on this thread (stream.c). */
extern _Thread_local O_AudioStream *ot_inDataCallback;

void ot_backend_retain(ot_backend *b);
void ot_backend_release(ot_backend *b);
intptr_t ot_backend_handle(const ot_backend *b);

void ot_props_defaults(ot_props *p);
int ot_is_builder(const void *p);
int ot_is_stream(const void *p);
const ot_base *ot_as_base(const void *p);

int32_t ot_stream_open(const O_AudioStreamBuilder *b, const ot_props *granted, int32_t burst, O_AudioStream **out);
void ot_ring_write(O_AudioStream *s, const unsigned char *src, int32_t frames);
void ot_ring_read(O_AudioStream *s, unsigned char *dst, int32_t frames);
void ot_stream_retain(O_AudioStream *s);
void ot_stream_release(O_AudioStream *s);
int32_t ot_stream_stop_now(O_AudioStream *s);
int32_t ot_stream_close_now(O_AudioStream *s);
void ot_stream_update_timestamp(O_AudioStream *s, int64_t position, int64_t monoNs);
int64_t ot_mono_ns(void);

/* SDL's audio thread: one block of the device (stream.c). */
void SDLCALL ot_device_callback(void *userdata, Uint8 *buffer, int length);
int32_t ot_stream_pause_now(O_AudioStream *s);
void ot_stream_delete_now(O_AudioStream *s);
void ot_stream_report_error(O_AudioStream *s, int32_t error);

/* device.c: SDL audio subsystem and devices, all under one lock. */
int32_t ot_device_open(O_AudioStream *s, const ot_props *granted);
void ot_device_pause(O_AudioStream *s, int pause);
void ot_device_close(O_AudioStream *s);
int ot_device_lost(O_AudioStream *s);

/* worker.c: the error thread. */
enum { OT_JOB_ERROR = 1, OT_JOB_STOP = 2, OT_JOB_PAUSE = 3, OT_JOB_CLOSE = 4, OT_JOB_DELETE = 5 };
void ot_worker_register(O_AudioStream *s);
void ot_worker_unregister(O_AudioStream *s);
void ot_worker_post(O_AudioStream *s, int kind, int32_t result);

#endif
