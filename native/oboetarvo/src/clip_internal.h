/* Inner types of the clip layer (clip.c, source.c, recorder.c). Not installed. */
#ifndef OBOETARVO_CLIP_INTERNAL_H
#define OBOETARVO_CLIP_INTERNAL_H

#include "internal.h"

#include <pthread.h>

#define OT_MAGIC_SOURCE 0x4f54534fu
#define OT_MAGIC_CLIP 0x4f54434cu
#define OT_MAGIC_RENDERER 0x4f54524eu
#define OT_MAGIC_RECORDER 0x4f545243u

/* The frames of a clip; replaced as a whole, never changed in size. */
typedef struct ot_clip_data {
    float *samples;
    int32_t frames;
    int32_t channels;
} ot_clip_data;

struct OboeAudioClip {
    uint32_t magic;
    atomic_int refs;                    /* the owner + one per renderer */
    _Atomic(ot_clip_data *) data;       /* NULL when nothing is allocated */
    atomic_int frames, channels;        /* copies for the getters, which must not read freed data */
};

struct OboeAudioClipRenderer {
    uint32_t magic;
    OboeAudioClip *clip;                /* retained */
    int32_t oneShot;
    atomic_int rendering, looping;
    atomic_int frame;
    atomic_int ended;                   /* a one-shot that has played to its end */
    _Atomic float volume;
    OboeAudioSource *source;            /* the source it is in; guarded by ot_clip_lock */
};

/* Guards every change of a source's renderer list, renderers' source, and the list of live sources. The
 * audio threads never take it. */
extern pthread_mutex_t ot_clip_lock;

/* Adds one block of the renderer into out (two channels); the audio thread of a source. */
void ot_renderer_mix(OboeAudioClipRenderer *r, float *out, int32_t frames);
/* With ot_clip_lock held: takes r out of its source, waiting until the audio thread lets go of it. */
void ot_source_detach_locked(OboeAudioClipRenderer *r);
/* With ot_clip_lock held: waits until no source's audio thread is inside a block begun before the call. */
void ot_sources_quiesce_locked(void);

void ot_clip_release(OboeAudioClip *c);

/* Writes a message into a caller's buffer of `size` bytes. */
void ot_message(char *buffer, int32_t size, const char *format, ...) __attribute__((format(printf, 3, 4)));

#endif
