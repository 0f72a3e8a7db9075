/* Tests of oboetarvo on SDL's dummy driver (CTest sets SDL_AUDIODRIVER=dummy). */
#include "oboetarvo.h"

#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

static int failures;

#define CHECK(cond)                                                               \
    do {                                                                          \
        if (!(cond)) {                                                            \
            fprintf(stderr, "%s:%d: check failed: %s\n", __FILE__, __LINE__, #cond); \
            failures++;                                                           \
        }                                                                         \
    } while (0)

#define CHECK_EQ(a, b)                                                                                   \
    do {                                                                                                 \
        long long va_ = (long long)(a), vb_ = (long long)(b);                                            \
        if (va_ != vb_) {                                                                                \
            fprintf(stderr, "%s:%d: %s == %lld, expected %s == %lld\n", __FILE__, __LINE__, #a, va_, #b, vb_); \
            failures++;                                                                                  \
        }                                                                                                \
    } while (0)

static void sleep_ms(int ms)
{
    struct timespec t = { ms / 1000, (long)(ms % 1000) * 1000000L };
    nanosleep(&t, NULL);
}

/* Waits up to 5 s for a condition that another thread makes true. */
#define WAIT_FOR(cond)                                         \
    do {                                                       \
        for (int w_ = 0; w_ < 500 && !(cond); w_++) sleep_ms(10); \
    } while (0)

/* ---- A host: what the entry points reach through the handles ------------------------------------ */

typedef struct host_callback {
    atomic_int dataCalls;
    atomic_int lastFrames;
    atomic_int stopAfter;           /* return Stop on this call number (0: never) */
    atomic_intptr_t lastStream;
    atomic_int errors, beforeClose, afterClose;
    atomic_int lastError;
    int handleError;                /* 1: OnError returns true */
    O_AudioStream *deleteInOnError; /* deleted from inside OnError */
    O_AudioStream *stopInCallback;  /* stopped from inside the data callback */
    O_AudioStream *callsInCallback; /* gets the lifecycle calls of `calls` from inside the data callback */
    const char *calls;              /* 'p' pause, 's' stop, 'c' close, 'd' delete, in order */
} host_callback;

static int32_t on_audio_data(intptr_t cb, intptr_t stream, void *data, int32_t frames)
{
    host_callback *h = (host_callback *)cb;
    if (!h) return O_CALLBACK_STOP;
    int n = atomic_fetch_add(&h->dataCalls, 1) + 1;
    atomic_store(&h->lastFrames, frames);
    atomic_store(&h->lastStream, stream);
    float *out = data;
    for (int i = 0; i < frames * 2; i++) out[i] = 0.25f;
    if (h->stopInCallback && n == 3) O_AudioStream_stop(h->stopInCallback, 0);
    if (h->callsInCallback && n == 3) {
        for (const char *c = h->calls; *c; c++) {
            if (*c == 'p') O_AudioStream_pause(h->callsInCallback, 0);
            if (*c == 's') O_AudioStream_stop(h->callsInCallback, 0);
            if (*c == 'c') O_AudioStream_close(h->callsInCallback);
            if (*c == 'd') O_AudioStream_delete(h->callsInCallback);
        }
    }
    int stopAfter = atomic_load(&h->stopAfter);
    return stopAfter && n >= stopAfter ? O_CALLBACK_STOP : O_CALLBACK_CONTINUE;
}

static void on_before_close(intptr_t cb, intptr_t stream, int32_t result)
{
    (void)stream;
    host_callback *h = (host_callback *)cb;
    if (h) { atomic_fetch_add(&h->beforeClose, 1); atomic_store(&h->lastError, result); }
}

static void on_after_close(intptr_t cb, intptr_t stream, int32_t result)
{
    (void)stream;
    host_callback *h = (host_callback *)cb;
    if (h) { atomic_fetch_add(&h->afterClose, 1); atomic_store(&h->lastError, result); }
}

static int32_t on_error(intptr_t cb, intptr_t stream, int32_t result)
{
    (void)stream;
    host_callback *h = (host_callback *)cb;
    if (!h) return 0;
    atomic_store(&h->lastError, result);
    if (h->deleteInOnError) {
        O_AudioStream_stop(h->deleteInOnError, 2000000000LL);
        O_AudioStream_close(h->deleteInOnError);
        O_AudioStream_delete(h->deleteInOnError);
        h->deleteInOnError = NULL;
    }
    atomic_fetch_add(&h->errors, 1);
    return h->handleError;
}

static void register_host(void)
{
    CHECK_EQ(O_AudioStreamCallbackBackend_initialize(2, on_audio_data, on_before_close, on_after_close, on_error), O_OK);
}

static O_AudioStreamBuilder *float_builder(int direction, int framesPerCallback)
{
    O_AudioStreamBuilder *b = O_AudioStreamBuilder_new();
    O_AudioStreamBuilder_setFormat(b, O_FORMAT_FLOAT);
    O_AudioStreamBuilder_setChannelCount(b, 2);
    O_AudioStreamBuilder_setSampleRate(b, 48000);
    O_AudioStreamBuilder_setDirection(b, direction);
    O_AudioStreamBuilder_setFramesPerCallback(b, framesPerCallback);
    O_AudioStreamBuilder_setPerformanceMode(b, O_PERFORMANCE_LOW_LATENCY);
    return b;
}

/* ---- Tests -------------------------------------------------------------------------------------- */

/* Opens and closes one output stream; returns the driver report that follows. */
static int32_t driver_after_open(char *name, int32_t capacity)
{
    O_AudioStreamBuilder *b = float_builder(O_DIRECTION_OUTPUT, 256);
    O_AudioStream *s = NULL;
    CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
    O_AudioStreamBuilder_delete(b);
    O_AudioStream_delete(s);
    return O_AudioDriver_getName(name, capacity);
}

static void test_driver_report_says_what_opened_and_when_it_fell_back(void)
{
    char name[64] = "x";
    CHECK_EQ(O_AudioDriver_getName(name, sizeof name), -1);
    CHECK(name[0] == 0);
    CHECK_EQ(O_AudioDriver_getName(NULL, 0), -1);

    /* The driver asked for (the test runs with SDL_AUDIODRIVER=dummy). */
    const char *asked = getenv("SDL_AUDIODRIVER");
    CHECK_EQ(driver_after_open(name, sizeof name), 0);
    CHECK(strcmp(name, "dummy") == 0);

    /* A driver that does not exist: the stream still opens, on the dummy driver, and the report says so. */
    char saved[64] = "";
    if (asked) snprintf(saved, sizeof saved, "%s", asked);
    setenv("SDL_AUDIODRIVER", "no-such-driver", 1);
    CHECK_EQ(driver_after_open(name, sizeof name), 1);
    CHECK(strcmp(name, "dummy") == 0);
    char tiny[3];
    CHECK_EQ(O_AudioDriver_getName(tiny, sizeof tiny), 1);
    CHECK(strcmp(tiny, "du") == 0);
    if (saved[0]) setenv("SDL_AUDIODRIVER", saved, 1);
    else unsetenv("SDL_AUDIODRIVER");
}

static void test_builder_stores_and_defaults(void)
{
    O_AudioStreamBuilder *b = O_AudioStreamBuilder_new();
    CHECK_EQ(O_AudioStreamBase_getDirection(b), O_DIRECTION_OUTPUT);
    CHECK_EQ(O_AudioStreamBase_getSharingMode(b), O_SHARING_SHARED);
    CHECK_EQ(O_AudioStreamBase_getPerformanceMode(b), O_PERFORMANCE_NONE);
    CHECK_EQ(O_AudioStreamBase_getSessionId(b), -1);
    CHECK_EQ(O_AudioStreamBase_getBufferSizeInFrames(b), 0);
    O_AudioStreamBuilder_setChannelCount(b, 7);
    O_AudioStreamBuilder_setSampleRate(b, 12345);
    O_AudioStreamBuilder_setFramesPerCallback(b, 100000);
    O_AudioStreamBuilder_setUsage(b, 14);
    O_AudioStreamBuilder_setInputPreset(b, 9);
    O_AudioStreamBuilder_setFormatConversionAllowed(b, 5);
    O_AudioStreamBuilder_setAudioApi(b, O_API_AAUDIO);
    CHECK_EQ(O_AudioStreamBase_getChannelCount(b), 7);
    CHECK_EQ(O_AudioStreamBase_getSampleRate(b), 12345);
    CHECK_EQ(O_AudioStreamBase_getFramesPerCallback(b), 100000);
    CHECK_EQ(O_AudioStreamBase_getUsage(b), 14);
    CHECK_EQ(O_AudioStreamBase_getInputPreset(b), 9);
    CHECK_EQ(O_AudioStreamBase_isFormatConversionAllowed(b), 1);
    CHECK_EQ(O_AudioStreamBuilder_getAudioApi(b), O_API_AAUDIO);
    CHECK_EQ(O_AudioStreamBuilder_willUseAAudio(b), 0);

    O_AudioStreamDataCallbackBackend *d = O_AudioStreamDataCallbackBackend_new();
    O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(d, 77);
    O_AudioStreamBuilder_setDataCallback(b, d);
    CHECK_EQ(O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(b), 77);
    CHECK_EQ(O_AudioStreamBase_getErrorManagedCallbackInstanceGCHandle(b), 0);
    /* The backend's owner goes first; the builder still holds it, with its handle cleared. */
    O_AudioStreamDataCallbackBackend_delete(d);
    CHECK_EQ(O_AudioStreamBase_getDataManagedCallbackInstanceGCHandle(b), 0);
    O_AudioStreamBuilder_delete(b);

    /* NULL everywhere answers, never crashes. */
    CHECK_EQ(O_AudioStreamBase_getChannelCount(NULL), 0);
    CHECK_EQ(O_AudioStream_start(NULL, 0), O_ERROR_NULL);
    O_AudioStream *s = (O_AudioStream *)1;
    CHECK_EQ(O_AudioStreamBuilder_openStream(NULL, &s), O_ERROR_NULL);
    CHECK(s == NULL);
    O_AudioStream_delete(NULL);
}

static void test_absurd_settings_give_codes(void)
{
    struct { int channels, rate, frames, format, direction, capacity; int32_t expected; } cases[] = {
        { -1, 48000, 0, O_FORMAT_FLOAT, 0, 0, O_ERROR_OUT_OF_RANGE },
        { 9, 48000, 0, O_FORMAT_FLOAT, 0, 0, O_ERROR_OUT_OF_RANGE },
        { 2, 1, 0, O_FORMAT_FLOAT, 0, 0, O_ERROR_INVALID_RATE },
        { 2, 1000000, 0, O_FORMAT_FLOAT, 0, 0, O_ERROR_INVALID_RATE },
        { 2, 48000, 100000, O_FORMAT_FLOAT, 0, 0, O_ERROR_OUT_OF_RANGE },
        { 2, 48000, -5, O_FORMAT_FLOAT, 0, 0, O_ERROR_OUT_OF_RANGE },
        { 2, 48000, 0, 7, 0, 0, O_ERROR_INVALID_FORMAT },
        { 2, 48000, 0, O_FORMAT_FLOAT, 3, 0, O_ERROR_ILLEGAL_ARGUMENT },
        { 2, 48000, 0, O_FORMAT_FLOAT, 0, -1, O_ERROR_OUT_OF_RANGE },
    };
    for (size_t i = 0; i < sizeof cases / sizeof cases[0]; i++) {
        O_AudioStreamBuilder *b = O_AudioStreamBuilder_new();
        O_AudioStreamBuilder_setChannelCount(b, cases[i].channels);
        O_AudioStreamBuilder_setSampleRate(b, cases[i].rate);
        O_AudioStreamBuilder_setFramesPerCallback(b, cases[i].frames);
        O_AudioStreamBuilder_setFormat(b, cases[i].format);
        O_AudioStreamBuilder_setDirection(b, cases[i].direction);
        O_AudioStreamBuilder_setBufferCapacityInFrames(b, cases[i].capacity);
        O_AudioStream *s = (O_AudioStream *)1;
        CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), cases[i].expected);
        CHECK(s == NULL);
        O_AudioStreamBuilder_delete(b);
    }

    /* Zero channels means unspecified: the stream gets two. */
    O_AudioStreamBuilder *b = O_AudioStreamBuilder_new();
    O_AudioStreamBuilder_setChannelCount(b, 0);
    O_AudioStream *s = NULL;
    CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
    O_AudioStreamBuilder_delete(b);
    CHECK_EQ(O_AudioStreamBase_getChannelCount(s), 2);
    CHECK_EQ(O_AudioStreamBase_getSampleRate(s), 48000);
    CHECK_EQ(O_AudioStreamBase_getFormat(s), O_FORMAT_FLOAT);
    CHECK_EQ(O_AudioStream_bytesPerFrame(s), 8);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_OPEN);
    O_AudioStream_delete(s);
}

static void test_callback_stream_runs_and_reports(void)
{
    host_callback h = { 0 };
    O_AudioStreamDataCallbackBackend *d = O_AudioStreamDataCallbackBackend_new();
    O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(d, (intptr_t)&h);
    O_AudioStreamBuilder *b = float_builder(O_DIRECTION_OUTPUT, 128);
    O_AudioStreamBuilder_setDataCallback(b, d);
    O_AudioStream *s = NULL;
    CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
    O_AudioStreamBuilder_delete(b);
    O_AudioStream_setManagedGCHandle(s, 4242);
    CHECK_EQ(O_AudioStreamBase_getFramesPerCallback(s), 128);
    CHECK_EQ(O_AudioStream_framesPerBurst(s), 128);
    CHECK_EQ(O_AudioStreamBase_getSharingMode(s), O_SHARING_SHARED);

    int32_t r = 0;
    double latency = -1;
    O_AudioStream_calculateLatencyMillis(s, &r, &latency);
    CHECK_EQ(r, O_ERROR_INVALID_STATE);

    CHECK_EQ(O_AudioStream_start(s, 2000000000LL), O_OK);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_STARTED);
    WAIT_FOR(atomic_load(&h.dataCalls) >= 5);
    CHECK(atomic_load(&h.dataCalls) >= 5);
    CHECK_EQ(atomic_load(&h.lastFrames), 128);
    CHECK_EQ(atomic_load(&h.lastStream), 4242);
    O_AudioStream_calculateLatencyMillis(s, &r, &latency);
    CHECK_EQ(r, O_OK);
    CHECK(latency >= 0 && latency < 50);
    O_FrameTimestamp ts;
    O_AudioStream_getTimeStamp(s, O_CLOCK_MONOTONIC, &r, &ts);
    CHECK_EQ(r, O_OK);
    CHECK(ts.position >= 0 && ts.timestamp > 0);
    CHECK(O_AudioStream_framesWritten(s) >= 5 * 128);

    CHECK_EQ(O_AudioStream_pause(s, 0), O_OK);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_PAUSED);
    CHECK_EQ(O_AudioStream_stop(s, 2000000000LL), O_OK);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_STOPPED);
    int after = atomic_load(&h.dataCalls);
    sleep_ms(30);
    CHECK_EQ(atomic_load(&h.dataCalls), after);
    CHECK_EQ(O_AudioStream_close(s), O_OK);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_CLOSED);
    CHECK_EQ(O_AudioStream_start(s, 0), O_ERROR_CLOSED);
    CHECK_EQ(O_AudioStream_close(s), O_OK);
    O_AudioStreamDataCallbackBackend_delete(d);
    O_AudioStream_delete(s);
}

static void test_stop_from_callback(void)
{
    /* Returning Stop, and calling stop from inside the callback, both end up stopped, without a hang. */
    for (int mode = 0; mode < 2; mode++) {
        host_callback h = { 0 };
        O_AudioStreamDataCallbackBackend *d = O_AudioStreamDataCallbackBackend_new();
        O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(d, (intptr_t)&h);
        O_AudioStreamBuilder *b = float_builder(O_DIRECTION_OUTPUT, 64);
        O_AudioStreamBuilder_setDataCallback(b, d);
        O_AudioStream *s = NULL;
        CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
        O_AudioStreamBuilder_delete(b);
        if (mode == 0) atomic_store(&h.stopAfter, 3); else h.stopInCallback = s;
        CHECK_EQ(O_AudioStream_start(s, 0), O_OK);
        WAIT_FOR(O_AudioStream_getState(s) == O_STATE_STOPPED);
        CHECK_EQ(O_AudioStream_getState(s), O_STATE_STOPPED);
        int calls = atomic_load(&h.dataCalls);
        CHECK(calls >= 3);
        sleep_ms(20);
        CHECK_EQ(atomic_load(&h.dataCalls), calls);
        /* A stopped stream starts again. */
        atomic_store(&h.stopAfter, 0);
        h.stopInCallback = NULL;
        CHECK_EQ(O_AudioStream_start(s, 0), O_OK);
        WAIT_FOR(atomic_load(&h.dataCalls) > calls + 2);
        CHECK(atomic_load(&h.dataCalls) > calls + 2);
        O_AudioStream_delete(s);
        O_AudioStreamDataCallbackBackend_delete(d);
    }
}

static void test_lifecycle_calls_from_the_callback_end_as_the_last_one_asked(void)
{
    /* Handed on to the error thread without allocating; the later of stop and pause wins, close and
     * delete come last, and a stream deleted from its own callback is released without a hang. */
    static const struct { const char *calls; int32_t state; } cases[] = {
        { "ps", O_STATE_STOPPED }, { "sp", O_STATE_PAUSED }, { "spsp", O_STATE_PAUSED },
        { "sc", O_STATE_CLOSED }, { "pscd", -1 }, { "d", -1 },
    };
    for (size_t i = 0; i < sizeof cases / sizeof cases[0]; i++) {
        host_callback h = { 0 };
        O_AudioStreamDataCallbackBackend *d = O_AudioStreamDataCallbackBackend_new();
        O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(d, (intptr_t)&h);
        O_AudioStreamBuilder *b = float_builder(O_DIRECTION_OUTPUT, 64);
        O_AudioStreamBuilder_setDataCallback(b, d);
        O_AudioStream *s = NULL;
        CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
        O_AudioStreamBuilder_delete(b);
        h.callsInCallback = s;
        h.calls = cases[i].calls;
        CHECK_EQ(O_AudioStream_start(s, 0), O_OK);
        WAIT_FOR(atomic_load(&h.dataCalls) >= 3);
        if (cases[i].state >= 0) {
            WAIT_FOR(O_AudioStream_getState(s) == cases[i].state);
            CHECK_EQ(O_AudioStream_getState(s), cases[i].state);
            int calls = atomic_load(&h.dataCalls);
            sleep_ms(20);
            CHECK_EQ(atomic_load(&h.dataCalls), calls);
            O_AudioStream_delete(s);
        } else {
            sleep_ms(50);
            int calls = atomic_load(&h.dataCalls);
            sleep_ms(20);
            CHECK_EQ(atomic_load(&h.dataCalls), calls);
        }
        O_AudioStreamDataCallbackBackend_delete(d);
    }
}

static void test_blocking_write_and_read(void)
{
    O_AudioStreamBuilder *b = float_builder(O_DIRECTION_OUTPUT, 256);
    O_AudioStreamBuilder_setBufferCapacityInFrames(b, 1024);
    O_AudioStream *s = NULL;
    CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
    O_AudioStreamBuilder_delete(b);
    int32_t r = 0, v = 0;
    O_AudioStream_setBufferSizeInFrames(s, 100000, &r, &v);
    CHECK_EQ(r, O_OK);
    CHECK_EQ(v, O_AudioStreamBase_getBufferCapacityInFrames(s));
    CHECK_EQ(O_AudioStreamBase_getBufferSizeInFrames(s), v);

    static float block[2 * 4096];
    /* Not started: the buffer fills, then a write without timeout takes what fits. */
    O_AudioStream_write(s, block, 4096, 0, &r, &v);
    CHECK_EQ(r, O_OK);
    CHECK_EQ(v, O_AudioStreamBase_getBufferCapacityInFrames(s));
    O_AudioStream_getAvailableFrames(s, &r, &v);
    CHECK_EQ(v, O_AudioStreamBase_getBufferCapacityInFrames(s));
    CHECK_EQ(O_AudioStream_flush(s, 0), O_OK);
    O_AudioStream_getAvailableFrames(s, &r, &v);
    CHECK_EQ(v, 0);

    CHECK_EQ(O_AudioStream_start(s, 0), O_OK);
    /* Started: a blocking write of ~85 ms of audio goes through within its timeout. */
    O_AudioStream_write(s, block, 4096, 2000000000LL, &r, &v);
    CHECK_EQ(r, O_OK);
    CHECK_EQ(v, 4096);
    O_AudioStream_waitForAvailableFrames(s, 256, 2000000000LL, &r, &v);
    CHECK_EQ(r, O_OK);
    O_AudioStream_write(s, NULL, 4, 0, &r, &v);
    CHECK_EQ(r, O_ERROR_NULL);
    O_AudioStream_write(s, block, -1, 0, &r, &v);
    CHECK_EQ(r, O_ERROR_ILLEGAL_ARGUMENT);
    O_AudioStream_read(s, block, 4, 0, &r, &v);
    CHECK_EQ(r, O_ERROR_ILLEGAL_ARGUMENT);
    O_AudioStream_delete(s);

    /* Capture: the dummy driver delivers silence at real-time pace. */
    b = float_builder(O_DIRECTION_INPUT, 256);
    CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
    O_AudioStreamBuilder_delete(b);
    CHECK_EQ(O_AudioStream_pause(s, 0), O_ERROR_UNIMPLEMENTED);
    CHECK_EQ(O_AudioStream_start(s, 0), O_OK);
    O_AudioStream_read(s, block, 512, 2000000000LL, &r, &v);
    CHECK_EQ(r, O_OK);
    CHECK_EQ(v, 512);
    CHECK(O_AudioStream_framesRead(s) == 512);
    O_AudioStream_stop(s, 0);
    O_AudioStream_delete(s);
}

static void test_start_without_entry_points_then_registered(void)
{
    O_AudioStreamDataCallbackBackend *d = O_AudioStreamDataCallbackBackend_new();
    O_AudioStreamBuilder *b = float_builder(O_DIRECTION_OUTPUT, 64);
    O_AudioStreamBuilder_setDataCallback(b, d);
    O_AudioStream *s = NULL;
    CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
    O_AudioStreamBuilder_delete(b);
    CHECK_EQ(O_AudioStream_start(s, 0), O_ERROR_INVALID_STATE);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_OPEN);
    O_AudioStream_delete(s);
    O_AudioStreamDataCallbackBackend_delete(d);
    CHECK_EQ(O_AudioStreamCallbackBackend_initialize(2, NULL, NULL, NULL, NULL), O_ERROR_NULL);
}

static O_AudioStream *open_with_error_handler(host_callback *h, O_AudioStreamErrorCallbackBackend **e)
{
    *e = O_AudioStreamErrorCallbackBackend_new();
    O_AudioStreamErrorCallbackBackend_setManagedCallbackInstanceGCHandle(*e, (intptr_t)h);
    O_AudioStreamDataCallbackBackend *d = O_AudioStreamDataCallbackBackend_new();
    O_AudioStreamDataCallbackBackend_setManagedCallbackInstanceGCHandle(d, (intptr_t)h);
    O_AudioStreamBuilder *b = float_builder(O_DIRECTION_OUTPUT, 64);
    O_AudioStreamBuilder_setDataCallback(b, d);
    O_AudioStreamBuilder_setErrorCallback(b, *e);
    O_AudioStreamDataCallbackBackend_delete(d); /* the builder and then the stream keep it */
    O_AudioStream *s = NULL;
    CHECK_EQ(O_AudioStreamBuilder_openStream(b, &s), O_OK);
    O_AudioStreamBuilder_delete(b);
    CHECK_EQ(O_AudioStream_start(s, 0), O_OK);
    return s;
}

static void test_errors_reach_the_handler(void)
{
    /* Unhandled: the plugin closes the stream between before-close and after-close. */
    host_callback h = { 0 };
    O_AudioStreamErrorCallbackBackend *e;
    O_AudioStream *s = open_with_error_handler(&h, &e);
    CHECK_EQ(O_AudioStream_testInjectError(s, O_ERROR_TIMEOUT), O_OK);
    WAIT_FOR(atomic_load(&h.afterClose) == 1);
    CHECK_EQ(atomic_load(&h.errors), 1);
    CHECK_EQ(atomic_load(&h.beforeClose), 1);
    CHECK_EQ(atomic_load(&h.afterClose), 1);
    CHECK_EQ(atomic_load(&h.lastError), O_ERROR_TIMEOUT);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_CLOSED);
    CHECK_EQ(O_AudioStream_testInjectError(s, O_ERROR_TIMEOUT), O_ERROR_CLOSED);
    O_AudioStream_delete(s);
    O_AudioStreamErrorCallbackBackend_delete(e);

    /* Handled by deleting the stream from inside OnError: nothing touches it afterwards (ASan checks). */
    host_callback h2 = { 0 };
    h2.handleError = 1;
    s = open_with_error_handler(&h2, &e);
    h2.deleteInOnError = s;
    CHECK_EQ(O_AudioStream_testInjectError(s, O_ERROR_DISCONNECTED), O_OK);
    WAIT_FOR(atomic_load(&h2.errors) == 1);
    sleep_ms(30);
    CHECK_EQ(atomic_load(&h2.errors), 1);
    CHECK_EQ(atomic_load(&h2.beforeClose), 0);
    CHECK_EQ(atomic_load(&h2.lastError), O_ERROR_DISCONNECTED);
    O_AudioStreamErrorCallbackBackend_delete(e);

    /* Handled without deleting: the stream stays disconnected and refuses to start. */
    host_callback h3 = { 0 };
    h3.handleError = 1;
    s = open_with_error_handler(&h3, &e);
    CHECK_EQ(O_AudioStream_testInjectError(s, O_ERROR_DISCONNECTED), O_OK);
    WAIT_FOR(atomic_load(&h3.errors) == 1);
    CHECK_EQ(O_AudioStream_getState(s), O_STATE_DISCONNECTED);
    CHECK_EQ(O_AudioStream_start(s, 0), O_ERROR_DISCONNECTED);
    int calls = atomic_load(&h3.dataCalls);
    sleep_ms(30);
    CHECK_EQ(atomic_load(&h3.dataCalls), calls);
    O_AudioStream_delete(s);
    O_AudioStreamErrorCallbackBackend_delete(e);
}

static void test_delete_while_error_pending(void)
{
    /* Errors queued for a stream that is deleted first are dropped, and many streams come and go cleanly. */
    for (int i = 0; i < 20; i++) {
        host_callback h = { 0 };
        O_AudioStreamErrorCallbackBackend *e;
        O_AudioStream *s = open_with_error_handler(&h, &e);
        O_AudioStream_testInjectError(s, O_ERROR_DISCONNECTED);
        O_AudioStream_launchStopThread(s);
        O_AudioStream_delete(s);
        O_AudioStreamErrorCallbackBackend_delete(e);
        /* h lives on this stack frame: wait until the error thread can no longer call into it. */
        sleep_ms(15);
    }
}

int main(void)
{
    setvbuf(stdout, NULL, _IONBF, 0);
    test_driver_report_says_what_opened_and_when_it_fell_back();
    test_builder_stores_and_defaults();
    test_absurd_settings_give_codes();
    test_start_without_entry_points_then_registered();
    register_host();
    test_callback_stream_runs_and_reports();
    test_stop_from_callback();
    test_lifecycle_calls_from_the_callback_end_as_the_last_one_asked();
    test_blocking_write_and_read();
    test_errors_reach_the_handler();
    test_delete_while_error_pending();
    if (failures) {
        fprintf(stderr, "%d check(s) failed\n", failures);
        return 1;
    }
    printf("oboetarvo: all checks passed\n");
    return 0;
}
