/* Builders: store the requested properties; check and grant them when a stream is opened. */
#include "internal.h"

#include <stdlib.h>

void ot_props_defaults(ot_props *p)
{
    p->channelCount = 0;
    p->direction = O_DIRECTION_OUTPUT;
    p->sampleRate = 0;
    p->framesPerCallback = 0;
    p->format = O_FORMAT_UNSPECIFIED;
    p->bufferCapacityInFrames = 0;
    p->sharingMode = O_SHARING_SHARED;
    p->performanceMode = O_PERFORMANCE_NONE;
    p->deviceId = 0;
    p->usage = 1;                      /* media */
    p->contentType = 2;                /* music */
    p->inputPreset = 6;                /* voice recognition */
    p->sessionId = -1;                 /* none */
    p->channelConversionAllowed = 0;
    p->formatConversionAllowed = 0;
    p->sampleRateConversionQuality = 3; /* medium */
    p->audioApi = O_API_UNSPECIFIED;
}

static O_AudioStreamBuilder *as_builder(O_AudioStreamBuilder *b)
{
    return ot_is_builder(b) ? b : NULL;
}

O_AudioStreamBuilder *O_AudioStreamBuilder_new(void)
{
    O_AudioStreamBuilder *b = calloc(1, sizeof(O_AudioStreamBuilder));
    if (!b) return NULL;
    b->base.magic = OT_MAGIC_BUILDER;
    ot_props_defaults(&b->base.props);
    return b;
}

void O_AudioStreamBuilder_delete(O_AudioStreamBuilder *builder)
{
    O_AudioStreamBuilder *b = as_builder(builder);
    if (!b) return;
    if (b->base.dataCallback) ot_backend_release(&b->base.dataCallback->b);
    if (b->base.errorCallback) ot_backend_release(&b->base.errorCallback->b);
    b->base.magic = OT_MAGIC_DEAD;
    free(b);
}

#define OT_SETTER(name, field)                                                   \
    void O_AudioStreamBuilder_##name(O_AudioStreamBuilder *builder, int32_t value) \
    {                                                                            \
        O_AudioStreamBuilder *b = as_builder(builder);                           \
        if (b) b->base.props.field = value;                                      \
    }

OT_SETTER(setChannelCount, channelCount)
OT_SETTER(setDirection, direction)
OT_SETTER(setSampleRate, sampleRate)
OT_SETTER(setFramesPerCallback, framesPerCallback)
OT_SETTER(setFormat, format)
OT_SETTER(setBufferCapacityInFrames, bufferCapacityInFrames)
OT_SETTER(setSharingMode, sharingMode)
OT_SETTER(setPerformanceMode, performanceMode)
OT_SETTER(setUsage, usage)
OT_SETTER(setContentType, contentType)
OT_SETTER(setInputPreset, inputPreset)
OT_SETTER(setSessionId, sessionId)
OT_SETTER(setDeviceId, deviceId)
OT_SETTER(setSampleRateConversionQuality, sampleRateConversionQuality)
OT_SETTER(setAudioApi, audioApi)

void O_AudioStreamBuilder_setChannelConversionAllowed(O_AudioStreamBuilder *builder, int32_t allowed)
{
    O_AudioStreamBuilder *b = as_builder(builder);
    if (b) b->base.props.channelConversionAllowed = allowed ? 1 : 0;
}

void O_AudioStreamBuilder_setFormatConversionAllowed(O_AudioStreamBuilder *builder, int32_t allowed)
{
    O_AudioStreamBuilder *b = as_builder(builder);
    if (b) b->base.props.formatConversionAllowed = allowed ? 1 : 0;
}

int32_t O_AudioStreamBuilder_getAudioApi(O_AudioStreamBuilder *builder)
{
    O_AudioStreamBuilder *b = as_builder(builder);
    return b ? b->base.props.audioApi : O_API_UNSPECIFIED;
}

int32_t O_AudioStreamBuilder_willUseAAudio(O_AudioStreamBuilder *builder)
{
    (void)builder;
    return 0;
}

int32_t O_AudioStreamBuilder_isAAudioSupported(void)
{
    return 0;
}

int32_t O_AudioStreamBuilder_isAAudioRecommended(void)
{
    return 0;
}

void O_AudioStreamBuilder_setDataCallback(O_AudioStreamBuilder *builder, O_AudioStreamDataCallbackBackend *backend)
{
    O_AudioStreamBuilder *b = as_builder(builder);
    if (!b) return;
    if (backend && backend->b.magic != OT_MAGIC_DATA_BACKEND) return;
    if (backend) ot_backend_retain(&backend->b);
    if (b->base.dataCallback) ot_backend_release(&b->base.dataCallback->b);
    b->base.dataCallback = backend;
}

void O_AudioStreamBuilder_setErrorCallback(O_AudioStreamBuilder *builder, O_AudioStreamErrorCallbackBackend *backend)
{
    O_AudioStreamBuilder *b = as_builder(builder);
    if (!b) return;
    if (backend && backend->b.magic != OT_MAGIC_ERROR_BACKEND) return;
    if (backend) ot_backend_retain(&backend->b);
    if (b->base.errorCallback) ot_backend_release(&b->base.errorCallback->b);
    b->base.errorCallback = backend;
}

static atomic_int nextSessionId = 1;

/* Checks the request and fills in what the device will be asked for. */
static int32_t grant(const ot_props *req, ot_props *g, int32_t *burst)
{
    *g = *req;
    if (req->direction != O_DIRECTION_OUTPUT && req->direction != O_DIRECTION_INPUT) return O_ERROR_ILLEGAL_ARGUMENT;
    if (req->sharingMode != O_SHARING_EXCLUSIVE && req->sharingMode != O_SHARING_SHARED) return O_ERROR_ILLEGAL_ARGUMENT;
    if (req->performanceMode < O_PERFORMANCE_NONE || req->performanceMode > O_PERFORMANCE_LOW_LATENCY) return O_ERROR_ILLEGAL_ARGUMENT;
    if (req->format == O_FORMAT_UNSPECIFIED) g->format = O_FORMAT_FLOAT;
    else if (req->format != O_FORMAT_FLOAT && req->format != O_FORMAT_I16) return O_ERROR_INVALID_FORMAT;
    if (req->channelCount == 0) g->channelCount = 2;
    else if (req->channelCount < 0 || req->channelCount > O_MAX_CHANNELS) return O_ERROR_OUT_OF_RANGE;
    if (req->sampleRate == 0) g->sampleRate = 48000;
    else if (req->sampleRate < O_MIN_SAMPLE_RATE || req->sampleRate > O_MAX_SAMPLE_RATE) return O_ERROR_INVALID_RATE;
    if (req->framesPerCallback < 0 || req->framesPerCallback > O_MAX_FRAMES_PER_CALLBACK) return O_ERROR_OUT_OF_RANGE;
    if (req->bufferCapacityInFrames < 0 || req->bufferCapacityInFrames > O_MAX_BUFFER_CAPACITY) return O_ERROR_OUT_OF_RANGE;

    *burst = req->framesPerCallback > 0 ? req->framesPerCallback
           : req->performanceMode == O_PERFORMANCE_LOW_LATENCY ? 256 : 1024;
    int32_t capacity = req->bufferCapacityInFrames;
    if (capacity <= 0) capacity = *burst * 4 > 2048 ? *burst * 4 : 2048;
    else if (capacity < *burst * 2) capacity = *burst * 2;
    g->bufferCapacityInFrames = capacity;
    /* SDL mixes every device into the system's output: a device is never exclusive. */
    g->sharingMode = O_SHARING_SHARED;
    g->deviceId = 0;
    g->audioApi = O_API_UNSPECIFIED;
    if (req->sessionId == 0) g->sessionId = atomic_fetch_add(&nextSessionId, 1);
    return O_OK;
}

int32_t O_AudioStreamBuilder_openStream(O_AudioStreamBuilder *builder, O_AudioStream **stream)
{
    if (stream) *stream = NULL;
    O_AudioStreamBuilder *b = as_builder(builder);
    if (!b || !stream) return O_ERROR_NULL;
    ot_props granted;
    int32_t burst = 0;
    int32_t r = grant(&b->base.props, &granted, &burst);
    if (r != O_OK) return r;
    return ot_stream_open(b, &granted, burst, stream);
}
