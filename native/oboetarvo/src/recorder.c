/* The recorder: a capture stream whose audio thread copies each block into a single-producer,
 * single-consumer ring of float frames, drained by OboeAudioRecorder_Read. */
#include "clip_internal.h"

#include <stdlib.h>
#include <string.h>
#include <time.h>

enum { OT_RECORDER_CHANNELS = 2 };

struct OboeAudioRecorder {
    uint32_t magic;
    O_AudioStream *stream;
    float *ring;
    int64_t ringFrames;
    atomic_llong written, read;         /* frames, monotonic */
    atomic_llong dropped;
    pthread_mutex_t waitLock;
    pthread_cond_t arrived;
};

static OboeAudioRecorder *as_recorder(OboeAudioRecorder *r)
{
    return r && r->magic == OT_MAGIC_RECORDER ? r : NULL;
}

/* SDL's audio thread. */
static void capture_block(void *user, void *data, int32_t frames)
{
    OboeAudioRecorder *r = user;
    const float *in = data;
    int64_t w = atomic_load(&r->written);
    int64_t room = r->ringFrames - (w - atomic_load(&r->read));
    int64_t n = frames < room ? frames : room;
    for (int64_t done = 0; done < n;) {
        int64_t at = (w + done) % r->ringFrames;
        int64_t run = r->ringFrames - at;
        if (run > n - done) run = n - done;
        memcpy(r->ring + at * OT_RECORDER_CHANNELS, in + done * OT_RECORDER_CHANNELS,
               (size_t)run * OT_RECORDER_CHANNELS * sizeof(float));
        done += run;
    }
    atomic_store(&r->written, w + n);
    if (n < frames) atomic_fetch_add(&r->dropped, frames - n);
    pthread_cond_signal(&r->arrived);
}

OboeAudioRecorder *OboeAudioRecorder_Ctor(void)
{
    OboeAudioRecorder *r = calloc(1, sizeof(OboeAudioRecorder));
    if (!r) return NULL;
    r->magic = OT_MAGIC_RECORDER;
    atomic_init(&r->written, 0);
    atomic_init(&r->read, 0);
    atomic_init(&r->dropped, 0);
    pthread_mutex_init(&r->waitLock, NULL);
    pthread_condattr_t attr;
    pthread_condattr_init(&attr);
    pthread_condattr_setclock(&attr, CLOCK_MONOTONIC);
    pthread_cond_init(&r->arrived, &attr);
    pthread_condattr_destroy(&attr);
    return r;
}

int32_t OboeAudioRecorder_Create(OboeAudioRecorder *recorder, int32_t sampleRate, char *message)
{
    OboeAudioRecorder *r = as_recorder(recorder);
    if (!r) {
        ot_message(message, OBOE_RECORDER_MESSAGE_BYTES, "No recorder to create.");
        return O_ERROR_NULL;
    }
    if (r->stream) {
        ot_message(message, OBOE_RECORDER_MESSAGE_BYTES, "The recorder is already created.");
        return O_ERROR_INVALID_STATE;
    }
    if (sampleRate < O_MIN_SAMPLE_RATE || sampleRate > O_MAX_SAMPLE_RATE) {
        ot_message(message, OBOE_RECORDER_MESSAGE_BYTES, "Cannot record at %d Hz: the rate must be 8000 to 192000 Hz.", sampleRate);
        return O_ERROR_INVALID_RATE;
    }
    r->ringFrames = (int64_t)sampleRate * OBOE_RECORDER_RING_SECONDS;
    r->ring = calloc((size_t)r->ringFrames * OT_RECORDER_CHANNELS, sizeof(float));
    if (!r->ring) {
        ot_message(message, OBOE_RECORDER_MESSAGE_BYTES, "Out of memory for the recording buffer.");
        return O_ERROR_NO_MEMORY;
    }
    O_AudioStreamBuilder *b = O_AudioStreamBuilder_new();
    if (!b) {
        ot_message(message, OBOE_RECORDER_MESSAGE_BYTES, "Out of memory for the capture stream.");
        return O_ERROR_NO_MEMORY;
    }
    O_AudioStreamBuilder_setFormat(b, O_FORMAT_FLOAT);
    O_AudioStreamBuilder_setChannelCount(b, OT_RECORDER_CHANNELS);
    O_AudioStreamBuilder_setSampleRate(b, sampleRate);
    O_AudioStreamBuilder_setDirection(b, O_DIRECTION_INPUT);
    O_AudioStreamBuilder_setPerformanceMode(b, O_PERFORMANCE_LOW_LATENCY);
    O_AudioStream *stream = NULL;
    int32_t rc = O_AudioStreamBuilder_openStream(b, &stream);
    O_AudioStreamBuilder_delete(b);
    if (rc != O_OK) {
        ot_message(message, OBOE_RECORDER_MESSAGE_BYTES,
            rc == O_ERROR_INTERNAL ? "No capture device opens: there is no microphone, or recording is not permitted."
                                   : "The capture stream did not open.");
        return rc;
    }
    stream->internalBlock = capture_block;
    stream->internalUser = r;
    rc = O_AudioStream_start(stream, 0);
    if (rc != O_OK) {
        O_AudioStream_delete(stream);
        ot_message(message, OBOE_RECORDER_MESSAGE_BYTES, "The capture stream did not start.");
        return rc;
    }
    r->stream = stream;
    const char *driver = SDL_GetCurrentAudioDriver();
    ot_message(message, OBOE_RECORDER_MESSAGE_BYTES,
        "Recorder: %d Hz, %d channels, 32-bit float, on the %s audio driver.", sampleRate, OT_RECORDER_CHANNELS,
        driver ? driver : "no");
    return OBOE_OK;
}

/* Waits for frames to arrive, in short slices: the audio thread signals without the lock. */
static void wait_for_frames(OboeAudioRecorder *r, int64_t deadline)
{
    pthread_mutex_lock(&r->waitLock);
    while (atomic_load(&r->written) == atomic_load(&r->read)) {
        int64_t now = ot_mono_ns();
        if (now >= deadline) break;
        int64_t until = now + 2000000 < deadline ? now + 2000000 : deadline;
        struct timespec ts = { (time_t)(until / 1000000000LL), (long)(until % 1000000000LL) };
        pthread_cond_timedwait(&r->arrived, &r->waitLock, &ts);
    }
    pthread_mutex_unlock(&r->waitLock);
}

int32_t OboeAudioRecorder_Read(OboeAudioRecorder *recorder, void *buffer, int32_t capacityInBytes, int32_t timeoutNanoseconds)
{
    OboeAudioRecorder *r = as_recorder(recorder);
    const int32_t bytesPerFrame = OT_RECORDER_CHANNELS * (int32_t)sizeof(float);
    if (!r || !r->stream || !buffer || capacityInBytes < bytesPerFrame) return 0;
    if (timeoutNanoseconds > 0 && atomic_load(&r->written) == atomic_load(&r->read))
        wait_for_frames(r, ot_mono_ns() + timeoutNanoseconds);
    int64_t rd = atomic_load(&r->read);
    int64_t avail = atomic_load(&r->written) - rd;
    int64_t n = capacityInBytes / bytesPerFrame;
    if (n > avail) n = avail;
    float *out = buffer;
    for (int64_t done = 0; done < n;) {
        int64_t at = (rd + done) % r->ringFrames;
        int64_t run = r->ringFrames - at;
        if (run > n - done) run = n - done;
        memcpy(out + done * OT_RECORDER_CHANNELS, r->ring + at * OT_RECORDER_CHANNELS,
               (size_t)run * OT_RECORDER_CHANNELS * sizeof(float));
        done += run;
    }
    atomic_store(&r->read, rd + n);
    return (int32_t)(n * bytesPerFrame);
}

int64_t OboeAudioRecorder_GetDroppedFrames(OboeAudioRecorder *recorder)
{
    OboeAudioRecorder *r = as_recorder(recorder);
    return r ? atomic_load(&r->dropped) : 0;
}

void OboeAudioRecorder_Dtor(OboeAudioRecorder *recorder)
{
    OboeAudioRecorder *r = as_recorder(recorder);
    if (!r) return;
    /* After the delete no block runs any more (SDL's audio thread is joined). */
    if (r->stream) O_AudioStream_delete(r->stream);
    r->magic = OT_MAGIC_DEAD;
    pthread_cond_destroy(&r->arrived);
    pthread_mutex_destroy(&r->waitLock);
    free(r->ring);
    free(r);
}

int32_t OboeAudioRecorder_ChannelCount(OboeAudioRecorder *recorder)
{
    OboeAudioRecorder *r = as_recorder(recorder);
    return r && r->stream ? OT_RECORDER_CHANNELS : 0;
}
