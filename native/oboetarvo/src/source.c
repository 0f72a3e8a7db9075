/* The mixing source: an output stream whose audio thread mixes a published list of clip renderers.
 *
 * The list is double-buffered. A writer (under ot_clip_lock) fills the spare list, publishes it with one
 * atomic store, then waits for the block that may still read the old list to end: the audio thread makes
 * `epoch` odd while it mixes, so a writer that sees it odd waits until it changes. The audio thread
 * takes no lock, allocates nothing and never waits. */
#include "clip_internal.h"

#include <stdlib.h>
#include <string.h>
#include <time.h>

pthread_mutex_t ot_clip_lock = PTHREAD_MUTEX_INITIALIZER;

struct OboeAudioSource {
    uint32_t magic;
    O_AudioStream *stream;
    int32_t rate, limit, block, audioApi;
    OboeAudioClipRenderer **lists[2];
    int32_t counts[2];
    atomic_int active;                  /* index of the list the audio thread mixes */
    atomic_uint epoch;                  /* odd while a block is being mixed */
    atomic_llong framesMixed;
    OboeAudioSource *nextLive;          /* guarded by ot_clip_lock */
};

static OboeAudioSource *liveSources;   /* guarded by ot_clip_lock */

static OboeAudioSource *as_source(OboeAudioSource *s)
{
    return s && s->magic == OT_MAGIC_SOURCE ? s : NULL;
}

/* SDL's audio thread. */
static void mix_block(void *user, void *data, int32_t frames)
{
    OboeAudioSource *s = user;
    float *out = data;
    atomic_fetch_add(&s->epoch, 1);
    int i = atomic_load(&s->active);
    OboeAudioClipRenderer **list = s->lists[i];
    int32_t n = s->counts[i];
    memset(out, 0, (size_t)frames * 2 * sizeof(float));
    for (int32_t k = 0; k < n; k++) ot_renderer_mix(list[k], out, frames);
    atomic_fetch_add(&s->framesMixed, frames);
    atomic_fetch_add(&s->epoch, 1);
}

static void sleep_us(long us)
{
    struct timespec t = { 0, us * 1000L };
    nanosleep(&t, NULL);
}

/* Waits until the audio thread is outside any block that began before the call. */
static void quiesce(OboeAudioSource *s)
{
    unsigned e = atomic_load(&s->epoch);
    if ((e & 1u) == 0) return;
    while (atomic_load(&s->epoch) == e) sleep_us(100);
}

void ot_sources_quiesce_locked(void)
{
    for (OboeAudioSource *s = liveSources; s; s = s->nextLive) quiesce(s);
}

/* With the lock held: publishes the spare list, holding `count` renderers now in it. */
static void publish(OboeAudioSource *s, int spare, int32_t count)
{
    s->counts[spare] = count;
    atomic_store(&s->active, spare);
    quiesce(s);
}

/* With the lock held: the current list without `drop` and without ended one-shots, published. */
static void rebuild(OboeAudioSource *s, OboeAudioClipRenderer *drop, OboeAudioClipRenderer *add)
{
    int cur = atomic_load(&s->active), spare = 1 - cur;
    OboeAudioClipRenderer **from = s->lists[cur], **to = s->lists[spare];
    int32_t n = 0;
    for (int32_t k = 0; k < s->counts[cur]; k++) {
        OboeAudioClipRenderer *r = from[k];
        if (r == drop || atomic_load(&r->ended)) continue;
        to[n++] = r;
    }
    if (add && n < s->limit) to[n++] = add;
    publish(s, spare, n);
    /* Only now is it certain that the audio thread no longer sees the ones left out. */
    for (int32_t k = 0; k < s->counts[cur]; k++) {
        OboeAudioClipRenderer *r = from[k];
        if (r == drop || atomic_load(&r->ended)) r->source = NULL;
    }
    for (int32_t k = 0; k < n; k++) to[k]->source = s;
}

void ot_source_detach_locked(OboeAudioClipRenderer *r)
{
    OboeAudioSource *s = r->source;
    if (s) rebuild(s, r, NULL);
    r->source = NULL;
}

OboeAudioSource *OboeAudioSource_Ctor(void)
{
    OboeAudioSource *s = calloc(1, sizeof(OboeAudioSource));
    if (!s) return NULL;
    s->magic = OT_MAGIC_SOURCE;
    atomic_init(&s->active, 0);
    atomic_init(&s->epoch, 0);
    atomic_init(&s->framesMixed, 0);
    return s;
}

static const char *driver_name(void)
{
    const char *d = SDL_GetCurrentAudioDriver();
    return d ? d : "no";
}

int32_t OboeAudioSource_Create(OboeAudioSource *source, int32_t sampleRate, int32_t performanceMode,
    int32_t sharingMode, int32_t audioApi, char *message, int32_t bufferSize, int32_t rendererLimit)
{
    OboeAudioSource *s = as_source(source);
    if (!s) {
        ot_message(message, OBOE_SOURCE_MESSAGE_BYTES, "No source to create.");
        return O_ERROR_NULL;
    }
    if (s->stream) {
        ot_message(message, OBOE_SOURCE_MESSAGE_BYTES, "The source is already created.");
        return O_ERROR_INVALID_STATE;
    }
    int32_t limit = rendererLimit > 0 ? rendererLimit : OBOE_DEFAULT_RENDERER_LIMIT;
    if (limit > OBOE_MAX_RENDERER_LIMIT) limit = OBOE_MAX_RENDERER_LIMIT;
    int32_t block = bufferSize > 0 ? bufferSize / 2 : 0;
    if (block > O_MAX_FRAMES_PER_CALLBACK) block = O_MAX_FRAMES_PER_CALLBACK;
    if (bufferSize > 0 && block < 16) block = 16;

    for (int i = 0; i < 2; i++) {
        s->lists[i] = calloc((size_t)limit, sizeof(OboeAudioClipRenderer *));
        if (!s->lists[i]) {
            ot_message(message, OBOE_SOURCE_MESSAGE_BYTES, "Out of memory for %d renderers.", limit);
            return O_ERROR_NO_MEMORY;
        }
    }
    s->limit = limit;
    s->rate = sampleRate;
    s->audioApi = audioApi;

    O_AudioStreamBuilder *b = O_AudioStreamBuilder_new();
    if (!b) {
        ot_message(message, OBOE_SOURCE_MESSAGE_BYTES, "Out of memory for the stream.");
        return O_ERROR_NO_MEMORY;
    }
    O_AudioStreamBuilder_setFormat(b, O_FORMAT_FLOAT);
    O_AudioStreamBuilder_setChannelCount(b, 2);
    O_AudioStreamBuilder_setSampleRate(b, sampleRate);
    O_AudioStreamBuilder_setDirection(b, O_DIRECTION_OUTPUT);
    O_AudioStreamBuilder_setPerformanceMode(b, performanceMode);
    O_AudioStreamBuilder_setSharingMode(b, sharingMode);
    O_AudioStreamBuilder_setFramesPerCallback(b, block);
    if (bufferSize > 0) O_AudioStreamBuilder_setBufferCapacityInFrames(b, bufferSize);
    O_AudioStream *stream = NULL;
    int32_t r = O_AudioStreamBuilder_openStream(b, &stream);
    O_AudioStreamBuilder_delete(b);
    if (r != O_OK) {
        ot_message(message, OBOE_SOURCE_MESSAGE_BYTES,
            "Could not open a %d Hz output stream (error %d): %s.", sampleRate, r,
            r == O_ERROR_INVALID_RATE ? "the rate is outside 8000 to 192000 Hz"
            : r == O_ERROR_ILLEGAL_ARGUMENT ? "unknown performance or sharing mode"
            : r == O_ERROR_INTERNAL ? "no output device opens" : "the stream refused the settings");
        return r;
    }
    stream->internalBlock = mix_block;
    stream->internalUser = s;
    s->block = O_AudioStream_framesPerBurst(stream);
    r = O_AudioStream_start(stream, 0);
    if (r != O_OK) {
        O_AudioStream_delete(stream);
        ot_message(message, OBOE_SOURCE_MESSAGE_BYTES, "The output stream did not start (error %d).", r);
        return r;
    }
    pthread_mutex_lock(&ot_clip_lock);
    s->stream = stream;
    s->nextLive = liveSources;
    liveSources = s;
    pthread_mutex_unlock(&ot_clip_lock);
    ot_message(message, OBOE_SOURCE_MESSAGE_BYTES,
        "Mixing source: %d Hz, 2 channels, 32-bit float, blocks of %d frames, buffer of %d frames, up to %d renderers, on the %s audio driver.",
        sampleRate, s->block, O_AudioStreamBase_getBufferCapacityInFrames(stream), limit, driver_name());
    return OBOE_OK;
}

void OboeAudioSource_Dtor(OboeAudioSource *source)
{
    OboeAudioSource *s = as_source(source);
    if (!s) return;
    /* After the delete no block runs any more (SDL's audio thread is joined). */
    if (s->stream) O_AudioStream_delete(s->stream);
    pthread_mutex_lock(&ot_clip_lock);
    for (OboeAudioSource **p = &liveSources; *p; p = &(*p)->nextLive) {
        if (*p == s) { *p = s->nextLive; break; }
    }
    int cur = atomic_load(&s->active);
    for (int32_t k = 0; k < s->counts[cur]; k++) s->lists[cur][k]->source = NULL;
    s->magic = OT_MAGIC_DEAD;
    pthread_mutex_unlock(&ot_clip_lock);
    free(s->lists[0]);
    free(s->lists[1]);
    free(s);
}

void OboeAudioSource_AddRenderer(OboeAudioSource *source, OboeAudioClipRenderer *renderer)
{
    OboeAudioSource *s = as_source(source);
    if (!s || !renderer || renderer->magic != OT_MAGIC_RENDERER) return;
    pthread_mutex_lock(&ot_clip_lock);
    if (s->stream && !renderer->source) rebuild(s, NULL, renderer);
    pthread_mutex_unlock(&ot_clip_lock);
}

void OboeAudioSource_RemoveRenderer(OboeAudioSource *source, OboeAudioClipRenderer *renderer)
{
    OboeAudioSource *s = as_source(source);
    if (!s || !renderer || renderer->magic != OT_MAGIC_RENDERER) return;
    pthread_mutex_lock(&ot_clip_lock);
    if (renderer->source == s) ot_source_detach_locked(renderer);
    pthread_mutex_unlock(&ot_clip_lock);
}

int32_t OboeAudioSource_GetRendererCount(OboeAudioSource *source)
{
    OboeAudioSource *s = as_source(source);
    if (!s) return 0;
    pthread_mutex_lock(&ot_clip_lock);
    int cur = atomic_load(&s->active);
    int32_t n = 0;
    for (int32_t k = 0; k < s->counts[cur]; k++) n += !atomic_load(&s->lists[cur][k]->ended);
    pthread_mutex_unlock(&ot_clip_lock);
    return n;
}

double OboeAudioSource_CalculateLatencyMillis(OboeAudioSource *source)
{
    OboeAudioSource *s = as_source(source);
    if (!s || !s->stream) return 0;
    int32_t r = 0;
    double ms = 0;
    O_AudioStream_calculateLatencyMillis(s->stream, &r, &ms);
    return r == O_OK ? ms : 0;
}

int32_t OboeAudioSource_EngageLatencyTuner(OboeAudioSource *source)
{
    (void)source;
    return 0;
}

void OboeAudioSource_DisengageLatencyTuner(OboeAudioSource *source)
{
    (void)source;
}

int64_t OboeAudioSource_GetFramesMixed(OboeAudioSource *source)
{
    OboeAudioSource *s = as_source(source);
    return s ? atomic_load(&s->framesMixed) : 0;
}

int32_t OboeAudioSource_GetFramesPerBlock(OboeAudioSource *source)
{
    OboeAudioSource *s = as_source(source);
    return s ? s->block : 0;
}
