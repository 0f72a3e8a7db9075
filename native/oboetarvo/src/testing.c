/* Test-only hooks: make the error paths reachable without unplugging a device. */
#include "internal.h"

int32_t O_AudioStream_testInjectError(O_AudioStream *stream, int32_t error)
{
    if (!ot_is_stream(stream)) return O_ERROR_NULL;
    if (atomic_load(&stream->closed) || atomic_load(&stream->deleted)) return O_ERROR_CLOSED;
    ot_worker_post(stream, OT_JOB_ERROR, error);
    return O_OK;
}
