/* SDL's audio subsystem and devices. Every SDL audio call goes through here, under one lock, so that a
 * device id is never used after its close (SDL reuses ids). */
#include "internal.h"

#include <pthread.h>
#include <stdio.h>
#include <string.h>

static pthread_mutex_t deviceLock = PTHREAD_MUTEX_INITIALIZER;
static int openDevices;
/* The driver of the last device opened and whether it was the fallback; kept after the close for reports. */
static char lastDriver[64];
static int lastFallback = -1;
static int fallingBack;

static void say_fallback(const char *what)
{
    fprintf(stderr, "oboetarvo: %s; using the dummy audio driver\n", what);
    fallingBack = 1;
}

/* Starts SDL's audio with the driver its environment names; the dummy driver when that fails. */
static int init_audio(void)
{
    if (SDL_AudioInit(NULL) == 0) return 0;
    char what[320];
    snprintf(what, sizeof what, "the audio driver could not start (%s)", SDL_GetError());
    say_fallback(what);
    return SDL_AudioInit("dummy");
}

static SDL_AudioDeviceID open_device(O_AudioStream *s, const ot_props *g, SDL_AudioSpec *have)
{
    SDL_AudioSpec want;
    SDL_zero(want);
    want.freq = g->sampleRate;
    want.format = g->format == O_FORMAT_FLOAT ? AUDIO_F32SYS : AUDIO_S16SYS;
    want.channels = (Uint8)g->channelCount;
    want.samples = (Uint16)s->burst;
    want.callback = ot_device_callback;
    want.userdata = s;
    /* No changes allowed: SDL converts, so the stream gets exactly the rate, format and block asked. */
    return SDL_OpenAudioDevice(NULL, g->direction == O_DIRECTION_INPUT, &want, have, 0);
}

int32_t ot_device_open(O_AudioStream *s, const ot_props *granted)
{
    pthread_mutex_lock(&deviceLock);
    if (openDevices == 0) fallingBack = 0;
    if (openDevices == 0 && init_audio() != 0) {
        fprintf(stderr, "oboetarvo: no audio driver starts (%s)\n", SDL_GetError());
        pthread_mutex_unlock(&deviceLock);
        return O_ERROR_INTERNAL;
    }
    SDL_AudioSpec have;
    SDL_AudioDeviceID dev = open_device(s, granted, &have);
    if (!dev && openDevices == 0) {
        const char *driver = SDL_GetCurrentAudioDriver();
        if (!driver || strcmp(driver, "dummy") != 0) {
            char what[320];
            snprintf(what, sizeof what, "no %s device opens on the '%s' driver (%s)",
                     granted->direction == O_DIRECTION_INPUT ? "capture" : "output",
                     driver ? driver : "none", SDL_GetError());
            say_fallback(what);
            SDL_AudioQuit();
            if (SDL_AudioInit("dummy") == 0) dev = open_device(s, granted, &have);
        }
    }
    if (!dev) {
        if (openDevices == 0) SDL_AudioQuit();
        pthread_mutex_unlock(&deviceLock);
        return O_ERROR_INTERNAL;
    }
    openDevices++;
    s->device = dev;
    const char *driver = SDL_GetCurrentAudioDriver();
    snprintf(lastDriver, sizeof lastDriver, "%s", driver ? driver : "");
    lastFallback = fallingBack;
    pthread_mutex_unlock(&deviceLock);
    return O_OK;
}

int32_t O_AudioDriver_getName(char *buffer, int32_t capacity)
{
    pthread_mutex_lock(&deviceLock);
    int32_t fallback = lastFallback;
    if (buffer && capacity > 0) snprintf(buffer, (size_t)capacity, "%s", fallback < 0 ? "" : lastDriver);
    pthread_mutex_unlock(&deviceLock);
    return fallback;
}

void ot_device_pause(O_AudioStream *s, int pause)
{
    pthread_mutex_lock(&deviceLock);
    if (s->device) SDL_PauseAudioDevice(s->device, pause);
    pthread_mutex_unlock(&deviceLock);
}

void ot_device_close(O_AudioStream *s)
{
    pthread_mutex_lock(&deviceLock);
    if (s->device) {
        SDL_CloseAudioDevice(s->device);
        s->device = 0;
        if (--openDevices == 0) SDL_AudioQuit();
    }
    pthread_mutex_unlock(&deviceLock);
}

int ot_device_lost(O_AudioStream *s)
{
    pthread_mutex_lock(&deviceLock);
    int lost = s->device && SDL_GetAudioDeviceStatus(s->device) == SDL_AUDIO_STOPPED;
    pthread_mutex_unlock(&deviceLock);
    return lost;
}
