/* Property getters shared by builders and streams. */
#include "internal.h"

int ot_is_builder(const void *p)
{
    return p && ((const ot_base *)p)->magic == OT_MAGIC_BUILDER;
}

int ot_is_stream(const void *p)
{
    return p && ((const ot_base *)p)->magic == OT_MAGIC_STREAM;
}

const ot_base *ot_as_base(const void *p)
{
    return (ot_is_builder(p) || ot_is_stream(p)) ? (const ot_base *)p : NULL;
}

#define OT_GETTER(name, field)                                  \
    int32_t O_AudioStreamBase_##name(void *builderOrStream)     \
    {                                                           \
        const ot_base *b = ot_as_base(builderOrStream);         \
        return b ? b->props.field : 0;                          \
    }

OT_GETTER(getChannelCount, channelCount)
OT_GETTER(getDirection, direction)
OT_GETTER(getSampleRate, sampleRate)
OT_GETTER(getFramesPerCallback, framesPerCallback)
OT_GETTER(getFormat, format)
OT_GETTER(getBufferCapacityInFrames, bufferCapacityInFrames)
OT_GETTER(getSharingMode, sharingMode)
OT_GETTER(getPerformanceMode, performanceMode)
OT_GETTER(getDeviceId, deviceId)
OT_GETTER(getUsage, usage)
OT_GETTER(getContentType, contentType)
OT_GETTER(getInputPreset, inputPreset)
OT_GETTER(getSessionId, sessionId)
OT_GETTER(isChannelConversionAllowed, channelConversionAllowed)
OT_GETTER(isFormatConversionAllowed, formatConversionAllowed)
OT_GETTER(getSampleRateConversionQuality, sampleRateConversionQuality)

int32_t O_AudioStreamBase_getBufferSizeInFrames(void *builderOrStream)
{
    return ot_is_stream(builderOrStream) ? atomic_load(&((O_AudioStream *)builderOrStream)->bufferSize) : 0;
}

intptr_t O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(void *builderOrStream)
{
    const ot_base *b = ot_as_base(builderOrStream);
    return b && b->dataCallback ? ot_backend_handle(&b->dataCallback->b) : 0;
}

intptr_t O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle(void *builderOrStream)
{
    const ot_base *b = ot_as_base(builderOrStream);
    return b && b->errorCallback ? ot_backend_handle(&b->errorCallback->b) : 0;
}
