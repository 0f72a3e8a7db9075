/*
 * oboetarvo clip layer: a mixing source (an output stream that mixes clip renderers on its audio thread),
 * clips (native buffers of float frames), clip renderers (one clip each: loop, one-shot, volume, position)
 * and a recorder (capture into a ring that the caller drains).
 *
 * Conventions (these families differ from the O_ ones where the clip layer's callers expect it)
 * - Objects are opaque pointers made by a _Ctor and released by a _Dtor; NULL means none. Every function
 *   accepts NULL and then does nothing and returns 0.
 * - Flags are int32_t; any non-zero value counts as true; flag results are 1 or 0.
 * - Creation messages: the caller's buffer receives a NUL-terminated UTF-8 text whether creation succeeds
 *   or fails, of at most OBOE_SOURCE_MESSAGE_BYTES (source) or OBOE_RECORDER_MESSAGE_BYTES (recorder)
 *   bytes with the NUL.
 * - Samples are interleaved 32-bit floats. A source mixes two channels: a mono clip goes to both, a clip
 *   of more channels gives its first two.
 *
 * Threads
 * - Every function may be called from any thread, but not from the plugin's audio threads.
 * - A source's audio thread never takes a lock, never allocates and never waits. Adding, removing and
 *   destroying renderers, and freeing clips, publish a new list (or buffer) to it and then wait until the
 *   block being mixed has ended (at most one block, a few milliseconds) before the old one is reused.
 * - A renderer's flags, volume and position are atomic: set them from any thread while it plays; a change
 *   is heard from the next block on.
 * - Writing into a clip's buffer while a renderer plays it is not synchronised: load clips before playing.
 */
#ifndef OBOETARVO_CLIP_H
#define OBOETARVO_CLIP_H

#include <stdint.h>

#if defined(OBOETARVO_BUILDING)
#define OBOE_API __attribute__((visibility("default")))
#else
#define OBOE_API
#endif

#ifdef __cplusplus
extern "C" {
#endif

enum {
    OBOE_SOURCE_MESSAGE_BYTES = 1024,
    OBOE_RECORDER_MESSAGE_BYTES = 3000,
    /* Renderer limit used when a source is created with 0 or less. */
    OBOE_DEFAULT_RENDERER_LIMIT = 128,
    OBOE_MAX_RENDERER_LIMIT = 4096,
    /* Seconds of audio a recorder keeps unread; frames that arrive while it is full are dropped. */
    OBOE_RECORDER_RING_SECONDS = 2
};

/* Creation results, beside the O_ERROR_ codes of the stream that could not be opened. */
enum { OBOE_OK = 0 };

typedef struct OboeAudioSource OboeAudioSource;
typedef struct OboeAudioClip OboeAudioClip;
typedef struct OboeAudioClipRenderer OboeAudioClipRenderer;
typedef struct OboeAudioRecorder OboeAudioRecorder;

/* ---- Mixing source ----------------------------------------------------------------------------- */

OBOE_API OboeAudioSource *OboeAudioSource_Ctor(void);
/* Opens and starts a two-channel float output stream at sampleRate. bufferSize is the stream's buffer in
 * frames (0 or less: the plugin's); the stream asks for blocks of half of it, so a one-shot is heard at
 * most one block plus the buffer after the call. rendererLimit caps the renderers mixed at once (0 or
 * less: OBOE_DEFAULT_RENDERER_LIMIT). performanceMode and sharingMode take the O_PERFORMANCE_ and
 * O_SHARING_ values; audioApi is recorded and otherwise ignored (SDL is the only backend).
 * Returns 0 on success, else the O_ERROR_ code of the failure (O_ERROR_INVALID_STATE when already
 * created); message says what was opened, or why not. */
OBOE_API int32_t OboeAudioSource_Create(OboeAudioSource *source, int32_t sampleRate, int32_t performanceMode,
    int32_t sharingMode, int32_t audioApi, char *message, int32_t bufferSize, int32_t rendererLimit);
/* Stops and releases the stream, then the source; renderers it held stay alive and leave it. */
OBOE_API void OboeAudioSource_Dtor(OboeAudioSource *source);
/* Adds a renderer to the mix. Ignored when the source is not created, the renderer is already in a
 * source, or the limit is reached (one-shots that have ended are dropped first to make room). */
OBOE_API void OboeAudioSource_AddRenderer(OboeAudioSource *source, OboeAudioClipRenderer *renderer);
/* Takes a renderer out of the mix; on return the audio thread no longer touches it. Ignored when it is
 * not in this source. */
OBOE_API void OboeAudioSource_RemoveRenderer(OboeAudioSource *source, OboeAudioClipRenderer *renderer);
/* Renderers in the mix, not counting one-shots that have ended. */
OBOE_API int32_t OboeAudioSource_GetRendererCount(OboeAudioSource *source);
/* Frames mixed but not yet presented, in milliseconds, as the stream measures it from SDL's block times
 * (SDL reports no presentation time of the hardware, so the device's own delay is not included).
 * 0 before the first block. */
OBOE_API double OboeAudioSource_CalculateLatencyMillis(OboeAudioSource *source);
/* SDL cannot resize a device's buffer once it is open, so there is nothing to tune: always 0. */
OBOE_API int32_t OboeAudioSource_EngageLatencyTuner(OboeAudioSource *source);
OBOE_API void OboeAudioSource_DisengageLatencyTuner(OboeAudioSource *source);
/* Frames mixed since creation (for tests and measurements). */
OBOE_API int64_t OboeAudioSource_GetFramesMixed(OboeAudioSource *source);
/* Frames per block of the source's stream. */
OBOE_API int32_t OboeAudioSource_GetFramesPerBlock(OboeAudioSource *source);

/* ---- Clip -------------------------------------------------------------------------------------- */

OBOE_API OboeAudioClip *OboeAudioClip_Ctor(void);
/* Frees the frames (as OboeAudioClip_Free) and gives up the clip; renderers still made on it render
 * silence until they are destroyed. */
OBOE_API void OboeAudioClip_Dtor(OboeAudioClip *clip);
/* Replaces the frames by frames x channels zeros (freeing the old ones first). Nothing is allocated for
 * frames or channels of 0 or less, or when the size is absurd (over 2^31 floats). */
OBOE_API void OboeAudioClip_Alloc(OboeAudioClip *clip, int32_t frames, int32_t channels);
OBOE_API int32_t OboeAudioClip_GetFrames(OboeAudioClip *clip);
OBOE_API int32_t OboeAudioClip_GetChannels(OboeAudioClip *clip);
/* The frames x channels floats to fill; NULL when none are allocated. Valid until Free, Alloc or Dtor. */
OBOE_API float *OboeAudioClip_GetBuffer(OboeAudioClip *clip);
/* Frees the frames; renderers playing the clip go silent. The clip may be allocated again. */
OBOE_API void OboeAudioClip_Free(OboeAudioClip *clip);

/* ---- Clip renderer ----------------------------------------------------------------------------- */

/* A renderer of clip, starting at frame 0 with volume 1. rendering: plays when in a source; looping:
 * wraps at the end without a gap; oneShot: stops for good at the end (looping is then ignored) and is
 * dropped from its source. A renderer that is neither stops at the end and returns to frame 0. */
OBOE_API OboeAudioClipRenderer *OboeAudioClipRenderer_Ctor(OboeAudioClip *clip, int32_t rendering, int32_t looping, int32_t oneShot);
/* Takes the renderer out of its source if it is in one, then releases it. */
OBOE_API void OboeAudioClipRenderer_Dtor(OboeAudioClipRenderer *renderer);
OBOE_API void OboeAudioClipRenderer_SetLooping(OboeAudioClipRenderer *renderer, int32_t looping);
OBOE_API int32_t OboeAudioClipRenderer_GetLooping(OboeAudioClipRenderer *renderer);
/* A one-shot that has ended stays ended: turning it on again does nothing. */
OBOE_API void OboeAudioClipRenderer_SetRendering(OboeAudioClipRenderer *renderer, int32_t rendering);
OBOE_API int32_t OboeAudioClipRenderer_GetRendering(OboeAudioClipRenderer *renderer);
/* Frames outside the clip are clamped into it (negative: 0). */
OBOE_API void OboeAudioClipRenderer_SetCurrentFrame(OboeAudioClipRenderer *renderer, int32_t frame);
OBOE_API int32_t OboeAudioClipRenderer_GetCurrentFrame(OboeAudioClipRenderer *renderer);
/* Any finite gain; NaN and infinities are taken as 0. */
OBOE_API void OboeAudioClipRenderer_SetVolume(OboeAudioClipRenderer *renderer, float volume);
OBOE_API float OboeAudioClipRenderer_GetVolume(OboeAudioClipRenderer *renderer);
OBOE_API OboeAudioClip *OboeAudioClipRenderer_GetAudioClip(OboeAudioClipRenderer *renderer);

/* ---- Recorder ---------------------------------------------------------------------------------- */

OBOE_API OboeAudioRecorder *OboeAudioRecorder_Ctor(void);
/* Opens and starts a two-channel float capture stream at sampleRate on SDL's capture device. Returns 0
 * on success, else the O_ERROR_ code (O_ERROR_INTERNAL: no capture device opens); message says which. */
OBOE_API int32_t OboeAudioRecorder_Create(OboeAudioRecorder *recorder, int32_t sampleRate, char *message);
/* Copies whole frames of what was captured, oldest first, into buffer (capacity in bytes), waiting at
 * most timeoutNanoseconds for the first frame to arrive (0 or less: do not wait). Returns the bytes
 * copied: 0 when nothing came in time, or for a NULL buffer or a capacity below one frame. */
OBOE_API int32_t OboeAudioRecorder_Read(OboeAudioRecorder *recorder, void *buffer, int32_t capacityInBytes, int32_t timeoutNanoseconds);
/* Frames dropped because the ring was full (the reader fell more than OBOE_RECORDER_RING_SECONDS behind). */
OBOE_API int64_t OboeAudioRecorder_GetDroppedFrames(OboeAudioRecorder *recorder);
OBOE_API void OboeAudioRecorder_Dtor(OboeAudioRecorder *recorder);
/* 2 once created, else 0. */
OBOE_API int32_t OboeAudioRecorder_ChannelCount(OboeAudioRecorder *recorder);

#ifdef __cplusplus
}
#endif

#endif
