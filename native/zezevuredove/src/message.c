/* Packing, checking and dispatch of received messages; the read queue. Runs on the backends' input threads:
   no lock, no allocation. */
#include "internal.h"

#include <sched.h>
#include <time.h>

static atomic_int drops[3];
static atomic_int exclude_system;
static _Atomic(SYNOMidiMsgFn) message_cb;
static atomic_int callbacks_running;
static _Thread_local int inside_callback;

int zv_message_length(unsigned char status)
{
    if (status < 0x80) return 0;
    if (status < 0xC0) return 3;           /* note off/on, key pressure, control change */
    if (status < 0xE0) return 2;           /* program change, channel pressure */
    if (status < 0xF0) return 3;           /* pitch wheel */
    switch (status) {
    case 0xF1: case 0xF3: return 2;        /* time code quarter frame, song select */
    case 0xF2: return 3;                   /* song position */
    case 0xF6: return 1;                   /* tune request */
    case 0xF0: case 0xF7: case 0xF4: case 0xF5: return 0;
    default: return 1;                     /* real-time messages 0xF8-0xFF */
    }
}

uint64_t zv_pack_received(const unsigned char *bytes, size_t size, uint32_t origin, int *drop)
{
    if (bytes == NULL || size == 0) { *drop = ZV_DROP_MALFORMED; return 0; }
    unsigned char status = bytes[0];
    if (status == 0xF0 || status == 0xF7) { *drop = ZV_DROP_SYSEX; return 0; }
    int length = zv_message_length(status);
    if (length == 0 || size != (size_t)length) { *drop = ZV_DROP_MALFORMED; return 0; }
    uint64_t packed = (uint64_t)origin | (uint64_t)status << 32;
    for (int i = 1; i < length; i++) {
        if (bytes[i] > 0x7F) { *drop = ZV_DROP_MALFORMED; return 0; }
        packed |= (uint64_t)bytes[i] << (32 + 8 * i);
    }
    return packed;
}

int zv_unpack_sent(uint64_t message, unsigned char bytes[3])
{
    if (message >> 24 != 0) return 0;
    bytes[0] = (unsigned char)(message & 0xFF);
    bytes[1] = (unsigned char)(message >> 8 & 0xFF);
    bytes[2] = (unsigned char)(message >> 16 & 0xFF);
    int length = zv_message_length(bytes[0]);
    for (int i = 1; i < length; i++)
        if (bytes[i] > 0x7F) return 0;
    for (int i = length; i < 3; i++)
        if (bytes[i] != 0) return 0;
    return length;
}

void zv_count_drop(int reason) { atomic_fetch_add(&drops[reason], 1); }

void zv_reset_drops(void)
{
    for (int i = 0; i < 3; i++) atomic_store(&drops[i], 0);
}

void zv_receive(const unsigned char *bytes, size_t size, uint32_t origin)
{
    int drop = 0;
    uint64_t packed = zv_pack_received(bytes, size, origin, &drop);
    if (packed == 0) { zv_count_drop(drop); return; }
    if (bytes[0] > 0xF0 && atomic_load_explicit(&exclude_system, memory_order_relaxed)) return;
    /* Counted before the callback is read, so that unsetting it can wait for every call under way. */
    atomic_fetch_add(&callbacks_running, 1);
    SYNOMidiMsgFn cb = atomic_load(&message_cb);
    if (cb != NULL) {
        inside_callback++;
        cb(packed);
        inside_callback--;
    } else if (!zv_queue_push(packed)) {
        zv_count_drop(ZV_DROP_QUEUE_FULL);
    }
    atomic_fetch_sub(&callbacks_running, 1);
}

ZV_API void SYNOExcludeSystemMessage(int32_t exclude)
{
    if (exclude != 0 && exclude != 1) { atomic_store(&zv_status, ZV_INVALFLAG); return; }
    atomic_store(&exclude_system, exclude);
    atomic_store(&zv_status, ZV_OK);
}

ZV_API void SYNOSetMidiMsgCB(SYNOMidiMsgFn fn)
{
    atomic_store(&message_cb, fn);
    atomic_store(&zv_status, fn == NULL ? ZV_INVALPARAM : ZV_OK);
}

ZV_API void SYNOUnsetMidiMsgCB(void)
{
    atomic_store(&message_cb, NULL);
    /* A call from inside the callback cannot wait for itself. A callback that does not return within two
       seconds (it waits for something the caller holds) is not waited for: the call says so, and does not hang. */
    int32_t status = ZV_OK;
    if (!inside_callback) {
        struct timespec start, now;
        clock_gettime(CLOCK_MONOTONIC, &start);
        while (atomic_load(&callbacks_running) > 0) {
            sched_yield();
            clock_gettime(CLOCK_MONOTONIC, &now);
            if ((now.tv_sec - start.tv_sec) * 1000 + (now.tv_nsec - start.tv_nsec) / 1000000 > 2000) {
                status = ZV_HANDLEBUSY;
                break;
            }
        }
    }
    atomic_store(&zv_status, status);
}

ZV_API int32_t SYNODropCount(int32_t reason)
{
    if (reason < 0 || reason > 2) { atomic_store(&zv_status, ZV_INVALPARAM); return -1; }
    atomic_store(&zv_status, ZV_OK);
    return atomic_load(&drops[reason]);
}

ZV_API void SYNOTestReceive(const char *bytes, int32_t size, int32_t origin)
{
    zv_receive((const unsigned char *)bytes, size < 0 ? 0 : (size_t)size, (uint32_t)origin);
}

/* ---- The read queue: a bounded ring where each cell's sequence number says whose turn it is. ---- */

#define MASK (ZV_QUEUE_CAPACITY - 1)

typedef struct {
    atomic_size_t seq;
    uint64_t value;
} cell_t;

static cell_t cells[ZV_QUEUE_CAPACITY];
static atomic_size_t enqueue_pos, dequeue_pos;
/* Ready when the library is loaded, before any input can exist. */
__attribute__((constructor)) static void queue_init(void)
{
    for (size_t i = 0; i < ZV_QUEUE_CAPACITY; i++) atomic_store(&cells[i].seq, i);
    atomic_store(&enqueue_pos, 0);
    atomic_store(&dequeue_pos, 0);
}

int zv_queue_push(uint64_t value)
{
    size_t pos = atomic_load_explicit(&enqueue_pos, memory_order_relaxed);
    cell_t *cell;
    for (;;) {
        cell = &cells[pos & MASK];
        size_t seq = atomic_load_explicit(&cell->seq, memory_order_acquire);
        intptr_t dif = (intptr_t)seq - (intptr_t)pos;
        if (dif == 0) {
            if (atomic_compare_exchange_weak_explicit(&enqueue_pos, &pos, pos + 1, memory_order_relaxed, memory_order_relaxed))
                break;
        } else if (dif < 0) {
            return 0;
        } else {
            pos = atomic_load_explicit(&enqueue_pos, memory_order_relaxed);
        }
    }
    cell->value = value;
    atomic_store_explicit(&cell->seq, pos + 1, memory_order_release);
    return 1;
}

uint64_t zv_queue_pop(void)
{
    size_t pos = atomic_load_explicit(&dequeue_pos, memory_order_relaxed);
    cell_t *cell;
    for (;;) {
        cell = &cells[pos & MASK];
        size_t seq = atomic_load_explicit(&cell->seq, memory_order_acquire);
        intptr_t dif = (intptr_t)seq - (intptr_t)(pos + 1);
        if (dif == 0) {
            if (atomic_compare_exchange_weak_explicit(&dequeue_pos, &pos, pos + 1, memory_order_relaxed, memory_order_relaxed))
                break;
        } else if (dif < 0) {
            return 0;
        } else {
            pos = atomic_load_explicit(&dequeue_pos, memory_order_relaxed);
        }
    }
    uint64_t value = cell->value;
    atomic_store_explicit(&cell->seq, pos + MASK + 1, memory_order_release);
    return value;
}

int32_t zv_queue_size(void)
{
    size_t in = atomic_load(&enqueue_pos), out = atomic_load(&dequeue_pos);
    return in > out ? (int32_t)(in - out) : 0;
}

ZV_API uint64_t SYNORead(void) { return zv_queue_pop(); }

ZV_API int32_t SYNOSizeReadQueue(void) { return zv_queue_size(); }

ZV_API int32_t SYNOClearReadQueue(void)
{
    int32_t dropped = 0;
    while (zv_queue_pop() != 0) dropped++;
    return dropped;
}
