/* The plugin's error thread: reports stream errors to the host, runs the stop thread's work and the
 * lifecycle calls handed on from data callbacks, and watches started devices for loss. It runs while
 * any stream exists, and ends by itself otherwise.
 *
 * Work reaches it without allocating or locking: each stream has a pending-work word that posters set
 * with atomic operations (SDL's audio thread among them), and a semaphore wakes the thread, which scans
 * the live streams for words that are set. Posting cannot fail. */
#include "internal.h"

#include <errno.h>
#include <pthread.h>
#include <semaphore.h>
#include <time.h>

/* Bits of a stream's pending-work word. Stop and pause share a field: the later request wins, as it
 * would have if the call had not been handed on. */
enum {
    OT_PENDING_ERROR = 1u << 0,
    OT_PENDING_CLOSE = 1u << 1,
    OT_PENDING_DELETE = 1u << 2,
    OT_PENDING_TRANSPORT_SHIFT = 3,
    OT_PENDING_TRANSPORT = 3u << OT_PENDING_TRANSPORT_SHIFT,
    OT_TRANSPORT_STOP = 1,
    OT_TRANSPORT_PAUSE = 2,
};

static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER; /* the live list and the thread's lifetime; never taken on the audio thread */
static pthread_once_t once = PTHREAD_ONCE_INIT;
static sem_t wake;
static O_AudioStream *live;
static int liveCount;
static int running;

enum { OT_POLL_MS = 10, OT_BATCH = 64 };

static void init_wake(void)
{
    sem_init(&wake, 0, 0);
}

/* Drops the work of a stream the thread no longer sees, and the reference it held. */
static void drop_pending(O_AudioStream *s)
{
    if (atomic_exchange(&s->pending, 0u) == 0u) return;
    atomic_store(&s->pendingError, 0);
    ot_stream_release(s);
}

/* Takes a stream's whole pending word and carries it out: error, then stop or pause, close, delete. */
static void run_pending(O_AudioStream *s)
{
    unsigned w = atomic_exchange(&s->pending, 0u);
    if (!w) return;
    int32_t error = atomic_exchange(&s->pendingError, 0);
    if (w & OT_PENDING_ERROR) ot_stream_report_error(s, error ? error : O_ERROR_INTERNAL);
    unsigned transport = (w & OT_PENDING_TRANSPORT) >> OT_PENDING_TRANSPORT_SHIFT;
    if (transport == OT_TRANSPORT_STOP && !atomic_load(&s->deleted)) ot_stream_stop_now(s);
    if (transport == OT_TRANSPORT_PAUSE && !atomic_load(&s->deleted)) ot_stream_pause_now(s);
    if ((w & OT_PENDING_CLOSE) && !atomic_load(&s->deleted)) ot_stream_close_now(s);
    if (w & OT_PENDING_DELETE) ot_stream_delete_now(s);
    ot_stream_release(s); /* the reference the first poster took */
}

/* With the lock held; it is let go while the work runs. True when any stream had work. */
static int run_all_pending(void)
{
    O_AudioStream *batch[OT_BATCH];
    int n = 0, any = 0;
    do {
        n = 0;
        for (O_AudioStream *s = live; s && n < OT_BATCH; s = s->nextLive) {
            if (atomic_load(&s->pending)) {
                ot_stream_retain(s);
                batch[n++] = s;
            }
        }
        if (n == 0) break;
        any = 1;
        pthread_mutex_unlock(&lock);
        for (int i = 0; i < n; i++) {
            run_pending(batch[i]);
            ot_stream_release(batch[i]);
        }
        pthread_mutex_lock(&lock);
    } while (n == OT_BATCH);
    return any;
}

/* Streams whose device SDL has given up on get one ErrorDisconnected each. With the lock held. */
static void poll_devices(void)
{
    O_AudioStream *batch[OT_BATCH];
    int n = 0;
    for (O_AudioStream *s = live; s && n < OT_BATCH; s = s->nextLive) {
        if (atomic_load(&s->state) == O_STATE_STARTED && !atomic_load(&s->lossReported)) {
            ot_stream_retain(s);
            batch[n++] = s;
        }
    }
    pthread_mutex_unlock(&lock);
    for (int i = 0; i < n; i++) {
        O_AudioStream *s = batch[i];
        if (ot_device_lost(s) && !atomic_exchange(&s->lossReported, 1)) ot_worker_post(s, OT_JOB_ERROR, O_ERROR_DISCONNECTED);
        ot_stream_release(s);
    }
    pthread_mutex_lock(&lock);
}

static void wait_for_work(void)
{
    struct timespec until;
    clock_gettime(CLOCK_REALTIME, &until);
    until.tv_nsec += OT_POLL_MS * 1000000L;
    if (until.tv_nsec >= 1000000000L) { until.tv_sec++; until.tv_nsec -= 1000000000L; }
    while (sem_timedwait(&wake, &until) != 0 && errno == EINTR) { }
    while (sem_trywait(&wake) == 0) { } /* one scan serves every post so far */
}

static void *worker_main(void *unused)
{
    (void)unused;
    pthread_mutex_lock(&lock);
    for (;;) {
        run_all_pending();
        if (liveCount == 0) break;
        poll_devices();
        if (run_all_pending()) continue;
        pthread_mutex_unlock(&lock);
        wait_for_work();
        pthread_mutex_lock(&lock);
    }
    running = 0;
    pthread_mutex_unlock(&lock);
    return NULL;
}

/* With the lock held. */
static void ensure_running(void)
{
    if (running) return;
    pthread_t t;
    pthread_attr_t attr;
    pthread_attr_init(&attr);
    pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
    if (pthread_create(&t, &attr, worker_main, NULL) == 0) running = 1;
    pthread_attr_destroy(&attr);
}

void ot_worker_register(O_AudioStream *s)
{
    pthread_once(&once, init_wake);
    pthread_mutex_lock(&lock);
    s->nextLive = live;
    live = s;
    liveCount++;
    ensure_running();
    pthread_mutex_unlock(&lock);
}

void ot_worker_unregister(O_AudioStream *s)
{
    pthread_mutex_lock(&lock);
    for (O_AudioStream **p = &live; *p; p = &(*p)->nextLive) {
        if (*p == s) {
            *p = s->nextLive;
            s->nextLive = NULL;
            liveCount--;
            break;
        }
    }
    pthread_mutex_unlock(&lock);
    /* A deleted stream's work is not done any more; a poster that comes later drops its own (ot_worker_post). */
    atomic_store(&s->unregistered, 1);
    drop_pending(s);
    sem_post(&wake);
}

/* Any thread, SDL's audio thread included: atomics and a semaphore post only. The stream is a live one
 * (registered, not yet deleted), so the thread is running and will see the word. */
void ot_worker_post(O_AudioStream *s, int kind, int32_t result)
{
    unsigned add = 0, transport = 0;
    switch (kind) {
    case OT_JOB_ERROR: add = OT_PENDING_ERROR; break;
    case OT_JOB_STOP: transport = OT_TRANSPORT_STOP; break;
    case OT_JOB_PAUSE: transport = OT_TRANSPORT_PAUSE; break;
    case OT_JOB_CLOSE: add = OT_PENDING_CLOSE; break;
    case OT_JOB_DELETE: add = OT_PENDING_DELETE; break;
    default: return;
    }
    if (kind == OT_JOB_ERROR) {
        int32_t none = 0;
        atomic_compare_exchange_strong(&s->pendingError, &none, result); /* the first error is the one reported */
    }
    /* The pending word holds one reference while it is set; taken before it is set, so that the thread
     * can never release one that was not taken yet. A second one keeps the stream for the rest of this
     * call: once the word is set, the thread may run the work and let go of the word's at any moment. */
    ot_stream_retain(s);
    ot_stream_retain(s);
    unsigned old = atomic_load(&s->pending), next;
    do {
        next = old | add;
        if (transport) next = (next & ~(unsigned)OT_PENDING_TRANSPORT) | (transport << OT_PENDING_TRANSPORT_SHIFT);
    } while (!atomic_compare_exchange_weak(&s->pending, &old, next));
    if (old != 0) ot_stream_release(s); /* the word was set already and holds its reference */
    if (atomic_load(&s->unregistered)) drop_pending(s); /* the stream was deleted meanwhile: nobody would take the work */
    else sem_post(&wake);
    ot_stream_release(s);
}
