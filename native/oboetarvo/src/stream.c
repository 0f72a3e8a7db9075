/* Streams: creation, lifecycle, and the device callback that calls the host's data entry point. */
#include "internal.h"

#include <stdlib.h>
#include <string.h>
#include <time.h>

_Thread_local O_AudioStream *ot_inDataCallback;

/* Silence reasons. */
enum { OT_LOUD = 0, OT_SILENT_STOPPED = 1, OT_SILENT_ERROR = 2 };

int64_t ot_mono_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (int64_t)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

static O_AudioStream *as_stream(O_AudioStream *s)
{
    return ot_is_stream(s) ? s : NULL;
}

void ot_stream_retain(O_AudioStream *s)
{
    atomic_fetch_add(&s->refs, 1);
}

void ot_stream_release(O_AudioStream *s)
{
    if (atomic_fetch_sub(&s->refs, 1) != 1) return;
    if (s->base.dataCallback) ot_backend_release(&s->base.dataCallback->b);
    if (s->base.errorCallback) ot_backend_release(&s->base.errorCallback->b);
    if (s->waitReady) {
        pthread_cond_destroy(&s->waitCond);
        pthread_mutex_destroy(&s->waitLock);
    }
    free(s->ring);
    s->base.magic = OT_MAGIC_DEAD;
    free(s);
}

void ot_stream_update_timestamp(O_AudioStream *s, int64_t position, int64_t monoNs)
{
    atomic_fetch_add(&s->tsSeq, 1);
    atomic_store(&s->tsPosition, position);
    atomic_store(&s->tsMonoNs, monoNs);
    atomic_fetch_add(&s->tsSeq, 1);
}

static void copy_in(O_AudioStream *s, long long at, const unsigned char *src, int32_t frames)
{
    int32_t first = s->ringFrames - (int32_t)(at % s->ringFrames);
    if (first > frames) first = frames;
    size_t bpf = (size_t)s->bytesPerFrame;
    memcpy(s->ring + (size_t)(at % s->ringFrames) * bpf, src, (size_t)first * bpf);
    if (frames > first) memcpy(s->ring, src + (size_t)first * bpf, (size_t)(frames - first) * bpf);
}

static void copy_out(O_AudioStream *s, long long at, unsigned char *dst, int32_t frames)
{
    int32_t first = s->ringFrames - (int32_t)(at % s->ringFrames);
    if (first > frames) first = frames;
    size_t bpf = (size_t)s->bytesPerFrame;
    memcpy(dst, s->ring + (size_t)(at % s->ringFrames) * bpf, (size_t)first * bpf);
    if (frames > first) memcpy(dst + (size_t)first * bpf, s->ring, (size_t)(frames - first) * bpf);
}

void ot_ring_write(O_AudioStream *s, const unsigned char *src, int32_t frames)
{
    long long w = atomic_load(&s->ringWrite);
    copy_in(s, w, src, frames);
    atomic_store(&s->ringWrite, w + frames);
}

void ot_ring_read(O_AudioStream *s, unsigned char *dst, int32_t frames)
{
    long long r = atomic_load(&s->ringRead);
    copy_out(s, r, dst, frames);
    atomic_store(&s->ringRead, r + frames);
}

/* SDL's audio thread: one block of the device. */
void SDLCALL ot_device_callback(void *userdata, Uint8 *buffer, int length)
{
    O_AudioStream *s = userdata;
    int32_t frames = length / s->bytesPerFrame;
    int64_t now = ot_mono_ns();
    int output = s->base.props.direction == O_DIRECTION_OUTPUT;

    if (output) {
        /* The block before this one is the one being presented now. */
        long long consumed = atomic_load(&s->framesRead);
        if (consumed >= s->burst) ot_stream_update_timestamp(s, consumed - s->burst, now);
    } else {
        long long captured = atomic_load(&s->framesWritten);
        ot_stream_update_timestamp(s, captured, now - (int64_t)frames * 1000000000LL / s->base.props.sampleRate);
    }

    if (atomic_load(&s->silenced) != OT_LOUD || atomic_load(&s->state) != O_STATE_STARTED) {
        if (output) memset(buffer, 0, (size_t)length);
        return;
    }

    if (s->internalBlock) {
        s->internalBlock(s->internalUser, buffer, frames);
        atomic_fetch_add(&s->framesWritten, frames);
        atomic_fetch_add(&s->framesRead, frames);
        return;
    }

    if (s->base.dataCallback) {
        O_OnAudioDataFn fn = atomic_load(&ot_onAudioData);
        int32_t r = O_CALLBACK_STOP;
        if (fn) {
            ot_inDataCallback = s;
            r = fn(ot_backend_handle(&s->base.dataCallback->b), atomic_load(&s->handle), buffer, frames);
            ot_inDataCallback = NULL;
        } else if (output) {
            memset(buffer, 0, (size_t)length);
        }
        atomic_fetch_add(&s->framesWritten, frames);
        atomic_fetch_add(&s->framesRead, frames);
        if (r != O_CALLBACK_CONTINUE) {
            int expected = OT_LOUD;
            if (atomic_compare_exchange_strong(&s->silenced, &expected, OT_SILENT_STOPPED)) {
                atomic_store(&s->state, O_STATE_STOPPING);
                ot_worker_post(s, OT_JOB_STOP, 0);
            }
        }
        return;
    }

    long long fill = atomic_load(&s->ringWrite) - atomic_load(&s->ringRead);
    if (output) {
        int32_t n = fill < frames ? (int32_t)fill : frames;
        if (n > 0) ot_ring_read(s, buffer, n);
        if (n < frames) {
            memset(buffer + (size_t)n * (size_t)s->bytesPerFrame, 0, (size_t)(frames - n) * (size_t)s->bytesPerFrame);
            if (atomic_load(&s->framesWritten) > 0) atomic_fetch_add(&s->xruns, 1);
        }
        atomic_fetch_add(&s->framesRead, n);
    } else {
        long long room = s->ringFrames - fill;
        int32_t n = room < frames ? (int32_t)room : frames;
        if (n > 0) ot_ring_write(s, buffer, n);
        if (n < frames) atomic_fetch_add(&s->xruns, 1);
        atomic_fetch_add(&s->framesWritten, n);
    }
    pthread_cond_signal(&s->waitCond);
}

int32_t ot_stream_open(const O_AudioStreamBuilder *b, const ot_props *granted, int32_t burst, O_AudioStream **out)
{
    O_AudioStream *s = calloc(1, sizeof(O_AudioStream));
    if (!s) return O_ERROR_NO_MEMORY;
    s->base.magic = OT_MAGIC_STREAM;
    s->base.props = *granted;
    atomic_init(&s->refs, 1);
    atomic_init(&s->state, O_STATE_OPEN);
    s->bytesPerSample = granted->format == O_FORMAT_FLOAT ? 4 : 2;
    s->bytesPerFrame = s->bytesPerSample * granted->channelCount;
    s->burst = burst;
    int32_t capacity = granted->bufferCapacityInFrames;
    int32_t size = granted->performanceMode == O_PERFORMANCE_LOW_LATENCY && capacity > 2 * burst ? 2 * burst : capacity;
    atomic_init(&s->bufferSize, size);
    if (pthread_mutex_init(&s->waitLock, NULL) == 0) {
        pthread_condattr_t attr;
        pthread_condattr_init(&attr);
        pthread_condattr_setclock(&attr, CLOCK_MONOTONIC);
        if (pthread_cond_init(&s->waitCond, &attr) == 0) s->waitReady = 1;
        else pthread_mutex_destroy(&s->waitLock);
        pthread_condattr_destroy(&attr);
    }
    if (b->base.dataCallback) {
        s->base.dataCallback = b->base.dataCallback;
        ot_backend_retain(&s->base.dataCallback->b);
    } else {
        s->ringFrames = capacity;
        s->ring = calloc((size_t)capacity, (size_t)s->bytesPerFrame);
    }
    if (b->base.errorCallback) {
        s->base.errorCallback = b->base.errorCallback;
        ot_backend_retain(&s->base.errorCallback->b);
    }
    if (!s->waitReady || (!s->base.dataCallback && !s->ring)) {
        ot_stream_release(s);
        return O_ERROR_NO_MEMORY;
    }
    int32_t r = ot_device_open(s, granted);
    if (r != O_OK) {
        ot_stream_release(s);
        return r;
    }
    ot_worker_register(s);
    *out = s;
    return O_OK;
}

/* Sound device callbacks call the host's code with SDL's device lock held: lifecycle calls made from
 * there must not wait for that lock again through another thread, so they are handed on. */
static int deferred(O_AudioStream *s, int kind, int state)
{
    if (ot_inDataCallback != s) return 0;
    int expected = OT_LOUD;
    atomic_compare_exchange_strong(&s->silenced, &expected, OT_SILENT_STOPPED);
    if (state) atomic_store(&s->state, state);
    ot_worker_post(s, kind, 0);
    return 1;
}

static int32_t usable(O_AudioStream *s)
{
    if (!s) return O_ERROR_NULL;
    if (atomic_load(&s->closed)) return O_ERROR_CLOSED;
    if (atomic_load(&s->state) == O_STATE_DISCONNECTED) return O_ERROR_DISCONNECTED;
    return O_OK;
}

int32_t O_AudioStream_start(O_AudioStream *stream, int64_t timeoutNanoseconds)
{
    (void)timeoutNanoseconds;
    O_AudioStream *s = as_stream(stream);
    int32_t r = usable(s);
    if (r != O_OK) return r;
    if (ot_inDataCallback == s) return O_ERROR_INVALID_STATE;
    if (atomic_load(&s->silenced) == OT_SILENT_ERROR) return O_ERROR_INVALID_STATE;
    if (s->base.dataCallback && !atomic_load(&ot_onAudioData)) return O_ERROR_INVALID_STATE;
    atomic_store(&s->silenced, OT_LOUD);
    atomic_store(&s->state, O_STATE_STARTED);
    ot_device_pause(s, 0);
    return O_OK;
}

static int32_t pause_now(O_AudioStream *s)
{
    atomic_store(&s->state, O_STATE_PAUSING);
    ot_device_pause(s, 1);
    atomic_store(&s->state, O_STATE_PAUSED);
    pthread_cond_signal(&s->waitCond);
    return O_OK;
}

int32_t ot_stream_pause_now(O_AudioStream *s)
{
    if (atomic_load(&s->closed) || atomic_load(&s->state) == O_STATE_DISCONNECTED) return O_OK;
    return pause_now(s);
}

int32_t O_AudioStream_pause(O_AudioStream *stream, int64_t timeoutNanoseconds)
{
    (void)timeoutNanoseconds;
    O_AudioStream *s = as_stream(stream);
    int32_t r = usable(s);
    if (r != O_OK) return r;
    if (s->base.props.direction == O_DIRECTION_INPUT) return O_ERROR_UNIMPLEMENTED;
    if (deferred(s, OT_JOB_PAUSE, O_STATE_PAUSING)) return O_OK;
    return pause_now(s);
}

int32_t O_AudioStream_flush(O_AudioStream *stream, int64_t timeoutNanoseconds)
{
    (void)timeoutNanoseconds;
    O_AudioStream *s = as_stream(stream);
    int32_t r = usable(s);
    if (r != O_OK) return r;
    if (s->base.props.direction == O_DIRECTION_INPUT) return O_ERROR_UNIMPLEMENTED;
    int state = atomic_load(&s->state);
    if (state != O_STATE_OPEN && state != O_STATE_PAUSED && state != O_STATE_FLUSHED && state != O_STATE_STOPPED)
        return O_ERROR_INVALID_STATE;
    atomic_store(&s->state, O_STATE_FLUSHING);
    long long w = atomic_load(&s->ringWrite);
    long long dropped = w - atomic_load(&s->ringRead);
    atomic_store(&s->ringRead, w);
    atomic_fetch_add(&s->framesRead, dropped);
    atomic_store(&s->state, O_STATE_FLUSHED);
    pthread_cond_signal(&s->waitCond);
    return O_OK;
}

int32_t ot_stream_stop_now(O_AudioStream *s)
{
    if (atomic_load(&s->closed)) return O_ERROR_CLOSED;
    int disconnected = atomic_load(&s->state) == O_STATE_DISCONNECTED;
    if (!disconnected) atomic_store(&s->state, O_STATE_STOPPING);
    ot_device_pause(s, 1);
    if (!disconnected) atomic_store(&s->state, O_STATE_STOPPED);
    int expected = OT_SILENT_STOPPED;
    atomic_compare_exchange_strong(&s->silenced, &expected, OT_LOUD);
    pthread_cond_signal(&s->waitCond);
    return O_OK;
}

int32_t O_AudioStream_stop(O_AudioStream *stream, int64_t timeoutNanoseconds)
{
    (void)timeoutNanoseconds;
    O_AudioStream *s = as_stream(stream);
    if (!s) return O_ERROR_NULL;
    if (atomic_load(&s->closed)) return O_ERROR_CLOSED;
    if (deferred(s, OT_JOB_STOP, O_STATE_STOPPING)) return O_OK;
    return ot_stream_stop_now(s);
}

int32_t ot_stream_close_now(O_AudioStream *s)
{
    int expected = 0;
    if (!atomic_compare_exchange_strong(&s->closed, &expected, 1)) return O_OK;
    atomic_store(&s->state, O_STATE_CLOSING);
    ot_device_close(s);
    atomic_store(&s->state, O_STATE_CLOSED);
    pthread_cond_signal(&s->waitCond);
    return O_OK;
}

int32_t O_AudioStream_close(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    if (!s) return O_ERROR_NULL;
    if (deferred(s, OT_JOB_CLOSE, 0)) return O_OK;
    return ot_stream_close_now(s);
}

void ot_stream_delete_now(O_AudioStream *s)
{
    ot_stream_close_now(s);
    ot_worker_unregister(s);
    atomic_store(&s->handle, 0);
    ot_stream_release(s);
}

void O_AudioStream_delete(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    if (!s) return;
    int expected = 0;
    if (!atomic_compare_exchange_strong(&s->deleted, &expected, 1)) return;
    if (ot_inDataCallback == s) {
        atomic_store(&s->silenced, OT_SILENT_ERROR);
        ot_worker_post(s, OT_JOB_DELETE, 0);
        return;
    }
    ot_stream_delete_now(s);
}

int32_t O_AudioStream_getState(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? atomic_load(&s->state) : O_STATE_UNKNOWN;
}

void O_AudioStream_setManagedGCHandle(O_AudioStream *stream, intptr_t handle)
{
    O_AudioStream *s = as_stream(stream);
    if (s) atomic_store(&s->handle, handle);
}

intptr_t O_AudioStream_getManagedGCHandle(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? atomic_load(&s->handle) : 0;
}

void O_AudioStream_launchStopThread(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    if (s && !atomic_load(&s->closed)) ot_worker_post(s, OT_JOB_STOP, 0);
}

/* Called on the error thread: silences the stream, then lets the host's error callbacks decide. */
void ot_stream_report_error(O_AudioStream *s, int32_t error)
{
    if (atomic_load(&s->deleted) || atomic_load(&s->closed)) return;
    if (error == O_ERROR_DISCONNECTED) atomic_store(&s->state, O_STATE_DISCONNECTED);
    atomic_store(&s->silenced, OT_SILENT_ERROR);
    ot_device_pause(s, 1);
    pthread_cond_signal(&s->waitCond);

    ot_backend *eb = s->base.errorCallback ? &s->base.errorCallback->b : NULL;
    O_OnErrorFn onError = atomic_load(&ot_onError);
    if (eb && onError && onError(ot_backend_handle(eb), atomic_load(&s->handle), error) == 1) {
        /* The handler dealt with the stream and may have deleted it: hands off. */
        return;
    }
    if (atomic_load(&s->deleted)) return;
    O_OnErrorCloseFn before = atomic_load(&ot_onErrorBeforeClose);
    if (eb && before) before(ot_backend_handle(eb), atomic_load(&s->handle), error);
    if (!atomic_load(&s->deleted)) ot_stream_close_now(s);
    O_OnErrorCloseFn after = atomic_load(&ot_onErrorAfterClose);
    if (eb && after && !atomic_load(&s->deleted)) after(ot_backend_handle(eb), atomic_load(&s->handle), error);
}
