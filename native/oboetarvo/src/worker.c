/* The plugin's error thread: reports stream errors to the host, runs the stop thread's work and the
 * lifecycle calls handed on from data callbacks, and watches started devices for loss. It runs while
 * any stream exists or work is pending, and ends by itself otherwise. */
#include "internal.h"

#include <pthread.h>
#include <stdlib.h>

typedef struct ot_job {
    struct ot_job *next;
    O_AudioStream *stream;
    int kind;
    int32_t result;
} ot_job;

static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t wake = PTHREAD_COND_INITIALIZER;
static ot_job *head, *tail;
static O_AudioStream *live;
static int liveCount;
static int running;

enum { OT_POLL_MS = 10, OT_POLL_BATCH = 64 };

static void run(ot_job *j)
{
    O_AudioStream *s = j->stream;
    switch (j->kind) {
    case OT_JOB_ERROR: ot_stream_report_error(s, j->result); break;
    case OT_JOB_STOP: if (!atomic_load(&s->deleted)) ot_stream_stop_now(s); break;
    case OT_JOB_PAUSE: if (!atomic_load(&s->deleted)) ot_stream_pause_now(s); break;
    case OT_JOB_CLOSE: if (!atomic_load(&s->deleted)) ot_stream_close_now(s); break;
    case OT_JOB_DELETE: ot_stream_delete_now(s); break;
    default: break;
    }
}

/* Streams whose device SDL has given up on get one ErrorDisconnected each. */
static void poll_devices(void)
{
    O_AudioStream *batch[OT_POLL_BATCH];
    int n = 0;
    for (O_AudioStream *s = live; s && n < OT_POLL_BATCH; s = s->nextLive) {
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

static void *worker_main(void *unused)
{
    (void)unused;
    pthread_mutex_lock(&lock);
    for (;;) {
        while (head) {
            ot_job *j = head;
            head = j->next;
            if (!head) tail = NULL;
            pthread_mutex_unlock(&lock);
            run(j);
            ot_stream_release(j->stream);
            free(j);
            pthread_mutex_lock(&lock);
        }
        if (liveCount == 0) break;
        poll_devices();
        if (head) continue;
        struct timespec until;
        clock_gettime(CLOCK_REALTIME, &until);
        until.tv_nsec += OT_POLL_MS * 1000000L;
        if (until.tv_nsec >= 1000000000L) { until.tv_sec++; until.tv_nsec -= 1000000000L; }
        pthread_cond_timedwait(&wake, &lock, &until);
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
    pthread_cond_signal(&wake);
    pthread_mutex_unlock(&lock);
}

int ot_worker_post(O_AudioStream *s, int kind, int32_t result)
{
    ot_job *j = malloc(sizeof(ot_job));
    if (!j) return 0;
    j->next = NULL;
    j->stream = s;
    j->kind = kind;
    j->result = result;
    ot_stream_retain(s);
    pthread_mutex_lock(&lock);
    if (tail) tail->next = j; else head = j;
    tail = j;
    ensure_running();
    pthread_cond_signal(&wake);
    pthread_mutex_unlock(&lock);
    return 1;
}
