/* Clips (native frames) and clip renderers (one clip each, mixed by a source). */
#include "clip_internal.h"

#include <math.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>

static OboeAudioClip *as_clip(OboeAudioClip *c)
{
    return c && c->magic == OT_MAGIC_CLIP ? c : NULL;
}

static OboeAudioClipRenderer *as_renderer(OboeAudioClipRenderer *r)
{
    return r && r->magic == OT_MAGIC_RENDERER ? r : NULL;
}

void ot_message(char *buffer, int32_t size, const char *format, ...)
{
    if (!buffer || size <= 0) return;
    va_list args;
    va_start(args, format);
    vsnprintf(buffer, (size_t)size, format, args);
    va_end(args);
}

/* ---- Clip -------------------------------------------------------------------------------------- */

OboeAudioClip *OboeAudioClip_Ctor(void)
{
    OboeAudioClip *c = calloc(1, sizeof(OboeAudioClip));
    if (!c) return NULL;
    c->magic = OT_MAGIC_CLIP;
    atomic_init(&c->refs, 1);
    atomic_init(&c->data, NULL);
    atomic_init(&c->frames, 0);
    atomic_init(&c->channels, 0);
    return c;
}

void ot_clip_release(OboeAudioClip *c)
{
    if (atomic_fetch_sub(&c->refs, 1) != 1) return;
    c->magic = OT_MAGIC_DEAD;
    free(c);
}

static void free_data(ot_clip_data *d)
{
    if (!d) return;
    free(d->samples);
    free(d);
}

void OboeAudioClip_Free(OboeAudioClip *clip)
{
    OboeAudioClip *c = as_clip(clip);
    if (!c) return;
    atomic_store(&c->frames, 0);
    atomic_store(&c->channels, 0);
    ot_clip_data *old = atomic_exchange(&c->data, NULL);
    if (!old) return;
    /* A renderer may be reading the old frames in a block that began before the exchange. */
    pthread_mutex_lock(&ot_clip_lock);
    ot_sources_quiesce_locked();
    pthread_mutex_unlock(&ot_clip_lock);
    free_data(old);
}

void OboeAudioClip_Alloc(OboeAudioClip *clip, int32_t frames, int32_t channels)
{
    OboeAudioClip *c = as_clip(clip);
    if (!c) return;
    OboeAudioClip_Free(c);
    if (frames <= 0 || channels <= 0 || (int64_t)frames * channels > INT32_MAX) return;
    ot_clip_data *d = malloc(sizeof(ot_clip_data));
    float *samples = calloc((size_t)frames * (size_t)channels, sizeof(float));
    if (!d || !samples) {
        free(d);
        free(samples);
        return;
    }
    d->samples = samples;
    d->frames = frames;
    d->channels = channels;
    ot_clip_data *expected = NULL;
    /* Two threads allocating the same clip at once: the first one wins. */
    if (!atomic_compare_exchange_strong(&c->data, &expected, d)) {
        free_data(d);
        return;
    }
    atomic_store(&c->frames, frames);
    atomic_store(&c->channels, channels);
}

void OboeAudioClip_Dtor(OboeAudioClip *clip)
{
    OboeAudioClip *c = as_clip(clip);
    if (!c) return;
    OboeAudioClip_Free(c);
    ot_clip_release(c);
}

int32_t OboeAudioClip_GetFrames(OboeAudioClip *clip)
{
    OboeAudioClip *c = as_clip(clip);
    return c ? atomic_load(&c->frames) : 0;
}

int32_t OboeAudioClip_GetChannels(OboeAudioClip *clip)
{
    OboeAudioClip *c = as_clip(clip);
    return c ? atomic_load(&c->channels) : 0;
}

float *OboeAudioClip_GetBuffer(OboeAudioClip *clip)
{
    OboeAudioClip *c = as_clip(clip);
    ot_clip_data *d = c ? atomic_load(&c->data) : NULL;
    return d ? d->samples : NULL;
}

/* ---- Renderer ---------------------------------------------------------------------------------- */

OboeAudioClipRenderer *OboeAudioClipRenderer_Ctor(OboeAudioClip *clip, int32_t rendering, int32_t looping, int32_t oneShot)
{
    OboeAudioClip *c = as_clip(clip);
    if (!c) return NULL;
    OboeAudioClipRenderer *r = calloc(1, sizeof(OboeAudioClipRenderer));
    if (!r) return NULL;
    r->magic = OT_MAGIC_RENDERER;
    atomic_fetch_add(&c->refs, 1);
    r->clip = c;
    r->oneShot = oneShot != 0;
    atomic_init(&r->rendering, rendering != 0);
    atomic_init(&r->looping, looping != 0);
    atomic_init(&r->frame, 0);
    atomic_init(&r->ended, 0);
    atomic_init(&r->volume, 1.0f);
    r->source = NULL;
    return r;
}

void OboeAudioClipRenderer_Dtor(OboeAudioClipRenderer *renderer)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    if (!r) return;
    pthread_mutex_lock(&ot_clip_lock);
    if (r->source) ot_source_detach_locked(r);
    r->magic = OT_MAGIC_DEAD;
    pthread_mutex_unlock(&ot_clip_lock);
    ot_clip_release(r->clip);
    free(r);
}

void OboeAudioClipRenderer_SetLooping(OboeAudioClipRenderer *renderer, int32_t looping)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    if (r) atomic_store(&r->looping, looping != 0);
}

int32_t OboeAudioClipRenderer_GetLooping(OboeAudioClipRenderer *renderer)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    return r ? atomic_load(&r->looping) : 0;
}

void OboeAudioClipRenderer_SetRendering(OboeAudioClipRenderer *renderer, int32_t rendering)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    if (r && !atomic_load(&r->ended)) atomic_store(&r->rendering, rendering != 0);
}

int32_t OboeAudioClipRenderer_GetRendering(OboeAudioClipRenderer *renderer)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    return r ? atomic_load(&r->rendering) : 0;
}

void OboeAudioClipRenderer_SetCurrentFrame(OboeAudioClipRenderer *renderer, int32_t frame)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    if (!r) return;
    int32_t frames = OboeAudioClip_GetFrames(r->clip);
    if (frame < 0) frame = 0;
    if (frame > frames) frame = frames;
    atomic_store(&r->frame, frame);
}

int32_t OboeAudioClipRenderer_GetCurrentFrame(OboeAudioClipRenderer *renderer)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    return r ? atomic_load(&r->frame) : 0;
}

void OboeAudioClipRenderer_SetVolume(OboeAudioClipRenderer *renderer, float volume)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    if (r) atomic_store(&r->volume, isfinite(volume) ? volume : 0.0f);
}

float OboeAudioClipRenderer_GetVolume(OboeAudioClipRenderer *renderer)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    return r ? atomic_load(&r->volume) : 0.0f;
}

OboeAudioClip *OboeAudioClipRenderer_GetAudioClip(OboeAudioClipRenderer *renderer)
{
    OboeAudioClipRenderer *r = as_renderer(renderer);
    return r ? r->clip : NULL;
}

/* ---- Mixing, on a source's audio thread --------------------------------------------------------- */

static void add_run(const ot_clip_data *d, int32_t from, int32_t count, float volume, float *out)
{
    const float *in = d->samples + (size_t)from * (size_t)d->channels;
    if (d->channels == 2) {
        for (int32_t i = 0; i < 2 * count; i++) out[i] += in[i] * volume;
    } else if (d->channels == 1) {
        for (int32_t i = 0; i < count; i++) {
            float v = in[i] * volume;
            out[2 * i] += v;
            out[2 * i + 1] += v;
        }
    } else {
        for (int32_t i = 0; i < count; i++) {
            out[2 * i] += in[(size_t)i * (size_t)d->channels] * volume;
            out[2 * i + 1] += in[(size_t)i * (size_t)d->channels + 1] * volume;
        }
    }
}

void ot_renderer_mix(OboeAudioClipRenderer *r, float *out, int32_t frames)
{
    if (!atomic_load_explicit(&r->rendering, memory_order_relaxed)) return;
    const ot_clip_data *d = atomic_load_explicit(&r->clip->data, memory_order_acquire);
    if (!d) return;
    int32_t start = atomic_load_explicit(&r->frame, memory_order_relaxed);
    int32_t pos = start;
    if (pos < 0 || pos > d->frames) pos = 0;
    float volume = atomic_load_explicit(&r->volume, memory_order_relaxed);
    int looping = !r->oneShot && atomic_load_explicit(&r->looping, memory_order_relaxed);
    int32_t done = 0;
    int stopped = 0;
    while (done < frames) {
        if (pos >= d->frames) {
            if (!looping) { stopped = 1; break; }
            pos = 0; /* the seam: the next frame is the clip's first, with no gap */
        }
        int32_t n = d->frames - pos;
        if (n > frames - done) n = frames - done;
        add_run(d, pos, n, volume, out + 2 * (size_t)done);
        pos += n;
        done += n;
    }
    if (stopped || (!looping && pos >= d->frames)) {
        if (r->oneShot) {
            atomic_store(&r->ended, 1);
        } else {
            pos = 0;
        }
        atomic_store(&r->rendering, 0);
    }
    /* A position set by another thread during this block wins over ours. */
    atomic_compare_exchange_strong(&r->frame, &start, pos);
}
