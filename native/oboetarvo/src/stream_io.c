/* Streams: blocking write and read, counters, latency and timestamps. */
#include "internal.h"

#include <time.h>

static O_AudioStream *as_stream(O_AudioStream *s)
{
    return ot_is_stream(s) ? s : NULL;
}

static void put(int32_t *result, int32_t r, int32_t *value, int32_t v)
{
    if (result) *result = r;
    if (value) *value = v;
}

static int32_t state_error(O_AudioStream *s)
{
    if (atomic_load(&s->closed)) return O_ERROR_CLOSED;
    if (atomic_load(&s->state) == O_STATE_DISCONNECTED) return O_ERROR_DISCONNECTED;
    return O_OK;
}

/* Waits a short slice for the device to move the ring; false once the deadline has passed. */
static int wait_slice(O_AudioStream *s, int64_t deadline)
{
    int64_t left = deadline - ot_mono_ns();
    if (left <= 0) return 0;
    int64_t until = ot_mono_ns() + (left > 5000000 ? 5000000 : left);
    struct timespec ts = { .tv_sec = (time_t)(until / 1000000000LL), .tv_nsec = (long)(until % 1000000000LL) };
    pthread_mutex_lock(&s->waitLock);
    pthread_cond_timedwait(&s->waitCond, &s->waitLock, &ts);
    pthread_mutex_unlock(&s->waitLock);
    return 1;
}

static int64_t deadline_of(int64_t timeout)
{
    return timeout > 0 ? ot_mono_ns() + timeout : 0;
}

static int32_t check_blocking(O_AudioStream *s, int32_t direction, const void *buffer, int32_t frames)
{
    if (!s) return O_ERROR_NULL;
    if (s->base.props.direction != direction) return O_ERROR_ILLEGAL_ARGUMENT;
    if (s->base.dataCallback || !s->ring) return O_ERROR_INVALID_STATE;
    if (frames < 0) return O_ERROR_ILLEGAL_ARGUMENT;
    if (frames > 0 && !buffer) return O_ERROR_NULL;
    if (ot_inDataCallback) return O_ERROR_INVALID_STATE;
    return state_error(s);
}

void O_AudioStream_write(O_AudioStream *stream, const void *buffer, int32_t numFrames, int64_t timeoutNanoseconds, int32_t *result, int32_t *value)
{
    O_AudioStream *s = as_stream(stream);
    int32_t r = check_blocking(s, O_DIRECTION_OUTPUT, buffer, numFrames);
    if (r != O_OK) { put(result, r, value, 0); return; }
    const unsigned char *src = buffer;
    int64_t deadline = deadline_of(timeoutNanoseconds);
    int32_t done = 0;
    for (;;) {
        r = state_error(s);
        if (r != O_OK) break;
        long long fill = atomic_load(&s->ringWrite) - atomic_load(&s->ringRead);
        long long room = atomic_load(&s->bufferSize) - fill;
        if (room > 0) {
            int32_t n = room < numFrames - done ? (int32_t)room : numFrames - done;
            ot_ring_write(s, src + (size_t)done * (size_t)s->bytesPerFrame, n);
            atomic_fetch_add(&s->framesWritten, n);
            done += n;
        }
        if (done == numFrames || timeoutNanoseconds <= 0 || !wait_slice(s, deadline)) break;
    }
    put(result, r == O_OK || done > 0 ? O_OK : r, value, done);
}

void O_AudioStream_read(O_AudioStream *stream, void *buffer, int32_t numFrames, int64_t timeoutNanoseconds, int32_t *result, int32_t *value)
{
    O_AudioStream *s = as_stream(stream);
    int32_t r = check_blocking(s, O_DIRECTION_INPUT, buffer, numFrames);
    if (r != O_OK) { put(result, r, value, 0); return; }
    unsigned char *dst = buffer;
    int64_t deadline = deadline_of(timeoutNanoseconds);
    int32_t done = 0;
    for (;;) {
        long long fill = atomic_load(&s->ringWrite) - atomic_load(&s->ringRead);
        if (fill > 0) {
            int32_t n = fill < numFrames - done ? (int32_t)fill : numFrames - done;
            ot_ring_read(s, dst + (size_t)done * (size_t)s->bytesPerFrame, n);
            atomic_fetch_add(&s->framesRead, n);
            done += n;
        }
        /* What was captured before a close or a loss may still be read. */
        r = state_error(s);
        if (r != O_OK || done == numFrames || timeoutNanoseconds <= 0 || !wait_slice(s, deadline)) break;
    }
    put(result, r == O_OK || done > 0 ? O_OK : r, value, done);
}

static int32_t available(O_AudioStream *s)
{
    long long n = atomic_load(&s->framesWritten) - atomic_load(&s->framesRead);
    return n < 0 ? 0 : n > INT32_MAX ? INT32_MAX : (int32_t)n;
}

void O_AudioStream_getAvailableFrames(O_AudioStream *stream, int32_t *result, int32_t *value)
{
    O_AudioStream *s = as_stream(stream);
    if (!s) { put(result, O_ERROR_NULL, value, 0); return; }
    int32_t r = state_error(s);
    put(result, r, value, r == O_OK ? available(s) : 0);
}

void O_AudioStream_waitForAvailableFrames(O_AudioStream *stream, int32_t numFrames, int64_t timeoutNanoseconds, int32_t *result, int32_t *value)
{
    O_AudioStream *s = as_stream(stream);
    if (!s) { put(result, O_ERROR_NULL, value, 0); return; }
    if (numFrames < 0) { put(result, O_ERROR_ILLEGAL_ARGUMENT, value, 0); return; }
    int64_t deadline = deadline_of(timeoutNanoseconds);
    int output = s->base.props.direction == O_DIRECTION_OUTPUT;
    for (;;) {
        int32_t r = state_error(s);
        if (r != O_OK) { put(result, r, value, 0); return; }
        int32_t avail = available(s);
        int32_t size = atomic_load(&s->bufferSize);
        int32_t want = output && numFrames > size ? size : numFrames;
        if (output ? size - avail >= want : avail >= want) { put(result, O_OK, value, avail); return; }
        if (timeoutNanoseconds <= 0 || !wait_slice(s, deadline)) { put(result, O_ERROR_TIMEOUT, value, avail); return; }
    }
}

void O_AudioStream_setBufferSizeInFrames(O_AudioStream *stream, int32_t requestedFrames, int32_t *result, int32_t *value)
{
    O_AudioStream *s = as_stream(stream);
    if (!s) { put(result, O_ERROR_NULL, value, 0); return; }
    if (atomic_load(&s->closed)) { put(result, O_ERROR_CLOSED, value, 0); return; }
    int32_t capacity = s->base.props.bufferCapacityInFrames;
    int32_t size = requestedFrames < 1 ? 1 : requestedFrames > capacity ? capacity : requestedFrames;
    atomic_store(&s->bufferSize, size);
    pthread_cond_signal(&s->waitCond);
    put(result, O_OK, value, size);
}

void O_AudioStream_getXRunCount(O_AudioStream *stream, int32_t *result, int32_t *value)
{
    O_AudioStream *s = as_stream(stream);
    if (!s) { put(result, O_ERROR_NULL, value, 0); return; }
    put(result, O_OK, value, atomic_load(&s->xruns));
}

int32_t O_AudioStream_isXRunCountSupported(O_AudioStream *stream)
{
    return as_stream(stream) ? 1 : 0;
}

int32_t O_AudioStream_framesPerBurst(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? s->burst : 0;
}

int32_t O_AudioStream_bytesPerFrame(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? s->bytesPerFrame : 0;
}

int32_t O_AudioStream_bytesPerSample(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? s->bytesPerSample : 0;
}

int64_t O_AudioStream_framesWritten(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? atomic_load(&s->framesWritten) : 0;
}

int64_t O_AudioStream_framesRead(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? atomic_load(&s->framesRead) : 0;
}

int32_t O_AudioStream_getAudioApi(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s ? s->base.props.audioApi : O_API_UNSPECIFIED;
}

int32_t O_AudioStream_usesAAudio(O_AudioStream *stream)
{
    O_AudioStream *s = as_stream(stream);
    return s && s->base.props.audioApi == O_API_AAUDIO ? 1 : 0;
}

/* Reads the last device timestamp consistently; false when the device has given none yet. */
static int read_timestamp(O_AudioStream *s, int64_t *position, int64_t *monoNs)
{
    for (int tries = 0; tries < 1000; tries++) {
        unsigned seq = atomic_load(&s->tsSeq);
        if (seq == 0) return 0;
        if (seq & 1u) continue;
        *position = atomic_load(&s->tsPosition);
        *monoNs = atomic_load(&s->tsMonoNs);
        if (atomic_load(&s->tsSeq) == seq) return 1;
    }
    return 0;
}

void O_AudioStream_getTimeStamp(O_AudioStream *stream, int32_t clockId, int32_t *result, O_FrameTimestamp *value)
{
    O_AudioStream *s = as_stream(stream);
    if (value) { value->position = 0; value->timestamp = 0; }
    if (!s) { if (result) *result = O_ERROR_NULL; return; }
    if (clockId != O_CLOCK_MONOTONIC && clockId != O_CLOCK_REALTIME) { if (result) *result = O_ERROR_ILLEGAL_ARGUMENT; return; }
    int32_t r = state_error(s);
    int64_t position = 0, mono = 0;
    if (r == O_OK && !read_timestamp(s, &position, &mono)) r = O_ERROR_INVALID_STATE;
    if (result) *result = r;
    if (r != O_OK || !value) return;
    if (clockId == O_CLOCK_REALTIME) {
        struct timespec rt;
        clock_gettime(CLOCK_REALTIME, &rt);
        mono += (int64_t)rt.tv_sec * 1000000000LL + rt.tv_nsec - ot_mono_ns();
    }
    value->position = position;
    value->timestamp = mono;
}

void O_AudioStream_calculateLatencyMillis(O_AudioStream *stream, int32_t *result, double *value)
{
    O_AudioStream *s = as_stream(stream);
    if (value) *value = 0;
    if (!s) { if (result) *result = O_ERROR_NULL; return; }
    int32_t r = state_error(s);
    int64_t position = 0, mono = 0;
    if (r == O_OK && !read_timestamp(s, &position, &mono)) r = O_ERROR_INVALID_STATE;
    if (result) *result = r;
    if (r != O_OK || !value) return;
    double rate = s->base.props.sampleRate;
    double now = (double)position + (double)(ot_mono_ns() - mono) * rate / 1e9;
    double frames = s->base.props.direction == O_DIRECTION_OUTPUT
        ? (double)atomic_load(&s->framesWritten) - now
        : now - (double)atomic_load(&s->framesRead);
    *value = frames > 0 ? frames * 1000.0 / rate : 0.0;
}
