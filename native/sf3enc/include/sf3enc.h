/*
 * sf3enc: compresses one mono 16-bit sample into an Ogg Vorbis stream, the form a compressed SoundFont (SF3)
 * stores each sample in. Plain C functions over libvorbisenc, looked up by name from managed code.
 *
 * Thread safety: every function may be called from any thread, and calls on different samples may run at the
 * same time: nothing is shared between calls. No function calls back into its caller.
 */
#ifndef SF3ENC_H
#define SF3ENC_H

#include <stddef.h>
#include <stdint.h>

#if defined(SF3ENC_BUILDING)
#define SF3ENC_API __attribute__((visibility("default")))
#else
#define SF3ENC_API
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Result codes. */
#define SF3ENC_OK 0
#define SF3ENC_ERROR_ARGUMENT (-1) /* a null pointer, no frames, or a rate outside 1..200000 */
#define SF3ENC_ERROR_SETUP (-2)    /* the encoder refuses the rate and quality */
#define SF3ENC_ERROR_MEMORY (-3)   /* out of memory */

/*
 * Encodes `frames` points of `points` (mono, 16-bit) at `rate` Hz with Vorbis quality `quality` (-0.1 .. 1.0),
 * as one logical Ogg stream with serial number `serial` and no comments. The stream decodes to exactly `frames`
 * frames. On success `*out` points at `*out_length` bytes that the caller releases with sf3enc_free; on failure
 * both are left 0 and a negative code is returned.
 */
SF3ENC_API int32_t sf3enc_encode_mono16(const int16_t *points, int64_t frames, int32_t rate, float quality,
                                        uint32_t serial, uint8_t **out, int64_t *out_length);

/* Releases a stream returned by sf3enc_encode_mono16; null is allowed. */
SF3ENC_API void sf3enc_free(uint8_t *data);

#ifdef __cplusplus
}
#endif

#endif
