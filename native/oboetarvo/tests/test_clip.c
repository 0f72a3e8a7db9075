/* Tests of the clip layer on SDL's dummy driver (CTest sets SDL_AUDIODRIVER=dummy). */
#include "oboetarvo.h"
#include "oboetarvo_clip.h"

#include <math.h>
#include <pthread.h>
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

#define WAIT_FOR(cond)                                         \
    do {                                                       \
        for (int w_ = 0; w_ < 500 && !(cond); w_++) sleep_ms(10); \
    } while (0)

static OboeAudioClip *clip_of(int32_t frames, int32_t channels, float value)
{
    OboeAudioClip *c = OboeAudioClip_Ctor();
    OboeAudioClip_Alloc(c, frames, channels);
    float *b = OboeAudioClip_GetBuffer(c);
    for (int32_t i = 0; b && i < frames * channels; i++) b[i] = value;
    return c;
}

static OboeAudioSource *source_of(int32_t limit)
{
    char message[OBOE_SOURCE_MESSAGE_BYTES];
    OboeAudioSource *s = OboeAudioSource_Ctor();
    CHECK_EQ(OboeAudioSource_Create(s, 48000, O_PERFORMANCE_LOW_LATENCY, O_SHARING_SHARED, O_API_AAUDIO, message, 384, limit), 0);
    return s;
}

static void test_clip_buffers_and_bad_sizes(void)
{
    OboeAudioClip *c = OboeAudioClip_Ctor();
    CHECK_EQ(OboeAudioClip_GetFrames(c), 0);
    CHECK(OboeAudioClip_GetBuffer(c) == NULL);
    OboeAudioClip_Alloc(c, 1000, 2);
    CHECK_EQ(OboeAudioClip_GetFrames(c), 1000);
    CHECK_EQ(OboeAudioClip_GetChannels(c), 2);
    float *b = OboeAudioClip_GetBuffer(c);
    CHECK(b != NULL && b[0] == 0.0f && b[1999] == 0.0f);
    b[1999] = 1.0f; /* the whole buffer is writable (ASan checks) */
    OboeAudioClip_Free(c);
    CHECK_EQ(OboeAudioClip_GetFrames(c), 0);
    OboeAudioClip_Free(c);
    struct { int32_t frames, channels; } bad[] = { { 0, 2 }, { -5, 2 }, { 10, 0 }, { 10, -1 }, { 0x7fffffff, 2 } };
    for (size_t i = 0; i < sizeof bad / sizeof bad[0]; i++) {
        OboeAudioClip_Alloc(c, bad[i].frames, bad[i].channels);
        CHECK_EQ(OboeAudioClip_GetFrames(c), 0);
        CHECK(OboeAudioClip_GetBuffer(c) == NULL);
    }
    OboeAudioClip_Dtor(c);

    /* NULL everywhere answers 0 and does nothing. */
    CHECK_EQ(OboeAudioClip_GetFrames(NULL), 0);
    OboeAudioClip_Alloc(NULL, 10, 2);
    OboeAudioClip_Dtor(NULL);
    CHECK(OboeAudioClipRenderer_Ctor(NULL, 1, 0, 0) == NULL);
    CHECK_EQ(OboeAudioClipRenderer_GetRendering(NULL), 0);
    OboeAudioSource_AddRenderer(NULL, NULL);
    CHECK_EQ(OboeAudioSource_GetRendererCount(NULL), 0);
    CHECK(OboeAudioSource_CalculateLatencyMillis(NULL) == 0.0);
    CHECK_EQ(OboeAudioRecorder_Read(NULL, NULL, 100, 0), 0);
    char message[OBOE_SOURCE_MESSAGE_BYTES] = "x";
    CHECK(OboeAudioSource_Create(NULL, 48000, 12, 1, 2, message, 384, 128) != 0);
    CHECK(strlen(message) > 0);
}

static void test_renderer_properties(void)
{
    OboeAudioClip *c = clip_of(100, 1, 0.5f);
    OboeAudioClipRenderer *r = OboeAudioClipRenderer_Ctor(c, 7, 0, 0);
    CHECK_EQ(OboeAudioClipRenderer_GetRendering(r), 1);
    CHECK_EQ(OboeAudioClipRenderer_GetLooping(r), 0);
    CHECK(OboeAudioClipRenderer_GetVolume(r) == 1.0f);
    CHECK(OboeAudioClipRenderer_GetAudioClip(r) == c);
    OboeAudioClipRenderer_SetLooping(r, 3);
    CHECK_EQ(OboeAudioClipRenderer_GetLooping(r), 1);
    OboeAudioClipRenderer_SetCurrentFrame(r, 40);
    CHECK_EQ(OboeAudioClipRenderer_GetCurrentFrame(r), 40);
    OboeAudioClipRenderer_SetCurrentFrame(r, 1000);
    CHECK_EQ(OboeAudioClipRenderer_GetCurrentFrame(r), 100);
    OboeAudioClipRenderer_SetCurrentFrame(r, -3);
    CHECK_EQ(OboeAudioClipRenderer_GetCurrentFrame(r), 0);
    OboeAudioClipRenderer_SetVolume(r, 0.25f);
    CHECK(OboeAudioClipRenderer_GetVolume(r) == 0.25f);
    OboeAudioClipRenderer_SetVolume(r, NAN);
    CHECK(OboeAudioClipRenderer_GetVolume(r) == 0.0f);
    /* The clip may go first: the renderer keeps what it needs and renders nothing. */
    OboeAudioClip_Dtor(c);
    CHECK(OboeAudioClipRenderer_GetAudioClip(r) != NULL);
    OboeAudioClipRenderer_Dtor(r);
}

static void test_source_creation(void)
{
    char message[OBOE_SOURCE_MESSAGE_BYTES];
    OboeAudioSource *s = OboeAudioSource_Ctor();
    CHECK_EQ(OboeAudioSource_Create(s, 48000, O_PERFORMANCE_LOW_LATENCY, O_SHARING_SHARED, O_API_AAUDIO, message, 384, 128), 0);
    CHECK(strstr(message, "48000 Hz") != NULL);
    CHECK_EQ(OboeAudioSource_GetFramesPerBlock(s), 192);
    CHECK_EQ(OboeAudioSource_Create(s, 48000, O_PERFORMANCE_LOW_LATENCY, O_SHARING_SHARED, O_API_AAUDIO, message, 384, 128), O_ERROR_INVALID_STATE);
    CHECK_EQ(OboeAudioSource_EngageLatencyTuner(s), 0);
    OboeAudioSource_DisengageLatencyTuner(s);
    WAIT_FOR(OboeAudioSource_GetFramesMixed(s) >= 192 * 5);
    CHECK(OboeAudioSource_GetFramesMixed(s) >= 192 * 5);
    double latency = OboeAudioSource_CalculateLatencyMillis(s);
    CHECK(latency >= 0 && latency < 50);
    OboeAudioSource_Dtor(s);

    struct { int32_t rate, performance, sharing; int32_t expected; } bad[] = {
        { 1, O_PERFORMANCE_LOW_LATENCY, O_SHARING_SHARED, O_ERROR_INVALID_RATE },
        { 48000, 99, O_SHARING_SHARED, O_ERROR_ILLEGAL_ARGUMENT },
        { 48000, O_PERFORMANCE_NONE, 7, O_ERROR_ILLEGAL_ARGUMENT },
    };
    for (size_t i = 0; i < sizeof bad / sizeof bad[0]; i++) {
        s = OboeAudioSource_Ctor();
        message[0] = 0;
        CHECK_EQ(OboeAudioSource_Create(s, bad[i].rate, bad[i].performance, bad[i].sharing, 0, message, 384, 128), bad[i].expected);
        CHECK(strlen(message) > 10);
        /* A refused source takes renderers silently and counts none. */
        OboeAudioClip *c = clip_of(10, 2, 0.1f);
        OboeAudioClipRenderer *r = OboeAudioClipRenderer_Ctor(c, 1, 1, 0);
        OboeAudioSource_AddRenderer(s, r);
        CHECK_EQ(OboeAudioSource_GetRendererCount(s), 0);
        OboeAudioClipRenderer_Dtor(r);
        OboeAudioClip_Dtor(c);
        OboeAudioSource_Dtor(s);
    }
}

static void test_one_shots_loops_and_the_limit(void)
{
    OboeAudioSource *s = source_of(3);
    OboeAudioClip *shortClip = clip_of(500, 2, 0.1f);
    OboeAudioClip *loopClip = clip_of(300, 1, 0.1f);

    OboeAudioClipRenderer *loop = OboeAudioClipRenderer_Ctor(loopClip, 1, 1, 0);
    OboeAudioClipRenderer *once = OboeAudioClipRenderer_Ctor(shortClip, 1, 0, 1);
    OboeAudioClipRenderer *plain = OboeAudioClipRenderer_Ctor(shortClip, 1, 0, 0);
    OboeAudioClipRenderer *extra = OboeAudioClipRenderer_Ctor(shortClip, 1, 0, 0);
    OboeAudioSource_AddRenderer(s, loop);
    OboeAudioSource_AddRenderer(s, loop); /* twice: once in the mix */
    OboeAudioSource_AddRenderer(s, once);
    OboeAudioSource_AddRenderer(s, plain);
    OboeAudioSource_AddRenderer(s, extra); /* over the limit of 3 */
    CHECK_EQ(OboeAudioSource_GetRendererCount(s), 3);

    /* The one-shot plays through, stops for good and leaves the count; the plain one stops and rewinds. */
    WAIT_FOR(!OboeAudioClipRenderer_GetRendering(once) && !OboeAudioClipRenderer_GetRendering(plain));
    CHECK_EQ(OboeAudioClipRenderer_GetRendering(once), 0);
    CHECK_EQ(OboeAudioClipRenderer_GetRendering(plain), 0);
    CHECK_EQ(OboeAudioClipRenderer_GetCurrentFrame(plain), 0);
    CHECK_EQ(OboeAudioClipRenderer_GetCurrentFrame(once), 500);
    OboeAudioClipRenderer_SetRendering(once, 1);
    CHECK_EQ(OboeAudioClipRenderer_GetRendering(once), 0);
    CHECK_EQ(OboeAudioSource_GetRendererCount(s), 2);
    /* The loop still runs, within its clip. */
    CHECK_EQ(OboeAudioClipRenderer_GetRendering(loop), 1);
    int32_t at = OboeAudioClipRenderer_GetCurrentFrame(loop);
    CHECK(at >= 0 && at <= 300);

    /* The ended one-shot made room; it may be destroyed without being removed. */
    OboeAudioSource_AddRenderer(s, extra);
    CHECK_EQ(OboeAudioSource_GetRendererCount(s), 3);
    OboeAudioClipRenderer_Dtor(once);
    CHECK_EQ(OboeAudioSource_GetRendererCount(s), 3);

    /* A renderer destroyed while in the mix leaves it; removal of one not in the source is ignored. */
    OboeAudioClipRenderer_Dtor(extra);
    CHECK_EQ(OboeAudioSource_GetRendererCount(s), 2);
    OboeAudioSource_RemoveRenderer(s, plain);
    OboeAudioSource_RemoveRenderer(s, plain);
    CHECK_EQ(OboeAudioSource_GetRendererCount(s), 1);

    /* Freeing a playing clip silences its renderer; the source goes first, the loop outlives it. */
    OboeAudioClip_Free(loopClip);
    OboeAudioSource_Dtor(s);
    CHECK_EQ(OboeAudioClipRenderer_GetRendering(loop), 1);
    OboeAudioClipRenderer_Dtor(loop);
    OboeAudioClipRenderer_Dtor(plain);
    OboeAudioClip_Dtor(shortClip);
    OboeAudioClip_Dtor(loopClip);
}

static void test_recorder(void)
{
    char message[OBOE_RECORDER_MESSAGE_BYTES];
    OboeAudioRecorder *r = OboeAudioRecorder_Ctor();
    CHECK_EQ(OboeAudioRecorder_ChannelCount(r), 0);
    CHECK_EQ(OboeAudioRecorder_Create(r, 48000, message), 0);
    CHECK(strstr(message, "48000 Hz") != NULL);
    CHECK_EQ(OboeAudioRecorder_ChannelCount(r), 2);
    float buffer[1024];
    /* The dummy driver captures silence at real-time pace. */
    int32_t n = OboeAudioRecorder_Read(r, buffer, (int32_t)sizeof buffer, 500000000);
    CHECK(n > 0 && n <= (int32_t)sizeof buffer && n % 8 == 0);
    CHECK_EQ(OboeAudioRecorder_Read(r, buffer, 7, 0), 0);
    CHECK_EQ(OboeAudioRecorder_Read(r, NULL, 4096, 0), 0);
    /* A capacity that is not whole frames gets whole frames only. */
    sleep_ms(20);
    n = OboeAudioRecorder_Read(r, buffer, 4092, 0);
    CHECK(n % 8 == 0 && n <= 4092);
    OboeAudioRecorder_Dtor(r);

    r = OboeAudioRecorder_Ctor();
    CHECK_EQ(OboeAudioRecorder_Create(r, 5, message), O_ERROR_INVALID_RATE);
    CHECK(strlen(message) > 10);
    CHECK_EQ(OboeAudioRecorder_Read(r, buffer, (int32_t)sizeof buffer, 1000000), 0);
    CHECK_EQ(OboeAudioRecorder_ChannelCount(r), 0);
    OboeAudioRecorder_Dtor(r);
}

/* ---- Concurrency: renderers come and go on several threads while the audio thread mixes ---------- */

typedef struct churn_args {
    OboeAudioSource *source;
    OboeAudioClip *clip;
    int seed;
    atomic_int *stop;
    int rounds;
} churn_args;

static void *churn(void *p)
{
    churn_args *a = p;
    unsigned seed = (unsigned)a->seed;
    OboeAudioClipRenderer *mine[8] = { 0 };
    while (!atomic_load(a->stop)) {
        int k = (int)(rand_r(&seed) % 8);
        if (!mine[k]) {
            mine[k] = OboeAudioClipRenderer_Ctor(a->clip, 1, (int32_t)(rand_r(&seed) % 2), (int32_t)(rand_r(&seed) % 2));
            OboeAudioSource_AddRenderer(a->source, mine[k]);
        } else {
            switch (rand_r(&seed) % 4) {
            case 0: OboeAudioSource_RemoveRenderer(a->source, mine[k]); /* fall through */
            case 1: OboeAudioClipRenderer_Dtor(mine[k]); mine[k] = NULL; break;
            case 2: OboeAudioClipRenderer_SetCurrentFrame(mine[k], (int32_t)(rand_r(&seed) % 2000)); break;
            default: OboeAudioClipRenderer_SetVolume(mine[k], 0.5f); OboeAudioClipRenderer_SetRendering(mine[k], 1); break;
            }
        }
        (void)OboeAudioSource_GetRendererCount(a->source);
        a->rounds++;
    }
    for (int k = 0; k < 8; k++) OboeAudioClipRenderer_Dtor(mine[k]);
    return NULL;
}

/* Frees and refills a clip that renderers play. */
static void *reload(void *p)
{
    churn_args *a = p;
    while (!atomic_load(a->stop)) {
        OboeAudioClip_Alloc(a->clip, 1500, 2);
        sleep_ms(2);
        OboeAudioClip_Free(a->clip);
        a->rounds++;
    }
    return NULL;
}

static void test_renderers_change_while_mixing(void)
{
    OboeAudioSource *s = source_of(16);
    OboeAudioClip *steady = clip_of(2000, 2, 0.01f);
    OboeAudioClip *reloaded = clip_of(1500, 2, 0.0f);
    atomic_int stop = 0;
    enum { THREADS = 4 };
    pthread_t threads[THREADS + 1];
    churn_args args[THREADS + 1];
    for (int i = 0; i <= THREADS; i++) {
        args[i] = (churn_args){ s, i % 2 ? steady : reloaded, 17 + i, &stop, 0 };
        pthread_create(&threads[i], NULL, i == THREADS ? reload : churn, &args[i]);
    }
    sleep_ms(1500);
    atomic_store(&stop, 1);
    int rounds = 0;
    for (int i = 0; i <= THREADS; i++) {
        pthread_join(threads[i], NULL);
        if (i < THREADS) rounds += args[i].rounds;
    }
    CHECK(rounds > 100);
    CHECK(args[THREADS].rounds > 10);
    CHECK_EQ(OboeAudioSource_GetRendererCount(s), 0);
    CHECK(OboeAudioSource_GetFramesMixed(s) > 0);
    OboeAudioSource_Dtor(s);
    OboeAudioClip_Dtor(steady);
    OboeAudioClip_Dtor(reloaded);
    printf("clip churn: %d renderer changes on %d threads while mixing\n", rounds, THREADS);
}

int main(void)
{
    setvbuf(stdout, NULL, _IONBF, 0);
    test_clip_buffers_and_bad_sizes();
    test_renderer_properties();
    test_source_creation();
    test_one_shots_loops_and_the_limit();
    test_recorder();
    test_renderers_change_while_mixing();
    if (failures) {
        fprintf(stderr, "%d check(s) failed\n", failures);
        return 1;
    }
    printf("oboetarvo clip layer: all checks passed\n");
    return 0;
}
